/*
 * Reports the start of a replay as Info, tied to no host.
 */
namespace Corvid.Core.Notifications;

public class NotificationReplayStarted : Notification
{
    public NotificationReplayStarted()
        : base(NotificationGroup.System, NotificationSeverity.Info, NotificationId.ReplayStarted, "Replay Started.", -1)
    {
    }
}
