namespace Corvid.MessageControl;

/// <summary>
/// Sees what a routing mode feeds to the simulation, so that a recorder can keep it. The lockstep and predictive
/// routers call it; envelopes are only lent for the call (keep a <see cref="MessageData.Clone"/>).
/// </summary>
public interface IRouterMessageObserver
{
    /// <summary>Once per tick, before the tick's messages are fed.</summary>
    void FixedUpdate();

    /// <summary>
    /// An input (lockstep) or a result (predictive) as it is fed. A lockstep input that arrived late is reported when
    /// the rollback first feeds it, so the frames it carries are never missing from a recording.
    /// </summary>
    void RecordMessage(MessageData message);
}
