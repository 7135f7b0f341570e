/*
 * Creates replicated objects and stores them as two separate steps: CreateObject and
 * CreateObjectLocal return a detached object from Build, and lookups find it once AddObject has
 * stored it. Build takes an idle object from the type's pool or asks the registered template for a
 * new one, so a type must be registered first. The id dictionary and two sorted lists hold the
 * same objects and change together on add, update and delete. Those operations neither record a
 * change nor free an object; callers do that through the LogObject methods and FreeObject.
 */
using Corvid.Core;
using Corvid.MessageControl.InputBuffer;
using Corvid.Network;
using Corvid.Utility;
using Corvid.Utility.Buffer;

namespace Corvid.ObjectManager;

/// <summary>
/// The live replicated objects of one framework instance, keyed by id, with the type registry, per-type pools,
/// id issue and the change lists that snapshots take over. Host thread only.
/// </summary>
public class ObjectMgr : IObjectDataProvider
{
    private readonly ObjectIdMgr m_idMgr = new();
    /// <summary>
    /// Keyed by type number. Both registries point to the same ObjectMetadata, so a lookup by
    /// number and one by class reach the same pool.
    /// </summary>
    private readonly Dictionary<int, ObjectMetadata> m_registry = [];
    private readonly Dictionary<Type, ObjectMetadata> m_registryByClass = [];

    // Lookup by raw id value, plus the same objects kept sorted by id for ordered walks without allocation.
    // Ids mostly grow, so an insert usually lands at the end.
    private readonly Dictionary<int, ObjectBase> m_objects = [];
    /// <summary>
    /// Parallel to m_orderedObjects: index i in both lists means the same object. An insert or
    /// removal must hit both at the same index, or binary searches here will pick the wrong object
    /// there.
    /// </summary>
    private readonly List<int> m_orderedIds = [];
    private readonly List<ObjectBase> m_orderedObjects = [];

    private readonly List<ObjectBase> m_objectsCreated = [];
    private readonly List<ObjectBase> m_objectsDeleted = [];
    private readonly List<ObjectBase> m_objectsModified = [];
    /// <summary>
    /// Inputs waiting to be collected; GetInputs empties this slot and Shutdown frees what is still
    /// in it.
    /// </summary>
    private InputBufferEntry? m_inputs;

    /// <summary>
    /// Callers in this class test this before they build an interpolated message, which spares the
    /// string work when logging is off.
    /// </summary>
    public static bool ShouldLog => Params.Instance.EnableObjectLogging;

    public ObjectIdMgr IdMgr => m_idMgr;

    public int Count => m_objects.Count;

    public static void ObjectLog(string msg)
    {
        if (ShouldLog)
        {
            DLog.Log("ObjectMgr: " + msg);
        }
    }

    public void RegisterObjectType(ObjectBase? template, NetworkType linkType)
    {
        if (template is null)
        {
            DLog.LogError("ObjectManager: Attempt to register a null object.  Registration ignored.");
            return;
        }

        // Both checks run before either dictionary is written, so a refused registration leaves
        // the two registries in step.
        if (m_registry.ContainsKey(template.Type))
        {
            DLog.LogError($"ObjectManager: Attempt to register object of type {template.Type} that already exists in the object manager.  Registration ignored.");
            return;
        }

        // One class maps to one type number; a second number for the same class would make pooled and
        // by-class lookups ambiguous.
        if (m_registryByClass.TryGetValue(template.GetType(), out ObjectMetadata? existing))
        {
            DLog.LogError($"ObjectManager: Attempt to register object type {template.Type} with class {template.GetType().FullName} that is already registered as type {existing.Factory.Type}.  Registration ignored.");
            return;
        }

        var metadata = new ObjectMetadata(template, linkType);
        m_registry.Add(template.Type, metadata);
        m_registryByClass.Add(template.GetType(), metadata);
    }

