using Corvid.FrameControl;
using Corvid.MessageControl;
using Corvid.Network;
using Corvid.Utility.Snapshot;

namespace Corvid.Core.StateInit;

/// <summary>
/// Gives the frame controller its start frame and initial accumulated time: at once for local play and a server,
/// from the server's answer for a client.
/// </summary>
public abstract class StateInitMgrBase
{
    protected StateInitMgrBase(FrameController frameController, MessageRouter router, SnapshotMgr snapshotMgr, INetworkProvider networkProvider)
    {
        ArgumentNullException.ThrowIfNull(frameController);
        ArgumentNullException.ThrowIfNull(router);
        ArgumentNullException.ThrowIfNull(snapshotMgr);
        ArgumentNullException.ThrowIfNull(networkProvider);
        m_frameController = frameController;
        m_messageRouter = router;
        m_snapshotMgr = snapshotMgr;
        m_networkProvider = networkProvider;
    }

    protected FrameController m_frameController { get; }

    protected MessageRouter m_messageRouter { get; }

    protected SnapshotMgr m_snapshotMgr { get; }

    protected INetworkProvider m_networkProvider { get; }

    protected FilterSnapshotHandler? m_filterSnapshotHandler { get; private set; }

    /// <summary>The network has started (local play: during the provider's initialization).</summary>
    public abstract void Start();

    /// <summary>The network has started again after a reconnection or an unpause.</summary>
    public abstract void Restart();

    public abstract void HandlePacket(MessageData packet);

    public void RegisterSnapshotFilter(FilterSnapshotHandler? handler) => m_filterSnapshotHandler = handler;
}
