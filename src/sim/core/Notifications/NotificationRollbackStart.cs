/*
 * Marks the start of a rollback as Info; NotificationRollbackEnd marks its end.
 */
namespace Corvid.Core.Notifications;

public class NotificationRollbackStart : Notification
{
    public NotificationRollbackStart()
        : base(NotificationGroup.Rollback, NotificationSeverity.Info, NotificationId.RollbackStart, "Rollback Started.", -1)
    {
    }
}
