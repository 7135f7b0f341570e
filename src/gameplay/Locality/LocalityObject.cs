/*
 * Handles adding, moving and removing an object that does not watch the grid itself. Each
 * operation finds the cell from the position, updates the cell's objects, then brings the active
 * clients in line and returns the hosts concerned. Add and move return hosts that must receive the
 * object, while hosts that lose it by a move go into the replication set. Removal returns the
 * hosts that had it until then.
 */
using Corvid;
using Corvid.Utility;

namespace CorvidGameplay.Locality;

/// <summary>A plain object: it sits in one cell and is replicated to the clients registered there.</summary>
public sealed class LocalityObject : LocalityObjectBase
{
    public LocalityObject(GameId objectId, int posX, int posY, int unloadRadiusMargin)
        : base(objectId, posX, posY, unloadRadiusMargin)
    {
    }

    public override IEnumerable<int> HandleAdd(LocalityGrid grid, LocalityReplicationSet replicationSet)
    {
        replicationSet.ObjectIdToReplicate = ObjectId;
        // AddClient reports only clients that are not yet active, so leftovers from an earlier add
        // would keep their hosts out of the result.
        RemoveAllClients();
        LocalityGridCell? cell = grid.GetGridCell(PosX, PosY);
        if (cell is null)
        {
            DLog.LogError(Text.Invariant($"Locality object {ObjectId}: failed to add to grid at location {PosX},{PosY}.  No valid grid cell found at that location."));
            return replicationSet.ReplicationHostIds;
        }

        cell.AddObject(this);
        foreach (LocalityObjectClient client in cell.Clients)
        {
            // The own host becomes an active client without being told: it made the object.
            if (AddClient(client) && client.ObjectId.HostId != ObjectId.HostId)
            {
                replicationSet.ReplicationHostIds.Add(client.ObjectId.HostId);
            }
        }

        return replicationSet.ReplicationHostIds;
    }

    public override IEnumerable<int> HandleMove(LocalityGrid grid, int x, int y, LocalityReplicationSet replicationSet)
    {
        // The old cell is derived from the stored position, so this lookup has to precede the
        // assignment of the new one.
        LocalityGridCell? oldCell = grid.GetGridCell(PosX, PosY);
        LocalityGridCell? newCell = grid.GetGridCell(x, y);
        if (oldCell is null || newCell is null)
        {
            DLog.LogError(Text.Invariant($"LocalityObject {ObjectId}: Unable to move position, grid cell error."));
            return replicationSet.ReplicationHostIds;
        }

        // The position is stored even if the cell stays the same; otherwise small steps would be
        // lost and a later border crossing missed.
        PosX = x;
        PosY = y;
        if (ReferenceEquals(oldCell, newCell))
        {
            return replicationSet.ReplicationHostIds;
        }

        oldCell.RemoveObject(this);
        newCell.AddObject(this);
        // Reached only on a change of cell; the earlier returns hand back the set as the caller
        // passed it.
        replicationSet.Clear();
        replicationSet.ObjectIdToReplicate = ObjectId;
        foreach (LocalityObjectClient client in newCell.Clients)
        {
            // Clients that already had the object return false here and are not told again.
            if (AddClient(client))
            {
                replicationSet.ReplicationHostIds.Add(client.ObjectId.HostId);
            }
        }

        // With awareness 2 and margin 1, a client 3 cells away on either axis keeps the object and
        // one 4 cells away drops it.
        DropFarClients(grid, x, y, replicationSet);
        return replicationSet.ReplicationHostIds;
    }

    public override IEnumerable<int> HandleRemove(LocalityGrid grid, LocalityReplicationSet replicationSet)
    {
        LocalityGridCell? cell = grid.GetGridCell(PosX, PosY);
        if (cell is null)
        {
            // A missing cell is only logged, and the clients are still released below.
            DLog.LogError(Text.Invariant($"Locality object {ObjectId}: failed to remove from grid at location {PosX},{PosY}.  No valid grid cell found at that location."));
        }
        else
        {
            cell.RemoveObject(this);
        }

        // A copy: the removed object lets go of its clients, so none of them keeps it alive or reports it later.
        List<int> hosts = CopyActiveHosts();
        RemoveAllClients();
        return hosts;
    }
}
