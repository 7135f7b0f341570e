using Corvid;
using Corvid.Utility;

namespace CorvidGameplay.Locality;

/// <summary>
/// A client, the point of view of a player: registered in every cell within its awareness radius, and itself an
/// object in its own cell.
/// </summary>
public sealed class LocalityObjectClient : LocalityObjectBase
{
    private readonly HashSet<LocalityGridCell> m_activeCells = [];
    private readonly HashSet<LocalityGridCell> m_tempCells = [];

    // The objects that list this client among their active clients: what a move or the removal must re-check.
    private readonly HashSet<LocalityObjectBase> m_replicatedObjects = [];
    private readonly List<LocalityObjectBase> m_tempObjects = [];

    public LocalityObjectClient(GameId objectId, int posX, int posY, int awarenessRadius, int unloadRadiusMargin)
        : base(objectId, posX, posY, unloadRadiusMargin)
    {
        AwarenessRadius = awarenessRadius;
    }

    /// <summary>Raised with this client when it is removed.</summary>
    public event Action<LocalityObjectClient>? OnRemove;

    /// <summary>Radius in cells.</summary>
    public int AwarenessRadius { get; set; }

    /// <summary>The cells this client is registered in.</summary>
    public IReadOnlyCollection<LocalityGridCell> ActiveCells => m_activeCells;

    /// <summary>The objects replicated to this client.</summary>
    public IReadOnlyCollection<LocalityObjectBase> ReplicatedObjects => m_replicatedObjects;

    public override IEnumerable<int> HandleAdd(LocalityGrid grid, LocalityReplicationSet replicationSet)
    {
        replicationSet.ObjectIdToReplicate = ObjectId;
        replicationSet.HostId = ObjectId.HostId;
        LocalityGridCell? cell = grid.GetGridCell(PosX, PosY);
        if (cell is null)
        {
            DLog.LogError(Text.Invariant($"LocalityObjectClient {ObjectId}: failed to add to grid at {PosX},{PosY}.  No valid grid cell found at that location."));
            return replicationSet.ReplicationHostIds;
        }

        cell.AddObject(this);
        m_tempCells.Clear();
        grid.GetCellBlock(PosX, PosY, AwarenessRadius, m_tempCells);
        foreach (LocalityGridCell blockCell in m_tempCells)
        {
            foreach (LocalityObjectClient client in blockCell.Clients)
            {
                if (AddClient(client))
                {
                    replicationSet.ReplicationHostIds.Add(client.ObjectId.HostId);
                }
            }

            blockCell.AddClient(this);
            m_activeCells.Add(blockCell);
            ReplicateCellTo(blockCell, replicationSet);
        }

        m_tempCells.Clear();
        return replicationSet.ReplicationHostIds;
    }

