using System.Text.Json.Nodes;
using NativeSdk;

namespace quillmoor.Android;

/// <summary>
/// The callback proxy of one native service. The native side calls it on its own threads; it only queues the text
/// for the main thread, where the text is parsed and handed to the service's dispatch by "callback_function_name".
/// Payloads are logged with their secrets masked.
/// </summary>
public sealed class QMSdkCallbackProxy : JavaProxy
{
    private readonly string _service;
    private readonly Action<string, JsonObject> _dispatch;

    public QMSdkCallbackProxy(string service, Action<string, JsonObject> dispatch, string interfaceName = AndroidClasses.CommonCallback)
        : base(interfaceName)
    {
        _service = service;
        _dispatch = dispatch ?? throw new ArgumentNullException(nameof(dispatch));
    }

    public void onCommonResult(string json)
    {
        QMSdkUtils.Log(QMSdkUtils.QMLogType.QMDebug, "qm", $"synMainThread {_service} action in：{SecretMask.Json(json)}");
        QMSdkUtils.MainThreadEnqueue(() => Handle(json));
    }

    private void Handle(string json)
    {
        QMSdkUtils.Log(QMSdkUtils.QMLogType.QMDebug, "qm", "onCommonResult:" + SecretMask.Json(json));
        var o = SdkJson.ParseObject(json);
        if (o is null)
        {
            QMSdkUtils.Log(QMSdkUtils.QMLogType.QMError, "qm", " JSON parse error: " + SecretMask.Json(json));
            return;
        }
        var name = SdkJson.GetString(o, "callback_function_name");
        if (name.Length == 0)
        {
            QMSdkUtils.Log(QMSdkUtils.QMLogType.QMError, "qm", $" {_service} callback without callback_function_name");
            return;
        }
        _dispatch(name, o);
    }
}
