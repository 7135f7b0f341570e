/*
 * Reports a connected client as Info; the text is fixed, so HostId alone identifies it.
 */
namespace Corvid.Core.Notifications;

public class NotificationClientConnected : Notification
{
    public NotificationClientConnected(int hostId)
        : base(NotificationGroup.Network, NotificationSeverity.Info, NotificationId.ClientConnected, "Client connected.", hostId)
    {
    }
}
