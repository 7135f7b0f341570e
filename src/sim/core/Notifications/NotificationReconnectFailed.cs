/*
 * Reports a failed reconnect as Fatal, without a host; a null message becomes empty text.
 */
namespace Corvid.Core.Notifications;

public class NotificationReconnectFailed : Notification
{
    public NotificationReconnectFailed(string message)
        : base(NotificationGroup.Network, NotificationSeverity.Fatal, NotificationId.ReconnectFailed, message ?? string.Empty, -1)
    {
    }
}
