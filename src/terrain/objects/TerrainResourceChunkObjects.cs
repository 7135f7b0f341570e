/*
 * Gives a chunk typed access to its placed elements through extension members. One property per
 * element type asks the chunk for its collection, passing the chunk kind and the release callback;
 * the list, map, insert, remove and delete members all forward to that property. No state is kept
 * here, so a new kind needs only a property and its forwards.
 */
namespace ZK_Terrain;

/// <summary>
/// The chunk's per-kind lists and per-block maps under their element types, with the insert, remove and delete
/// operations of each kind. Deleting lets an element go whatever its state; a global water only loses this
/// chunk's hold on it.
/// </summary>
public static class TerrainResourceChunkObjects
{
    extension(TerrainResourceChunk chunk)
    {
        public TerrainChunkObjects<TerrainStaticObject> StaticObjects => chunk.Objects<TerrainStaticObject>(TerrainChunkKind.StaticObject, TerrainStaticObjectKind.Release);

        // The element type, chunk kind and callback must belong together. For probes the callback
        // is letGo: a preloaded one unpreloads, any other unloads, and both paths run Unload,
        // which returns the probe to the pool.
        public TerrainChunkObjects<TerrainReflectProbe> ReflectObjects => chunk.Objects<TerrainReflectProbe>(TerrainChunkKind.ReflectObject, TerrainReflectProbeKind.Release);

        public TerrainChunkObjects<TerrainMovableObject> MovableObjects => chunk.Objects<TerrainMovableObject>(TerrainChunkKind.MovableObject, TerrainMovableObjectKind.Release);

        public TerrainChunkObjects<TerrainMasses> Masseses => chunk.Objects<TerrainMasses>(TerrainChunkKind.Masses, TerrainMassesKind.Release);

        public TerrainChunkObjects<TerrainWater> Waters => chunk.Objects<TerrainWater>(TerrainChunkKind.Water, TerrainWaterKind.Release);

        public TerrainChunkObjects<TerrainHouseObject> HouseObjects => chunk.Objects<TerrainHouseObject>(TerrainChunkKind.HouseObject, TerrainHouseObjectKind.Release);

        public List<TerrainStaticObject> listStaticObjects => chunk.StaticObjects.list;

        public Dictionary<ulong, List<TerrainStaticObject>> mapStaticObjects => chunk.StaticObjects.map;

        public List<TerrainReflectProbe> listReflectObjects => chunk.ReflectObjects.list;

        // Grouped by block, so one key can hold several probes. Init sets a probe's block id
        // before the kind adds it to the chunk.
        public Dictionary<ulong, List<TerrainReflectProbe>> mapReflectObjects => chunk.ReflectObjects.map;

        public List<TerrainMovableObject> listMovableObjects => chunk.MovableObjects.list;

        public Dictionary<ulong, List<TerrainMovableObject>> mapMovableObjects => chunk.MovableObjects.map;

        public List<TerrainMasses> listMasseses => chunk.Masseses.list;

        public Dictionary<ulong, List<TerrainMasses>> mapMasseses => chunk.Masseses.map;

        public List<TerrainWater> listWaters => chunk.Waters.list;

        public Dictionary<ulong, List<TerrainWater>> mapWaters => chunk.Waters.map;

        public List<TerrainHouseObject> listHouseObjects => chunk.HouseObjects.list;

        public Dictionary<ulong, List<TerrainHouseObject>> mapHouseObjects => chunk.HouseObjects.map;

        public void InsertToStaticObjects(TerrainStaticObject tso) => chunk.StaticObjects.Insert(tso);

        // InitChunk creates probes only while this collection is empty, so one inserted earlier
        // stops it from building the chunk's records. A probe inserted after InitScene is not in
        // the scene's to-load list until InitScene runs again.
        public void InsertToReflectObjects(TerrainReflectProbe p) => chunk.ReflectObjects.Insert(p);

        public void InsertToMovableObjects(TerrainMovableObject tmo) => chunk.MovableObjects.Insert(tmo);

        public void InsertToMasseses(TerrainMasses tg) => chunk.Masseses.Insert(tg);

        public void InsertToWaters(TerrainWater w) => chunk.Waters.Insert(w);

        public void InsertToHouseObjects(TerrainHouseObject h) => chunk.HouseObjects.Insert(h);

        public void RemoveFromStaticObjects(TerrainStaticObject tso) => chunk.StaticObjects.Remove(tso);

        // The scene's to-load list is a separate list filled by InitScene, so removing a probe
        // here does not take it off that one.
        public void RemoveFromReflectObjects(TerrainReflectProbe p) => chunk.ReflectObjects.Remove(p);

        public void RemoveFromMovableObjects(TerrainMovableObject tmo) => chunk.MovableObjects.Remove(tmo);

        public void RemoveFromMasseses(TerrainMasses tg) => chunk.Masseses.Remove(tg);

        public void RemoveFromWaters(TerrainWater w) => chunk.Waters.Remove(w);

        public void RemoveFromHouseObjects(TerrainHouseObject h) => chunk.HouseObjects.Remove(h);

        public void DeleteStaticObject(TerrainStaticObject tso) => chunk.StaticObjects.Delete(tso);

        // Despite its name, this overload deletes from the reflection probes; the argument's type
        // alone picks it over the static object one. The probe goes back to the pool, so the
        // caller must not keep using the reference.
        public void DeleteStaticObject(TerrainReflectProbe p) => chunk.ReflectObjects.Delete(p);

        public void DeleteMovableObject(TerrainMovableObject tmo) => chunk.MovableObjects.Delete(tmo);

        public void DeleteMasses(TerrainMasses tg) => chunk.Masseses.Delete(tg);

        public void DeleteWater(TerrainWater w) => chunk.Waters.Delete(w);

        public void DeleteHouseObject(TerrainHouseObject h) => chunk.HouseObjects.Delete(h);

        public void DeleteAllStaticObjects() => chunk.StaticObjects.DeleteAll();

        // Once the collection is empty, InitChunk can build the probes anew from the chunk's
        // configuration. References in a scene's to-load list are dropped separately, by
        // DestroyScene or DestroyChunk.
        public void DeleteAllReflectObjects() => chunk.ReflectObjects.DeleteAll();

        public void DeleteAllMovableObjects() => chunk.MovableObjects.DeleteAll();

        public void DeleteAllMasseses() => chunk.Masseses.DeleteAll();

        public void DeleteAllWaters() => chunk.Waters.DeleteAll();

        public void DeleteAllHouseObjects() => chunk.HouseObjects.DeleteAll();
    }
}
