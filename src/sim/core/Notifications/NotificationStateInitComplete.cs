namespace Corvid.Core.Notifications;

public class NotificationStateInitComplete : Notification
{
    private readonly bool m_Reinit;

    public NotificationStateInitComplete(bool reinit, int hostId)
        : base(NotificationGroup.System, NotificationSeverity.Info, NotificationId.StateInitComplete, "State Initialization Complete.", hostId)
    {
        m_Reinit = reinit;
    }

    public bool Reinit => m_Reinit;
}
