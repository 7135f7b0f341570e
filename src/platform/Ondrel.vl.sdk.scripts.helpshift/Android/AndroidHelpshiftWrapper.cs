/*
 * Opens help-desk screens and requests the unread count through static methods of one Java class,
 * with events returning through the proxy to QMHelpshift.DispatchCallback.
 */
using NativeSdk;
using quillmoor.Abstract;

namespace quillmoor.Android;

public sealed class AndroidHelpshiftWrapper : BaseHelpshiftWrapper
{
    private readonly JavaClass _class = new(AndroidClasses.HelpshiftWrapper);

    public override void SetDelegate(QMHelpshift.IDelegate d) =>
        _class.CallStatic("setDelegate", new QMSdkCallbackProxy("QMHelpshiftAndroid", QMHelpshift.DispatchCallback));

    public override void ShowConversation() => _class.CallStatic("showConversation");

    public override void ShowFAQs() => _class.CallStatic("showFAQs");

    /// <summary>
    /// The Java name starts with a capital and has "Message" in the singular; the string has to
    /// match it exactly.
    /// </summary>
    public override void RequestUnreadMessagesCount(bool isRemote) => _class.CallStatic("RequestUnreadMessageCount", isRemote);
}
