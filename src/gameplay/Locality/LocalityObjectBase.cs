using Corvid.Utility;

namespace CorvidGameplay.Locality;

/// <summary>Anything positioned on the locality grid: a plain object or a client.</summary>
public abstract class LocalityObjectBase
{
    protected LocalityObjectBase(GameId objectId, int posX, int posY, int unloadRadiusMargin)
    {
        ArgumentNullException.ThrowIfNull(objectId);
        ObjectId = objectId;
        PosX = posX;
        PosY = posY;
        UnloadRadiusMargin = unloadRadiusMargin;
    }

    public GameId ObjectId { get; }

    public int PosX { get; set; }

    public int PosY { get; set; }

    /// <summary>Margin in cells: how much further than its awareness a client keeps what it once saw.</summary>
    public int UnloadRadiusMargin { get; set; }

    /// <summary>The clients this object is replicated to, one per host.</summary>
    public Dictionary<int, LocalityObjectClient> ActiveClients { get; } = [];

    /// <summary>Scratch of the operations.</summary>
    protected List<LocalityObjectClient> m_tempObjectList { get; } = [];

    public abstract IEnumerable<int> HandleAdd(LocalityGrid grid, LocalityReplicationSet replicationSet);

    public abstract IEnumerable<int> HandleMove(LocalityGrid grid, int x, int y, LocalityReplicationSet replicationSet);

    public abstract IEnumerable<int> HandleRemove(LocalityGrid grid, LocalityReplicationSet replicationSet);

    /// <summary>False when a client of that host is already active.</summary>
    public virtual bool AddClient(LocalityObjectClient client)
    {
        ArgumentNullException.ThrowIfNull(client);
        if (!ActiveClients.TryAdd(client.ObjectId.HostId, client))
        {
            return false;
        }

        client.RememberReplicated(this);
        return true;
    }

    /// <summary>False when the client is not the active one of its host.</summary>
    public virtual bool RemoveClient(LocalityObjectClient client)
    {
        ArgumentNullException.ThrowIfNull(client);
        int hostId = client.ObjectId.HostId;
        if (!ActiveClients.TryGetValue(hostId, out LocalityObjectClient? active) || !ReferenceEquals(active, client))
        {
            return false;
        }

        ActiveClients.Remove(hostId);
        client.ForgetReplicated(this);
        return true;
    }

    /// <summary>The client is being removed: stop replicating to it.</summary>
    public void OnRemoveClient(LocalityObjectClient client) => RemoveClient(client);

    /// <summary>Drops every active client, also from the clients' own bookkeeping.</summary>
    public void RemoveAllClients()
    {
        foreach (LocalityObjectClient client in ActiveClients.Values)
        {
            client.ForgetReplicated(this);
        }

        ActiveClients.Clear();
    }

    /// <summary>The host ids of the active clients, copied, so the caller may keep them after the object is gone.</summary>
    protected List<int> CopyActiveHosts() => [.. ActiveClients.Keys];

    /// <summary>
    /// Drops the active clients whose cell is more than their awareness plus margin away from (x, y). The same
    /// distance decides what a client's own move drops, so neither side can keep a replication the other will
    /// never end.
    /// </summary>
    protected void DropFarClients(LocalityGrid grid, int x, int y, LocalityReplicationSet replicationSet)
    {
        int cellX = grid.Pos2Index(x);
        int cellY = grid.Pos2Index(y);
        m_tempObjectList.Clear();
        foreach (LocalityObjectClient client in ActiveClients.Values)
        {
            if (ReferenceEquals(client, this))
            {
                continue;
            }

            int reach = client.AwarenessRadius + client.UnloadRadiusMargin;
            if (Math.Abs(grid.Pos2Index(client.PosX) - cellX) > reach || Math.Abs(grid.Pos2Index(client.PosY) - cellY) > reach)
            {
                m_tempObjectList.Add(client);
            }
        }

        if (m_tempObjectList.Count > 0)
        {
            replicationSet.ObjectIdToDereplicate = ObjectId;
            foreach (LocalityObjectClient client in m_tempObjectList)
            {
                replicationSet.DereplicationHostIds.Add(client.ObjectId.HostId);
                RemoveClient(client);
            }

            m_tempObjectList.Clear();
        }
    }
}
