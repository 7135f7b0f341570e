/*
 * Reports a failure in result processing as Info, without a host, and carries the message data
 * along for the subscriber.
 */
namespace Corvid.Core.Notifications;

public class NotificationProcessResultError : Notification
{
    /// <summary>
    /// Kept by reference, not copied; null is accepted and passed on.
    /// </summary>
    private readonly object? m_messageData;

    public NotificationProcessResultError(object? messageData)
        : base(NotificationGroup.System, NotificationSeverity.Info, NotificationId.ProcessResultError, "process result error.", -1)
    {
        m_messageData = messageData;
    }

    public object? MessageData => m_messageData;
}
