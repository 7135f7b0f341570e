using Corvid;
using Corvid.Utility;
using FixedMath;

namespace CorvidGameplay.Locality;

/// <summary>
/// Interest management on a square-cell grid: objects sit in one cell, clients register in every cell within
/// their awareness radius, and each registration or move reports what must be replicated or dropped.
/// </summary>
/// <remarks>
/// Runs on the caller's thread. The lists passed to the events belong to the system's one result set and are valid
/// only until the next operation.
/// </remarks>
public sealed class LocalitySystem
{
    private readonly int m_unloadRadiusMargin;
    private readonly Dictionary<GameId, LocalityObjectBase> m_objects = [];
    private readonly LocalityGrid m_objectGrid;
    private readonly LocalityReplicationSet m_replicationData = new();

    public LocalitySystem(int terrainXSize, int terrainYSize, int cellSize, int unloadRadiusMargin)
    {
        m_unloadRadiusMargin = unloadRadiusMargin;
        m_objectGrid = new LocalityGrid(terrainXSize, terrainYSize, cellSize);
    }

    public delegate void ReplicateObjects(int hostId, List<GameId> objectsToReplicate);

    public delegate void DereplicateObjects(int hostId, List<GameId> objectsToDereplicate);

    public delegate void ReplicateObjectToClients(GameId objectId, List<int> clients);

    public delegate void DereplicateObjectFromClients(GameId objectId, List<int> clients);

    /// <summary>A client's host must receive objects.</summary>
    public event ReplicateObjects? OnReplicateObjects;

    /// <summary>A client's host must drop objects.</summary>
    public event DereplicateObjects? OnDereplicateObjects;

    /// <summary>Hosts must receive an object.</summary>
    public event ReplicateObjectToClients? OnReplicateToClients;

    /// <summary>Hosts must drop an object.</summary>
    public event DereplicateObjectFromClients? OnDereplicateFromClients;

    public LocalityGrid Grid => m_objectGrid;

    /// <summary>The result of the last operation.</summary>
    public LocalityReplicationSet ReplicationData => m_replicationData;

    /// <summary>Registers a client; the awareness radius is in world units and rounded up to whole cells.</summary>
    public void RegisterClientObject(GameId objectId, FPVector2 position, int awarenessRadius)
    {
        ArgumentNullException.ThrowIfNull(objectId);
        int cells = m_objectGrid.GetCellSpan(awarenessRadius);
        RegisterObjectInternal(new LocalityObjectClient(objectId, position.x.FloorToInt(), position.y.FloorToInt(), cells, m_unloadRadiusMargin));
    }

    public void RegisterObject(GameId objectId, FPVector2 position)
    {
        ArgumentNullException.ThrowIfNull(objectId);
        RegisterObjectInternal(new LocalityObject(objectId, position.x.FloorToInt(), position.y.FloorToInt(), m_unloadRadiusMargin));
    }

    public void RegisterObjectInternal(LocalityObjectBase obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (m_objects.ContainsKey(obj.ObjectId))
        {
            DLog.LogError(Text.Invariant($"LocalitySystem.RegisterObjectInternal: Error registering object with object id {obj.ObjectId}.  Object is already registered.  Regsitration ignored."));
            return;
        }

        m_objects.Add(obj.ObjectId, obj);
        m_replicationData.Clear();
        obj.HandleAdd(m_objectGrid, m_replicationData);
        RaiseReplicate();
    }

    /// <summary>Removes the object; the result is the hosts it was replicated to. No event is raised.</summary>
    public IEnumerable<int> RemoveObject(GameId objectId)
    {
        if (objectId is null || !m_objects.Remove(objectId, out LocalityObjectBase? obj))
        {
            DLog.LogError(Text.Invariant($"LocalitySystem: Attempt to remove object with id {objectId} that is not registered."));
            return new List<int>();
        }

        m_replicationData.Clear();
        return obj.HandleRemove(m_objectGrid, m_replicationData);
    }

    public void MoveObject(GameId objectId, FPVector2 position)
    {
        if (objectId is null || !m_objects.TryGetValue(objectId, out LocalityObjectBase? obj))
        {
            DLog.LogError(Text.Invariant($"LocalitySytem.MoveObject: Attempt to move object with id {objectId} that is not registered.  Move ignored."));
            return;
        }

        m_replicationData.Clear();
        obj.HandleMove(m_objectGrid, position.x.FloorToInt(), position.y.FloorToInt(), m_replicationData);
        LocalityReplicationSet set = m_replicationData;
        if (set.ObjectsToReplicate.Count > 0)
        {
            OnReplicateObjects?.Invoke(set.HostId, set.ObjectsToReplicate);
        }

        if (set.ObjectsToDereplicate.Count > 0)
        {
            OnDereplicateObjects?.Invoke(set.HostId, set.ObjectsToDereplicate);
        }

        if (set.ReplicationHostIds.Count > 0 && set.ObjectIdToReplicate is not null)
        {
            OnReplicateToClients?.Invoke(set.ObjectIdToReplicate, set.ReplicationHostIds);
        }

        if (set.DereplicationHostIds.Count > 0 && set.ObjectIdToDereplicate is not null)
        {
            OnDereplicateFromClients?.Invoke(set.ObjectIdToDereplicate, set.DereplicationHostIds);
        }
    }

    /// <summary>The hosts the object is replicated to (live view); an empty set, logged, when it is not registered.</summary>
    public IEnumerable<int> GetDistributionList(GameId objectId)
    {
        if (objectId is null || !m_objects.TryGetValue(objectId, out LocalityObjectBase? obj))
        {
            DLog.LogError(Text.Invariant($"LocalitySystem: Attempt to get distribution list for object [{objectId}] that is not registered.  Request ignored."));
            return new HashSet<int>();
        }

        return obj.ActiveClients.Keys;
    }

    /// <summary>Not offered by this system: always none.</summary>
    public List<int>? GetObjectsInRadius(FPVector centre, FP radius) => null;

    public LocalityGridCell?[][] GetGridRaw() => m_objectGrid.GetGridRaw();

    public Dictionary<GameId, LocalityObjectBase> GetObjectList() => m_objects;

    private void RaiseReplicate()
    {
        LocalityReplicationSet set = m_replicationData;
        if (set.ObjectsToReplicate.Count > 0)
        {
            OnReplicateObjects?.Invoke(set.HostId, set.ObjectsToReplicate);
        }

        if (set.ReplicationHostIds.Count > 0 && set.ObjectIdToReplicate is not null)
        {
            OnReplicateToClients?.Invoke(set.ObjectIdToReplicate, set.ReplicationHostIds);
        }
    }
}
