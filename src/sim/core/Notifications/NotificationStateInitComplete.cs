namespace Corvid.Core.Notifications;

public class NotificationStateInitComplete : Notification
{
    private readonly bool m_Reinit;

    public NotificationStateInitComplete(bool reinit, int hostId, bool isReconnect = false)
        : base(NotificationGroup.System, NotificationSeverity.Info, NotificationId.StateInitComplete, "State Initialization Complete.", hostId)
    {
        m_Reinit = reinit;
        IsReconnect = isReconnect;
    }

    /// <summary>True when the state was re-initialized (merged into an existing world) rather than initialized.</summary>
    public bool Reinit => m_Reinit;

    /// <summary>True when the server answered that the host is reconnecting and its state follows in a re-initialization.</summary>
    public bool IsReconnect { get; }
}
