namespace Corvid.Core.Notifications;

/// <summary>
/// The one bus through which framework events reach the host. Deferred notifications are delivered by
/// <see cref="Update"/>, which the framework core calls on the host thread at a fixed point of its update.
/// </summary>
public class NotificationHub
{
    private static NotificationHub? m_instance;

    private readonly Queue<Notification> m_deferredNotifications = new();

    public event NotificationHandler? OnNotification;

    public static NotificationHub Instance => m_instance ??= new NotificationHub();

    internal int DeferredCount => m_deferredNotifications.Count;

    /// <summary>Whether <see cref="Fire"/> would reach anyone (a subscriber or a log sink), so a caller can skip building one.</summary>
    public bool WouldDeliver => OnNotification is not null || LogsNotifications;

    // The log line costs a boxed host id and a string per firing, so it is built only when a sink would get it.
    private static bool LogsNotifications => Params.Instance.LogNotifications && DLog.HasSinks;

    public void Fire(Notification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        if (LogsNotifications)
        {
            DLog.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Notfication fired: {0} hostId: {1}", notification, notification.HostId));
        }

        OnNotification?.Invoke(notification);
    }

    public void FireDeferred(Notification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        m_deferredNotifications.Enqueue(notification);
    }

    /// <summary>
    /// Delivers the notifications queued before this call, oldest first; those queued during the delivery
    /// wait for the next update. A throwing subscriber ends the delivery and leaves the rest queued.
    /// </summary>
    public void Update()
    {
        int count = m_deferredNotifications.Count;
        for (int i = 0; i < count && m_deferredNotifications.Count > 0; i++)
        {
            Fire(m_deferredNotifications.Dequeue());
        }
    }

    /// <summary>Drops the process-wide hub with its subscribers and queue; only for tests.</summary>
    internal static void ResetForTests() => m_instance = null;
}
