/*
 * Holds two independent sets for one grid square: what is positioned here, and which clients watch
 * it. The add and remove methods change only these sets and report through their result whether
 * anything changed. The matching records, an object's active clients and a client's active cells,
 * are kept by the objects' own add, move and remove handling, which must update both sides.
 */
using Corvid;

namespace CorvidGameplay.Locality;

/// <summary>One square cell of the locality grid: the objects positioned in it and the clients registered in it.</summary>
public sealed class LocalityGridCell
{
    public LocalityGridCell(int xIndex, int yIndex)
    {
        XIndex = xIndex;
        YIndex = yIndex;
    }

    /// <summary>
    /// A client is normally in this set for many cells at once, but in Objects only for the cell it
    /// stands in.
    /// </summary>
    public HashSet<LocalityObjectClient> Clients { get; } = [];

    public HashSet<LocalityObjectBase> Objects { get; } = [];

    public int XIndex { get; }

    public int YIndex { get; }

    public bool AddObject(LocalityObjectBase obj)
    {
        // Membership goes by reference, so two instances with equal ids count as different
        // objects.
        if (!Objects.Add(obj))
        {
            DLog.LogWarning(Text.Invariant($"LocalityGridCell: Attempt to add object with id {obj.ObjectId} to grid cell that already contains it.  Add operation ignored."));
            return false;
        }

        return true;
    }

    public bool RemoveObject(LocalityObjectBase obj)
    {
        if (!Objects.Remove(obj))
        {
            DLog.LogWarning(Text.Invariant($"LocalityGridCell: Attempt to remove object with id {obj.ObjectId} from grid cell that does not contain it.  Add operation ignored."));
            return false;
        }

        return true;
    }

    public bool AddClient(LocalityObjectClient client)
    {
        if (!Clients.Add(client))
        {
            DLog.LogError(Text.Invariant($"LocalityGridCell: Attempt to add client {client.ObjectId.HostId} to cell that is already added.  Add operation ignored."));
            return false;
        }

        return true;
    }

    public bool RemoveClient(LocalityObjectClient client)
    {
        if (!Clients.Remove(client))
        {
            DLog.LogError(Text.Invariant($"LocalityGridCell: Attempt to remove client {client.ObjectId.HostId} from cell that is not in the cell.  Remove operation ignored."));
            return false;
        }

        return true;
    }
}
