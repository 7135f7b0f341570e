/*
 * Replays a lockstep stream by sending each recorded input from the player to the input handler,
 * as live input would be. The host's own results then come back through ProcessResultMessage and
 * are applied, while network packets, new inputs and local results are only logged.
 */
using Corvid.Core;
using Corvid.Network;
using Corvid.Replay.StreamPlayers;

namespace Corvid.MessageControl;

/// <summary>Lockstep replay: the recorded inputs are fed again and the host recomputes everything from them.</summary>
public class RouterReplayInput : RouterReplayBase
{
    public RouterReplayInput(DependencyPack deps)
        : base(deps, new StreamPlayerInput())
    {
    }

    public override void HandleNetPacket(MessageData packet, NetworkType linkType) =>
        RouterLog("RouterReplayInput: Network message ignored.");

    public override void ProcessInputMessage(MessageData message, NetworkType linkType) =>
        RouterLog("RouterReplayInput: Input message ignored.");

    /// <summary>Results the host computes from the replayed inputs are applied.</summary>
    public override void ProcessResultMessage(MessageData message, NetworkType linkType)
    {
        RouterLog("RouterReplayInput.ProcessResultMessage:");
        // The id the handler returns is written back so that the caller can read it from the
        // message; with no handler registered it becomes NullObjectId.
        message.ObjectId = m_resultResponseHandler?.Invoke(message, false) ?? ObjectManager.ObjectId.NullObjectId;
    }

    public override void ProcessResultMessageLocal(MessageData message) =>
        RouterLog("RouterReplayInput: Local result message ignored.");

    protected override void HandleStreamPlayerInput(MessageData message)
    {
        RouterLog("RouterReplayInput: Processing input message from replay stream:", message);
        m_inputResponseHandler?.Invoke(message);
    }
}
