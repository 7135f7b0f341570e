/*
 * Declares the removal-status request, which returns nothing itself, and the setter for its
 * delegate.
 */
namespace quillmoor.Abstract;

public abstract class BaseRemoveAccountWrapper
{
    public abstract void SetRemoveAccountDelegate(QMRemoveAccount.IDelegate d);

    public abstract void RequestAccountRemovalStatus();
}
