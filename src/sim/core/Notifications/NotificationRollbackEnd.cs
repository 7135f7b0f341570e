/*
 * Closes the span opened by NotificationRollbackStart, as Info and without a host.
 */
namespace Corvid.Core.Notifications;

public class NotificationRollbackEnd : Notification
{
    public NotificationRollbackEnd()
        : base(NotificationGroup.Rollback, NotificationSeverity.Info, NotificationId.RollbackEnd, "RollbackEnded.", -1)
    {
    }
}