    public override IEnumerable<int> HandleMove(LocalityGrid grid, int x, int y, LocalityReplicationSet replicationSet)
    {
        replicationSet.HostId = ObjectId.HostId;
        LocalityGridCell? oldCell = grid.GetGridCell(PosX, PosY);
        LocalityGridCell? newCell = grid.GetGridCell(x, y);
        if (oldCell is null || newCell is null)
        {
            DLog.LogError(Text.Invariant($"LocalityObjectClient {ObjectId}: Unable to move position, grid cell error."));
            return replicationSet.ReplicationHostIds;
        }

        if (ReferenceEquals(oldCell, newCell))
        {
            PosX = x;
            PosY = y;
            return replicationSet.ReplicationHostIds;
        }

        oldCell.RemoveObject(this);
        newCell.AddObject(this);

        // As an object: the clients of the new cell receive it, the ones now too far drop it.
        replicationSet.ObjectIdToReplicate = ObjectId;
        foreach (LocalityObjectClient client in newCell.Clients)
        {
            if (AddClient(client))
            {
                replicationSet.ReplicationHostIds.Add(client.ObjectId.HostId);
            }
        }

        DropFarClients(grid, x, y, replicationSet);

        // As a client: register in the cells that came into the awareness block.
        m_tempCells.Clear();
        grid.GetCellBlock(x, y, AwarenessRadius, m_tempCells);
        foreach (LocalityGridCell blockCell in m_tempCells)
        {
            if (m_activeCells.Add(blockCell))
            {
                blockCell.AddClient(this);
                ReplicateCellTo(blockCell, replicationSet);
            }
        }

        // Leave the cells beyond awareness plus margin, and drop what lies there.
        int reach = AwarenessRadius + UnloadRadiusMargin;
        m_tempCells.Clear();
        foreach (LocalityGridCell active in m_activeCells)
        {
            if (Math.Abs(active.XIndex - newCell.XIndex) > reach || Math.Abs(active.YIndex - newCell.YIndex) > reach)
            {
                m_tempCells.Add(active);
            }
        }

        foreach (LocalityGridCell far in m_tempCells)
        {
            far.RemoveClient(this);
            m_activeCells.Remove(far);
            foreach (LocalityObjectBase obj in far.Objects)
            {
                if (obj.RemoveClient(this) && obj.ObjectId.HostId != ObjectId.HostId)
                {
                    replicationSet.ObjectsToDereplicate.Add(obj.ObjectId);
                }
            }
        }

        m_tempCells.Clear();

        // An object may have moved into a cell this client was never registered in and still list it; the same
        // distance rule drops those too, or they would stay replicated after the client walked away.
        m_tempObjects.Clear();
        foreach (LocalityObjectBase obj in m_replicatedObjects)
        {
            if (!ReferenceEquals(obj, this)
                && (Math.Abs(grid.Pos2Index(obj.PosX) - newCell.XIndex) > reach || Math.Abs(grid.Pos2Index(obj.PosY) - newCell.YIndex) > reach))
            {
                m_tempObjects.Add(obj);
            }
        }

        foreach (LocalityObjectBase obj in m_tempObjects)
        {
            if (obj.RemoveClient(this) && obj.ObjectId.HostId != ObjectId.HostId)
            {
                replicationSet.ObjectsToDereplicate.Add(obj.ObjectId);
            }
        }

        m_tempObjects.Clear();
        PosX = x;
        PosY = y;
        return replicationSet.ReplicationHostIds;
    }

    public override IEnumerable<int> HandleRemove(LocalityGrid grid, LocalityReplicationSet replicationSet)
    {
        replicationSet.HostId = ObjectId.HostId;
        foreach (LocalityGridCell cell in m_activeCells)
        {
            cell.RemoveClient(this);
        }

        m_activeCells.Clear();
        LocalityGridCell? own = grid.GetGridCell(PosX, PosY);
        own?.RemoveObject(this);

        // Every object replicated to this client drops it.
        m_tempObjects.Clear();
        m_tempObjects.AddRange(m_replicatedObjects);
        foreach (LocalityObjectBase obj in m_tempObjects)
        {
            obj.OnRemoveClient(this);
        }

        m_tempObjects.Clear();
        OnRemove?.Invoke(this);
        RemoveClient(this);

        // A copy: the removed client lets go of the clients it was replicated to, so none keeps it alive.
        List<int> hosts = CopyActiveHosts();
        RemoveAllClients();
        return hosts;
    }

    internal void RememberReplicated(LocalityObjectBase obj) => m_replicatedObjects.Add(obj);

    internal void ForgetReplicated(LocalityObjectBase obj) => m_replicatedObjects.Remove(obj);

    private void ReplicateCellTo(LocalityGridCell cell, LocalityReplicationSet replicationSet)
    {
        foreach (LocalityObjectBase obj in cell.Objects)
        {
            // This client is in its own cell and becomes its own active client without being told.
            if (obj.AddClient(this) && obj.ObjectId.HostId != ObjectId.HostId)
            {
                replicationSet.ObjectsToReplicate.Add(obj.ObjectId);
            }
        }
    }
}
