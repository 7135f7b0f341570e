/*
 * Reports that a host's network problems are over, at the same Warning severity as their
 * detection, so tell the two apart by Id.
 */
namespace Corvid.Core.Notifications;

public class NotificationNetProblemsResolved : Notification
{
    public NotificationNetProblemsResolved(int hostId)
        : this("Network problems resolved.", hostId)
    {
    }

    /// <summary>
    /// A null message becomes empty text.
    /// </summary>
    public NotificationNetProblemsResolved(string message, int hostId)
        : base(NotificationGroup.Network, NotificationSeverity.Warning, NotificationId.NetworkProblemsResolved, message ?? string.Empty, hostId)
    {
    }
}
