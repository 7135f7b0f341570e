/*
 * Passes account-removal calls to static methods of a Java class; messages return through a
 * callback proxy that hands them to QMRemoveAccount.DispatchCallback.
 */
using NativeSdk;
using quillmoor.Abstract;

namespace quillmoor.Android;

public sealed class AndroidRemoveAccountWrapper : BaseRemoveAccountWrapper
{
    private readonly JavaClass _class = new(AndroidClasses.RemoveAccountWrapper);

    /// <summary>
    /// The argument d is not passed to Java: DispatchCallback uses the receiver stored in
    /// QMRemoveAccount.
    /// </summary>
    public override void SetRemoveAccountDelegate(QMRemoveAccount.IDelegate d) =>
        _class.CallStatic("setRemoveAccountDelegate", new QMSdkCallbackProxy("QMRemoveAccountAndroid", QMRemoveAccount.DispatchCallback));

    public override void RequestAccountRemovalStatus() => _class.CallStatic("requestAccountRemovalStatus");
}