    /// <summary>
    /// Logs an error on a miss, so it suits types that are expected to be registered.
    /// </summary>
    public ObjectMetadata? GetMetadata(int objectType)
    {
        if (m_registry.TryGetValue(objectType, out ObjectMetadata? metadata) && metadata.Factory is not null)
        {
            return metadata;
        }

        DLog.LogError($"ObjectManager: GetMetadata for object type {objectType} failed.  Type not found in registry or template message is null.");
        return null;
    }

    public NetworkType GetLinkType(int objectType)
    {
        if (m_registry.TryGetValue(objectType, out ObjectMetadata? metadata) && metadata.Factory is not null)
        {
            return metadata.NetType;
        }

        DLog.LogError($"ObjectManager: GetLinkType for object type {objectType} failed. Type not found in registry or template message is null.  Returning invalid link type.");
        return NetworkType.Invalid;
    }

    /// <summary>An object of class <typeparamref name="T"/> from its type's pool when registered, else a new one.</summary>
    public T GetObjectFromPool<T>()
        where T : ObjectBase, new()
    {
        // Rent may yield null or the template itself when CreateInstance misbehaves; both fall
        // through to a plain new object. Unlike Build, this path assigns no id, game id, input
        // frame or type, so the caller must set what it needs.
        if (m_registryByClass.TryGetValue(typeof(T), out ObjectMetadata? metadata) && Rent(metadata) is T rented && !ReferenceEquals(rented, metadata.Factory))
        {
            return rented;
        }

        return new T();
    }

    /// <summary>
    /// Uses the caller's id as given and leaves the id counters alone. An id already in the store
    /// is not noticed here but refused later by AddObject.
    /// </summary>
    public ObjectBase? CreateObject(int objectType, ObjectId objectId, GameId gameId, int inputFrame, ByteBufferWriter<byte>? deserializeData) =>
        Build(objectType, objectId, gameId, inputFrame, deserializeData);

    /// <summary>A detached object with a newly issued global id.</summary>
    public ObjectBase? CreateObject(int objectType, GameId gameId, int inputFrame, ByteBufferWriter<byte>? buffer)
    {
        // The id is taken before the build, so a build that fails leaves a gap in the global ids.
        ObjectId id = m_idMgr.GetNextId();
        if (!id.IsValid)
        {
            DLog.LogError("ObjectManager: Unable to Create object - object id creation failed.");
            return null;
        }

        return Build(objectType, id, gameId, inputFrame, buffer);
    }

    /// <summary>A detached object with a newly issued local id.</summary>
    public ObjectBase? CreateObjectLocal(int objectType, GameId gameId, int frame, ByteBufferWriter<byte>? buffer)
    {
        ObjectId id = m_idMgr.GetNextLocalId();
        // The comparison is by value. Issued local ids are odd, so none can equal the null id's 0,
        // which here means the counter ran out.
        if (id == ObjectId.NullObjectId)
        {
            DLog.LogError("ObjectManager: Unable to Create local object - object id creation failed.");
            return null;
        }

        return Build(objectType, id, gameId, frame, buffer);
    }

    /// <summary>
    /// Stores a detached object under its id; false means the id is taken and the stored object
    /// stays as it was.
    /// </summary>
    public bool AddObject(ObjectBase obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        int key = obj.ObjectId.Value;
        if (m_objects.ContainsKey(key))
        {
            DLog.LogError($"ObjectMgr.AddObject: Attempt to create gameId {obj.GameId} object with id {obj.ObjectId} type {obj.Type} that already exists.  Add operation ignored.");
            return false;
        }

        // Drawn after the duplicate check, so a refused add uses up no sequence id.
        obj.SequenceId = m_idMgr.GetNextSequenceId();
        m_objects.Add(key, obj);
        // A key above the last one is appended without a search. Otherwise the key is known to be
        // absent, so BinarySearch returns the complement of the insertion point: for ids 2, 4, 8
        // and key 6 it returns -3, and ~(-3) gives index 2, just before 8.
        int index = m_orderedIds.Count == 0 || m_orderedIds[^1] < key ? m_orderedIds.Count : ~m_orderedIds.BinarySearch(key);
        m_orderedIds.Insert(index, key);
        m_orderedObjects.Insert(index, obj);
        return true;
    }

