/*
 * Reports a failed secondary client connection as Fatal, with a fixed text and no host.
 */
namespace Corvid.Core.Notifications;

public class NotificationClientConnectSecondaryError : Notification
{
    public NotificationClientConnectSecondaryError()
        : base(NotificationGroup.Network, NotificationSeverity.Fatal, NotificationId.ClientConnectSecondaryError, "Client secondary connect error.", -1)
    {
    }
}
