/*
 * Reports a replay continuing after a pause as Info, tied to no host.
 */
namespace Corvid.Core.Notifications;

public class NotificationReplayResumed : Notification
{
    public NotificationReplayResumed()
        : base(NotificationGroup.System, NotificationSeverity.Info, NotificationId.ReplayResumed, "Replay Resumed.", -1)
    {
    }
}
