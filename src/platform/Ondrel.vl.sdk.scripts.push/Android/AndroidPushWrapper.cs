/*
 * Registers the push callback proxy with one Java class, so that events reach
 * QMPush.DispatchCallback.
 */
using NativeSdk;
using quillmoor.Abstract;

namespace quillmoor.Android;

public sealed class AndroidPushWrapper : BasePushWrapper
{
    private readonly JavaClass _class = new(AndroidClasses.PushWrapper);

    public override void SetDelegate(QMPush.IDelegate d) =>
        _class.CallStatic("setDelegate", new QMSdkCallbackProxy("QMPushAndroid", QMPush.DispatchCallback));

    /// <summary>
    /// Deliberately empty body: the call returns without contacting Java.
    /// </summary>
    public override void RequestInAppNotificationAuthorization()
    {
    }
}
