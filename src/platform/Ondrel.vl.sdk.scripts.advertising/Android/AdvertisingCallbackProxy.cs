using NativeSdk;

namespace quillmoor.Android;

/// <summary>The advertising module's callback: called on a native thread, handled on the main thread.</summary>
public sealed class AdvertisingCallbackProxy : JavaProxy
{
    public AdvertisingCallbackProxy() : base(AndroidClasses.AdvertisingCallback)
    {
    }

    public void onAdvertisingCommon(string json)
    {
        QMSdkUtils.Log(QMSdkUtils.QMLogType.QMDebug, "qm", "synMainThread QMAdvertisingAndroid action in：" + SecretMask.Json(json));
        QMSdkUtils.MainThreadEnqueue(() => QMAdvertising.Instance.OnAdvertisingCommon(json));
    }
}
