/*
 * Reports the end of a replay as Info, tied to no host.
 */
namespace Corvid.Core.Notifications;

public class NotificationReplayComplete : Notification
{
    public NotificationReplayComplete()
        : base(NotificationGroup.System, NotificationSeverity.Info, NotificationId.ReplayComplete, "Replay Complete.", -1)
    {
    }
}