    /// <summary>Replaces the stored object of the same id and type; returns the previous version, or none when refused.</summary>
    public ObjectBase? UpdateObject(ObjectBase obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        int key = obj.ObjectId.Value;
        if (!m_objects.TryGetValue(key, out ObjectBase? previous))
        {
            DLog.LogError($"ObjectMgr.UpdateObject: Attempt to update an gameId {obj.GameId} object with id {obj.ObjectId} type {obj.Type} that does not exist.  Update operation ignored.");
            return null;
        }

        if (previous.Type != obj.Type)
        {
            DLog.LogError($"ObjectMgr.UpdateObject: Attempt to update gameId {obj.GameId} object with id {obj.ObjectId}. Update object has incorrect type ({obj.Type}).  Type should match existing object type of {previous.Type}.  Update operation ignored.");
            return null;
        }

        obj.ClearClone();
        // A replacement gets a fresh sequence id just as an add does, so of two stored objects the
        // one with the higher number was added or updated later, until the generator is reset.
        obj.SequenceId = m_idMgr.GetNextSequenceId();
        m_objects[key] = obj;
        // The key was found in m_objects, so the search hits. The id keeps its position and only
        // the object at that index changes.
        m_orderedObjects[m_orderedIds.BinarySearch(key)] = obj;
        if (ShouldLog)
        {
            ObjectLog($"Updated gameId {obj.GameId} object of type {obj.Type} and id {obj.ObjectId} Total {Count}");
        }

        // The replaced version is not pooled here; it belongs to the caller, who may still need it
        // before passing it to FreeObject.
        return previous;
    }

    /// <summary>
    /// Takes the object out of the store and returns it, still intact, to the caller. It is neither
    /// added to the deleted list nor pooled here.
    /// </summary>
    public ObjectBase? DeleteObject(ObjectId id)
    {
        ObjectBase? obj = GetObject(id);
        // A null id makes GetObject return null, so the test stops before id.Value is read. A miss
        // logs two warnings, one from GetObject and one here.
        if (obj is null || !m_objects.Remove(id.Value))
        {
            DLog.LogWarning($"ObjectMgr: Attempt to delete object with object id {id} that is not in the object list.");
            return null;
        }

        // The dictionary held this id, so the search finds it; the one index then serves both
        // lists.
        int index = m_orderedIds.BinarySearch(id.Value);
        m_orderedIds.RemoveAt(index);
        m_orderedObjects.RemoveAt(index);
        if (ShouldLog)
        {
            ObjectLog($"Deleted object of type {obj.Type} and id {obj.ObjectId} type {obj.Type} Total {Count}");
        }

        return obj;
    }

    /// <summary>
    /// A miss or a null id logs a warning and returns null. Use ContainsObject where absence is
    /// normal, since it stays silent.
    /// </summary>
    public ObjectBase? GetObject(ObjectId id)
    {
        if (id is not null && m_objects.TryGetValue(id.Value, out ObjectBase? obj))
        {
            return obj;
        }

        DLog.LogWarning($"ObjectMgr: Attempt to get object with object id {id} that is not in the object list.");
        return null;
    }

    /// <summary>
    /// The stored object is left in place; changes to a clone reach the store when it is passed to
    /// UpdateObject.
    /// </summary>
    public ObjectBase? GetObjectClone(ObjectId id) => GetObject(id)?.Clone(this);

    public bool ContainsObject(ObjectId id) => id is not null && m_objects.ContainsKey(id.Value);

    /// <summary>
    /// Returns -1, with a warning, for an id that is null or not stored.
    /// </summary>
    public int GetObjectType(ObjectId id)
    {
        if (id is not null && m_objects.TryGetValue(id.Value, out ObjectBase? obj))
        {
            return obj.Type;
        }

        DLog.LogWarning($"ObjectMgr: Attempt to get object type with object id {id} that is not in the object list.");
        return -1;
    }

