/*
 * Reports a paused replay as Info; NotificationReplayResumed is its counterpart.
 */
namespace Corvid.Core.Notifications;

public class NotificationReplayPaused : Notification
{
    public NotificationReplayPaused()
        : base(NotificationGroup.System, NotificationSeverity.Info, NotificationId.ReplayPaused, "Replay Paused.", -1)
    {
    }
}
