/*
 * Reports a host's finished reconnect, at Warning like its start rather than as Info.
 */
namespace Corvid.Core.Notifications;

public class NotificationReconnectComplete : Notification
{
    public NotificationReconnectComplete(int hostId)
        : base(NotificationGroup.Network, NotificationSeverity.Warning, NotificationId.ReconnectComplete, "Reconnect Complete.", hostId)
    {
    }
}