    /// <summary>Gives an object back to its type's pool; does nothing with pooling off or for an unregistered type.</summary>
    public void FreeObject(ObjectBase? obj)
    {
        if (obj is null || !Params.Instance.EnableObjectPool || !m_registry.TryGetValue(obj.Type, out ObjectMetadata? metadata))
        {
            return;
        }

        ObjectDataPool pool = metadata.Pool;
        // A full pool takes no more and the object is left to the garbage collector, with no
        // return counted. With a cap of 50, a return at Count 49 is kept and the next one is
        // dropped.
        if (pool.Count >= pool.MaxSize)
        {
            return;
        }

        // Receives the depth before the push: with 3 idle objects it is given 3, and the pool then
        // holds 4.
        pool.Stats.PostReturn(pool.Count);
        // Cleaning happens before the push, so Rent can hand out a pooled object without resetting
        // it. The caller must hold the last reference and free it once: an object pushed twice
        // would be rented to two users.
        obj.Reset();
        obj.Clear();
        pool.Push(obj);
    }

    /// <summary>
    /// Add, update and delete do not call these three methods; whoever performs the operation must
    /// also log it, or the change lists will miss it.
    /// </summary>
    public void LogObjectCreated(ObjectBase obj) => LogChange(m_objectsCreated, obj);

    public void LogObjectDeleted(ObjectBase obj) => LogChange(m_objectsDeleted, obj);

    public void LogObjectModified(ObjectBase obj) => LogChange(m_objectsModified, obj);

    /// <summary>
    /// The live list in id order, not a copy. Adding or deleting an object during a foreach over it
    /// makes the enumerator throw.
    /// </summary>
    public IReadOnlyList<ObjectBase> GetObjectList() => m_orderedObjects;

    /// <summary>
    /// These getters expose the internal lists, so the matching Clear method also empties what a
    /// caller still holds. Copy the contents before clearing if they must survive.
    /// </summary>
    public List<ObjectBase> GetObjectsCreated() => m_objectsCreated;

    public List<ObjectBase> GetObjectsDeleted() => m_objectsDeleted;

    public List<ObjectBase> GetObjectsModified() => m_objectsModified;

    public void ClearObjectsCreated() => m_objectsCreated.Clear();

    public void ClearObjectsDeleted() => m_objectsDeleted.Clear();

    public void ClearObjectsModified() => m_objectsModified.Clear();

    /// <summary>
    /// Hands the inputs over once: a second call without a SetInputs between returns null. The
    /// caller then owns the entry, as Shutdown no longer sees it.
    /// </summary>
    public InputBufferEntry? GetInputs()
    {
        InputBufferEntry? inputs = m_inputs;
        m_inputs = null;
        return inputs;
    }

    public void SetInputs(InputBufferEntry? inputs)
    {
        // With snapshots on, pending inputs must be collected through GetInputs before new ones
        // are set; even null is refused until then. With snapshots off the slot is simply
        // overwritten.
        if (Params.Instance.EnableSnapshotMgr && m_inputs is not null)
        {
            DLog.LogError("ObjectMgr.SetInputs: Attempt to set inputs when current inputs is not null.  Set operation ignored.");
            return;
        }

        m_inputs = inputs;
    }

    /// <summary>
    /// This is the counter for the next global id, not an id value and not the last one issued. At
    /// 5, the next id has value 10 and the previous one had 8.
    /// </summary>
    public int GetCurrentObjectId() => m_idMgr.CurrentId;

    /// <summary>
    /// Moving the counter back makes GetNextId issue the same ids again, and AddObject refuses
    /// those still stored. The range is checked when the next id is drawn, not here.
    /// </summary>
    public void SetCurrentObjectId(int id) => m_idMgr.CurrentId = id;

    /// <summary>
    /// With the counter at 6, id value 10 is counter 5 and is accepted; the counter returns to 5
    /// and the next global id is 10 again. Reclaim an id only if no object uses it.
    /// </summary>
    public bool ReclaimObjectId(ObjectId id) => m_idMgr.RollbackId(id);

