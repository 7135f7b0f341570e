/*
 * Reports a failure in input processing as Info, without a host, and carries the message data
 * along for the subscriber.
 */
namespace Corvid.Core.Notifications;

public class NotificationProcessInputError : Notification
{
    /// <summary>
    /// Kept by reference, so a deferred delivery shows the object's state at that time; may be
    /// null.
    /// </summary>
    private readonly object? m_messageData;

    public NotificationProcessInputError(object? messageData)
        : base(NotificationGroup.System, NotificationSeverity.Info, NotificationId.ProcessInputError, "process input error.", -1)
    {
        m_messageData = messageData;
    }

    public object? MessageData => m_messageData;
}
