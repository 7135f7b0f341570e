namespace ZK_Terrain;

/// <summary>
/// Plugs movable objects into the chunk and scene elements: a chunk's records become elements, its scene finishes
/// them within the frame budget and hands them to the movable list, and the chunk lets them go.
/// </summary>
public sealed class TerrainMovableObjectKind() : TerrainPlacedKind<TerrainMovableObject>(TerrainChunkKind.MovableObject, TerrainTeardownStage.Movables)
{
    protected override TerrainChunkObjects<TerrainMovableObject> objectsOf(TerrainResourceChunk chunk) => chunk.MovableObjects;

    protected override void create(TerrainResourceChunk chunk, TerrainChunkConfig tcc)
    {
        var m = TerrainMovableObjectManager.Instance();
        var records = tcc.listMovableObjects;
        for (var i = 0; i < records.Count; i++)
        {
            if (!string.IsNullOrEmpty(records[i].name))
                add(chunk, m.NewMovableObject(records[i], i), TerrainResourceChunk.s_isPreload_MovableObject);
        }
    }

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
