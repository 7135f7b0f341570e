/*
 * Passes Facebook calls to static methods of one Java class; events return through the proxy to
 * QMFacebook.DispatchCallback.
 */
using NativeSdk;
using quillmoor.Abstract;

namespace quillmoor.Android;

public sealed class AndroidFacebookWrapper : BaseFacebookWrapper
{
    private readonly JavaClass _class = new(AndroidClasses.FacebookWrapper);

    /// <summary>
    /// The proxy is tied to the static dispatcher, not to d, so events reach whichever delegate
    /// QMFacebook holds.
    /// </summary>
    public override void SetDelegate(QMFacebook.IDelegate d) =>
        _class.CallStatic("setDelegate", new QMSdkCallbackProxy("QMFacebookAndroid", QMFacebook.DispatchCallback));

    public override void ShareLink(string url) => _class.CallStatic("shareLink", url);
}
