namespace ZK_Terrain;

/// <summary>
/// Plugs movable objects into the chunk and scene elements: a chunk's records become elements, its scene finishes
/// them within the frame budget and hands them to the movable list, and the chunk lets them go.
/// </summary>
public sealed class TerrainMovableObjectKind() : TerrainPlacedKind<TerrainMovableObject>(TerrainChunkKind.MovableObject, TerrainTeardownStage.Movables)
{
    protected override TerrainChunkObjects<TerrainMovableObject> objectsOf(TerrainResourceChunk chunk) => chunk.MovableObjects;

    protected override void create(TerrainResourceChunk chunk, TerrainChunkConfig tcc) =>
        addEach(chunk, tcc.listMovableObjects, r => !string.IsNullOrEmpty(r.name), TerrainMovableObjectManager.Instance().NewMovableObject,
            TerrainResourceChunk.s_isPreload_MovableObject);

    protected override void loaded(TerrainMovableObject tmo)
    {
        tmo.SetVisible();
        TerrainMovableManager.Instance().InsertLoadedMovableObject(tmo);
    }

    protected override (TerrainLoaderLayerType load, TerrainLoaderLayerType unload)? layersOf(TerrainMovableObject tmo) =>
        tmo.tsocfg is { } r ? (r.typeLoad, r.typeUnload) : null;

    /// <summary>A chunk lets go of a movable object, whatever its state.</summary>
    public static void Release(TerrainMovableObject tmo) => letGo(tmo);

    protected override void destroy()
    {
        TerrainMovableManager.Instance().loadedMovableObjectLists.Clear();
        TerrainMovableObjectManager.Instance().Destroy();
    }
}
