/*
 * Reports a failed client connection as Fatal, without a host; a null description becomes empty
 * text.
 */
namespace Corvid.Core.Notifications;

public class NotificationClientConnectError : Notification
{
    public NotificationClientConnectError(string description)
        : base(NotificationGroup.Network, NotificationSeverity.Fatal, NotificationId.ClientConnectError, description ?? string.Empty, -1)
    {
    }
}
