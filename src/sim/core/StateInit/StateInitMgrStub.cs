/*
 * Overrides every abstract member with an empty body, so the frame controller is never started
 * from here and packets are silently ignored, whereas the local manager throws on them.
 */
using Corvid.FrameControl;
using Corvid.MessageControl;
using Corvid.Network;
using Corvid.Utility.Snapshot;

namespace Corvid.Core.StateInit;

/// <summary>The manager of an invalid configuration: frames never start.</summary>
public class StateInitMgrStub : StateInitMgrBase
{
    public StateInitMgrStub(FrameController frameController, MessageRouter router, SnapshotMgr snapshotMgr, INetworkProvider networkProvider)
        : base(frameController, router, snapshotMgr, networkProvider)
    {
    }

    public override void Start()
    {
    }

    public override void Restart()
    {
    }

    public override void HandlePacket(MessageData packet)
    {
    }
}
