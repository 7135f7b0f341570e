/*
 * Reports an unavailable service as Info; it carries no detail of which service or host.
 */
namespace Corvid.Core.Notifications;

public class NotificationServiceUnavailable : Notification
{
    public NotificationServiceUnavailable()
        : base(NotificationGroup.System, NotificationSeverity.Info, NotificationId.ServiceUnavailable, "service unavailable", -1)
    {
    }
}
