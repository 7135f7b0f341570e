/*
 * Reports a failure in direct processing as Info, without a host, and carries the message data
 * along for the subscriber.
 */
namespace Corvid.Core.Notifications;

public class NotificationProcessDirectError : Notification
{
    /// <summary>
    /// Kept by reference, so later changes to the object show here; may be null.
    /// </summary>
    private readonly object? m_messageData;

    public NotificationProcessDirectError(object? messageData)
        : base(NotificationGroup.System, NotificationSeverity.Info, NotificationId.ProcessDirectError, "process direct error.", -1)
    {
        m_messageData = messageData;
    }

    public object? MessageData => m_messageData;
}
