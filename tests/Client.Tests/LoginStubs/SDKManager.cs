namespace Client;

/// <summary>Stands for the hot-update module's SDK manager in the SDK proxy tests.</summary>
public static class SDKManager
{
    public static List<string> Received { get; } = new();

    public static Action<string> GetOnSdkCallBackDelegate() => Received.Add;
}
