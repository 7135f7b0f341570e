/*
 * Replays a client/server stream by passing each recorded result from the player straight to the
 * result handler. Nothing is recomputed, so packets, inputs and results arriving from elsewhere
 * are only logged and cannot alter the replayed world.
 */
using Corvid.Core;
using Corvid.Network;
using Corvid.Replay.StreamPlayers;

namespace Corvid.MessageControl;

/// <summary>Client/server replay: the recorded results are applied as they were received, under their recorded ids.</summary>
public class RouterReplayResult : RouterReplayBase
{
    public RouterReplayResult(DependencyPack deps)
        : base(deps, new StreamPlayerResult())
    {
    }

    public override void HandleNetPacket(MessageData packet, NetworkType linkType) =>
        RouterLog("RouterReplayResult: Network message ignored.");

    public override void ProcessInputMessage(MessageData message, NetworkType linkType) =>
        RouterLog("RouterReplayResult: Input message ignored.");

    public override void ProcessResultMessage(MessageData message, NetworkType linkType) =>
        RouterLog("RouterReplayResult: Result message ignored.");

    public override void ProcessResultMessageLocal(MessageData message) =>
        RouterLog("RouterReplayResult: Local result message ignored.");

    protected override void HandleStreamPlayerResult(MessageData message)
    {
        RouterLog("RouterReplayResult: Processing result message from replay stream:", message);
        // Passes true where RouterReplayInput passes false, and drops the returned id because the
        // message keeps its recorded one. The player reclaims the message after this call.
        m_resultResponseHandler?.Invoke(message, true);
    }
}
