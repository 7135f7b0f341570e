/*
 * Reports that a host's reconnect has begun, as Warning; completion and failure have their own
 * types.
 */
namespace Corvid.Core.Notifications;

public class NotificationReconnectStart : Notification
{
    public NotificationReconnectStart(int hostId)
        : base(NotificationGroup.Network, NotificationSeverity.Warning, NotificationId.ReconnectStart, "Reconnect Started.", hostId)
    {
    }
}
