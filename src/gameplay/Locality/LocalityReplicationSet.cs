using Corvid.Utility;

namespace CorvidGameplay.Locality;

/// <summary>The result of one registration, move or removal; one per system, reused by every operation.</summary>
public sealed class LocalityReplicationSet
{
    /// <summary>Objects the client <see cref="HostId"/> must receive.</summary>
    public List<GameId> ObjectsToReplicate { get; } = [];

    /// <summary>Objects the client <see cref="HostId"/> must drop.</summary>
    public List<GameId> ObjectsToDereplicate { get; } = [];

    /// <summary>Host of the client concerned; −1 when none.</summary>
    public int HostId { get; set; } = -1;

    public GameId? ObjectIdToReplicate { get; set; }

    /// <summary>Hosts that must receive <see cref="ObjectIdToReplicate"/>.</summary>
    public List<int> ReplicationHostIds { get; } = [];

    public GameId? ObjectIdToDereplicate { get; set; }

    /// <summary>Hosts that must drop <see cref="ObjectIdToDereplicate"/>.</summary>
    public List<int> DereplicationHostIds { get; } = [];

    public void Clear()
    {
        ObjectsToReplicate.Clear();
        ObjectsToDereplicate.Clear();
        ReplicationHostIds.Clear();
        DereplicationHostIds.Clear();
        HostId = -1;
        ObjectIdToReplicate = null;
        ObjectIdToDereplicate = null;
    }
}
