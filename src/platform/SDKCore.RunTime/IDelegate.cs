namespace com.quillmoor.clientsdk;

/// <summary>The receiver of the bridge's SDK event texts; tolerates calls from any thread.</summary>
public interface IDelegate
{
    void OnSdkCallBack(string json_str);
}
