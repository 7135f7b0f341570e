namespace Corvid.Core.Notifications;

public class NotificationSyncTimeError : Notification
{
    private readonly int m_frame;

    public NotificationSyncTimeError(int frame)
        : base(NotificationGroup.System, NotificationSeverity.Info, NotificationId.SyncTimeError, "sync time error.", -1)
    {
        m_frame = frame;
    }

    /// <summary>The server frame the clock was reset to.</summary>
    public int Frame => m_frame;
}
