namespace Corvid.MessageControl;

/// <summary>Passes what a lockstep routing mode feeds to that router's recorder.</summary>
internal sealed class ReplayRecorderObserver : IRouterMessageObserver
{
    private readonly RouterBase m_router;

    public ReplayRecorderObserver(RouterBase router)
    {
        m_router = router;
    }

    public void FixedUpdate() => m_router.Recorder?.FixedUpdate();

    public void RecordMessage(MessageData message) => m_router.RecordMessage(message);
}
