using Corvid.Core;
using Corvid.MessageControl;
using Corvid.Utility.Snapshot;

namespace Corvid.DebugMgr;

/// <summary>
/// The desync check, a debugging aid for deterministic play: a client sends the server its snapshot of a past
/// frame, the server compares it with its own and answers; a mismatch on either side raises <see cref="OnSnapshotCompareFail"/>.
/// </summary>
public abstract class DebugMgrBase
{
    protected DebugMgrBase(DependencyPack deps)
    {
        ArgumentNullException.ThrowIfNull(deps);
        Deps = deps;
    }

    /// <summary>The snapshot concerned and the host that reported or answered the failure.</summary>
    public event Action<Snapshot, int>? OnSnapshotCompareFail;

    public DependencyPack Deps { get; }

    public virtual void Update()
    {
    }

    /// <summary>After each tick outside a rollback, with the number of that tick (already archived).</summary>
    public abstract void FixedUpdate(int frame);

    public abstract void HandlePacket(MessageData message);

    public abstract void RequestSnapshotCompare();

    public void Initialize() => Deps.NetworkProvider.OnInternalPacketReceive += HandlePacket;

    public void Shutdown() => Deps.NetworkProvider.OnInternalPacketReceive -= HandlePacket;

    public void RaiseSnapshotCompareFail(Snapshot failSnap, int hostId) => OnSnapshotCompareFail?.Invoke(failSnap, hostId);
}
