/*
 * Reports a paused client as Info, naming it in HostId and in the culture-independent text.
 */
using System.Globalization;

namespace Corvid.Core.Notifications;

public class NotificationClientPaused : Notification
{
    public NotificationClientPaused(int hostId)
        : base(NotificationGroup.Network, NotificationSeverity.Info, NotificationId.ClientPaused, string.Format(CultureInfo.InvariantCulture, "Client {0} paused.", hostId), hostId)
    {
    }
}
