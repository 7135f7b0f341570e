/*
 * Reports a client's disconnect as Info; a disconnect through pause timeout has its own Fatal
 * type.
 */
namespace Corvid.Core.Notifications;

public class NotificationClientDisconnected : Notification
{
    public NotificationClientDisconnected(int hostId)
        : base(NotificationGroup.Network, NotificationSeverity.Info, NotificationId.ClientDisconnected, "Client disconnected.", hostId)
    {
    }
}