    /// <summary>
    /// Restarts the global, local and sequence counters but keeps the stored objects, whose ids can
    /// then be issued a second time.
    /// </summary>
    public void ResestObjectIds() => m_idMgr.Reset();

    /// <summary>Back to the state of a new store, registrations included.</summary>
    public void Shutdown()
    {
        m_idMgr.Reset();
        // The pools hang off the metadata, so idle objects go with the registrations. Types must
        // be registered again before anything can be created.
        m_registry.Clear();
        m_registryByClass.Clear();
        m_objects.Clear();
        m_orderedIds.Clear();
        m_orderedObjects.Clear();
        m_objectsCreated.Clear();
        m_objectsDeleted.Clear();
        m_objectsModified.Clear();
        m_inputs?.Free();
        m_inputs = null;
    }

    private static void LogChange(List<ObjectBase> list, ObjectBase obj)
    {
        // With snapshots off the change lists are not filled, so they do not pile up when no
        // snapshot collects them.
        if (Params.Instance.EnableSnapshotMgr)
        {
            list.Add(obj);
        }
    }

    /// <summary>
    /// May return null or the template, as whatever CreateInstance gives is passed on unchecked;
    /// both callers test for that.
    /// </summary>
    private static ObjectBase? Rent(ObjectMetadata metadata)
    {
        if (Params.Instance.EnableObjectPool)
        {
            if (metadata.Pool.TryPop(out ObjectBase? idle) && idle is not null)
            {
                metadata.Pool.Stats.PostRent();
                return idle;
            }

            // Counted only with pooling on, so a request adds either one rent or one allocation
            // and the two can be compared.
            metadata.Pool.Stats.PostAllocation();
        }

        return metadata.Factory.CreateInstance();
    }

    private ObjectBase? Build(int objectType, ObjectId objectId, GameId gameId, int inputFrame, ByteBufferWriter<byte>? buffer)
    {
        if (!m_registry.TryGetValue(objectType, out ObjectMetadata? metadata) || metadata.Factory is null)
        {
            DLog.LogError($"ObjectManager: CreateObject for object type {objectType} failed.  Type not found in registry or template message is null.");
            return null;
        }

        ObjectBase template = metadata.Factory;
        ObjectBase? obj = Rent(metadata);
        if (obj is null)
        {
            DLog.LogError($"ObjectManager: CreateInstance call on object of type {objectType} returned null.  CreateObject failed.");
            return null;
        }

        // Without this check the assignments below would overwrite the registered template, and
        // later objects would share one instance.
        if (ReferenceEquals(obj, template))
        {
            DLog.LogError($"ObjectManager: CreateInstance call on object of type {objectType} returned a copy of the object.  CreateInstance must create a new instance.  CreateMessage failed.");
            return null;
        }

        // The classes must match exactly; a subclass is refused as well, because by-class lookups
        // use the exact class.
        if (obj.GetType() != template.GetType())
        {
            DLog.LogError($"ObjectManager: CreateInstance call on object of type {objectType} is returning a different type object. CreateObject failed.");
            return null;
        }

        // All four fields are assigned whether the object is pooled or new, and before
        // Deserialize, which can therefore rely on them.
        obj.ObjectId = objectId;
        obj.GameId = gameId;
        obj.InputFrame = inputFrame;
        obj.Type = template.Type;
        if (ShouldLog)
        {
            // The total does not include this object, which is still detached.
            ObjectLog($"Created Object with type {objectType} ObjectId {objectId} and GameId {gameId} Total {Count}");
        }

        if (buffer is not null)
        {
            try
            {
                obj.Deserialize(buffer);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The state usually comes from a peer or a stored stream: bad bytes are that input's fault, so
                // report them and build nothing rather than throw out of routing.
                DLog.LogError($"ObjectManager: Deserialize of object type {objectType} id {objectId} failed ({e.GetType().Name}: {e.Message}).  CreateObject failed.");
                // The half-read object is not returned to the pool, so its partial state cannot
                // reach a later rent.
                return null;
            }
        }

        return obj;
    }
}
