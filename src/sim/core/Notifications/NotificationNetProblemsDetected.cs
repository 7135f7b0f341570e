/*
 * Warns of network problems at a host, with a default text or the caller's own.
 */
namespace Corvid.Core.Notifications;

public class NotificationNetProblemsDetected : Notification
{
    public NotificationNetProblemsDetected(int hostId)
        : this("Network problems detected.", hostId)
    {
    }

    /// <summary>
    /// A null message becomes empty text, not the default one.
    /// </summary>
    public NotificationNetProblemsDetected(string message, int hostId)
        : base(NotificationGroup.Network, NotificationSeverity.Warning, NotificationId.NetworkProblemsDetected, message ?? string.Empty, hostId)
    {
    }
}
