/*
 * Carries one event from the code that raises it through NotificationHub to its subscribers;
 * subclasses fix group, severity and id in their constructors.
 */
namespace Corvid.Core.Notifications;

/// <summary>A framework event for the host: group, severity, id, text and the host concerned (-1 for none).</summary>
public class Notification
{
    public Notification(NotificationGroup group, NotificationSeverity severity, NotificationId id, string message, int hostId)
    {
        Group = group;
        Severity = severity;
        Id = id;
        Message = message;
        HostId = hostId;
    }

    public NotificationGroup Group { get; set; }

    public NotificationSeverity Severity { get; set; }

    public NotificationId Id { get; set; }

    public string Message { get; set; }

    public int HostId { get; set; }

    /// <summary>
    /// Numbers outside 1 to 3 become Invalid: 2 gives Warning, 0 or 4 gives Invalid. The bounds
    /// must match NotificationSeverity.
    /// </summary>
    public static NotificationSeverity ConvertSeverity(int severity) =>
        severity is >= 1 and <= 3 ? (NotificationSeverity)severity : NotificationSeverity.Invalid;

    /// <summary>
    /// NotificationHub.Fire prints this text in its log line.
    /// </summary>
    public override string ToString() => Message;
}
