/*
 * Declares the push operations a platform supplies to QMPush.
 */
namespace quillmoor.Abstract;

public abstract class BasePushWrapper
{
    public abstract void SetDelegate(QMPush.IDelegate d);

    public abstract void RequestInAppNotificationAuthorization();
}
