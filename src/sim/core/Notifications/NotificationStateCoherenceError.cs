/*
 * Warns of a state coherence error in the Rollback group, without naming a host or object.
 */
namespace Corvid.Core.Notifications;

public class NotificationStateCoherenceError : Notification
{
    public NotificationStateCoherenceError()
        : base(NotificationGroup.Rollback, NotificationSeverity.Warning, NotificationId.StateCoherenceError, "State Coherence Error.", -1)
    {
    }
}
