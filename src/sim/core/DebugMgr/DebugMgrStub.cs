using Corvid.Core;
using Corvid.MessageControl;

namespace Corvid.DebugMgr;

/// <summary>The desync check of local play and of invalid configurations: does nothing.</summary>
public class DebugMgrStub : DebugMgrBase
{
    public DebugMgrStub(DependencyPack deps)
        : base(deps)
    {
    }

    public override void FixedUpdate(int frame)
    {
    }

    public override void HandlePacket(MessageData message)
    {
    }

    public override void RequestSnapshotCompare()
    {
    }
}
