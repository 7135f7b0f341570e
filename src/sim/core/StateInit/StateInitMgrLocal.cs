using Corvid.FrameControl;
using Corvid.MessageControl;
using Corvid.Network;
using Corvid.Utility.Snapshot;

namespace Corvid.Core.StateInit;

/// <summary>Local play: frames start at 0 as soon as the (offline) network starts.</summary>
public class StateInitMgrLocal : StateInitMgrBase
{
    public StateInitMgrLocal(FrameController frameController, MessageRouter router, SnapshotMgr snapshotMgr, INetworkProvider networkProvider)
        : base(frameController, router, snapshotMgr, networkProvider)
    {
    }

    public override void Start() => m_frameController.Start(FrameController.START_FRAME, 0);

    public override void Restart()
    {
    }

    /// <summary>The offline provider delivers no packets, so nothing can reach this.</summary>
    public override void HandlePacket(MessageData packet) =>
        throw new NotImplementedException("StateInitMgrLocal.HandlePacket: local play receives no state-initialization messages.");
}
