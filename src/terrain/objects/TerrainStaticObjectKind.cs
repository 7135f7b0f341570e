namespace ZK_Terrain;

/// <summary>
/// Plugs static objects into the chunk and scene elements: a chunk's records become elements, its scene finishes
/// them within the frame budget, and the chunk lets them go whatever their state.
/// </summary>
public sealed class TerrainStaticObjectKind() : TerrainPlacedKind<TerrainStaticObject>(TerrainChunkKind.StaticObject, TerrainTeardownStage.StaticObjects)
{
    protected override TerrainChunkObjects<TerrainStaticObject> objectsOf(TerrainResourceChunk chunk) => chunk.StaticObjects;

    // Named records whose tags this device does not exclude.
    protected override void create(TerrainResourceChunk chunk, TerrainChunkConfig tcc) =>
        addEach(chunk, tcc.listStaticObjects, r => !string.IsNullOrEmpty(r.name) && !TerrainUtil.DisableObject(r.tag),
            TerrainStaticObjectManager.Instance().NewStaticObject, TerrainResourceChunk.s_isPreload_StaticObject);

    protected override (TerrainLoaderLayerType load, TerrainLoaderLayerType unload)? layersOf(TerrainStaticObject tso) =>
        tso.tsocfg is { } r ? (r.typeLoad, r.typeUnload) : null;

    protected override void loaded(TerrainStaticObject tso)
    {
        tso.SetVisible();
        TerrainStaticManager.Instance().InsertLoadedStaticObject(tso);
    }

    // The scene's last static objects came in this tick: the gameplay module may batch the scene now.
    protected override void allLoaded(TerrainScene scene) => TerrainLoader.s_terrainLoader?.TerrainChunkAllStaticObjectloaded(scene);

    /// <summary>A chunk lets go of a static object, whatever its state.</summary>
    public static void Release(TerrainStaticObject tso)
    {
        TerrainStaticManager.Instance().loadedStaticObjectLists.Remove(tso);
        letGo(tso);
    }

    protected override void destroy()
    {
        TerrainStaticManager.Instance().loadedStaticObjectLists.Clear();
        TerrainStaticObjectManager.Instance().Destroy();
    }
}
