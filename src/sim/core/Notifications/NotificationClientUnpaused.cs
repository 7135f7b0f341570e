/*
 * Reports a client leaving its pause as Info, the counterpart of NotificationClientPaused, with
 * the id also in the text.
 */
using System.Globalization;

namespace Corvid.Core.Notifications;

public class NotificationClientUnpaused : Notification
{
    public NotificationClientUnpaused(int hostId)
        : base(NotificationGroup.Network, NotificationSeverity.Info, NotificationId.ClientUnpaused, string.Format(CultureInfo.InvariantCulture, "Client {0} unpaused.", hostId), hostId)
    {
    }
}
