/*
 * Reports a client dropped by a pause timeout as Fatal, with its id in both text and HostId;
 * invariant formatting keeps the text independent of locale.
 */
using System.Globalization;

namespace Corvid.Core.Notifications;

public class NotificationClientPauseDisconnect : Notification
{
    public NotificationClientPauseDisconnect(int hostId)
        : base(NotificationGroup.Network, NotificationSeverity.Fatal, NotificationId.ClientPauseDisconnect, string.Format(CultureInfo.InvariantCulture, "Client {0} disconnected due to pause timeout.", hostId), hostId)
    {
    }
}
