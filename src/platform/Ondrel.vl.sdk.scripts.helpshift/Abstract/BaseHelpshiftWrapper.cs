/*
 * Declares the help-desk operations a platform supplies; QMHelpshift forwards its public calls
 * here.
 */
namespace quillmoor.Abstract;

public abstract class BaseHelpshiftWrapper
{
    public abstract void SetDelegate(QMHelpshift.IDelegate d);

    public abstract void ShowConversation();

    public abstract void ShowFAQs();

    public abstract void RequestUnreadMessagesCount(bool isRemote);
}
