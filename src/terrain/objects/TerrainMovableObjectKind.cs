namespace ZK_Terrain;

/// <summary>
/// Plugs movable objects into the chunk and scene elements: a chunk's records become elements, its scene finishes
/// them within the frame budget and hands them to the movable list, and the chunk lets them go.
/// </summary>
public sealed class TerrainMovableObjectKind : ITerrainPlacedKind
{
    private readonly Dictionary<TerrainScene, List<TerrainMovableObject>> toLoad = new();

    public IReadOnlyList<TerrainMovableObject> Of(TerrainResourceChunk chunk) => chunk.listMovableObjects;

    public TerrainChunkKind? ChunkKind => TerrainChunkKind.MovableObject;

    public void InitChunk(TerrainResourceChunk chunk)
    {
        if (chunk.tcc is null || chunk.listMovableObjects.Count > 0)
            return;
        var m = TerrainMovableObjectManager.Instance();
        var records = chunk.tcc.listMovableObjects;
        for (var i = 0; i < records.Count; i++)
        {
            if (!string.IsNullOrEmpty(records[i].name))
                chunk.InsertToMovableObjects(m.NewMovableObject(records[i], i));
        }
        if (TerrainResourceChunk.s_isPreload_MovableObject)
            chunk.MovableObjects.PreloadAll();
    }

    public void InitChunkMasses(TerrainResourceChunk chunk)
    {
    }

    public void InitScene(TerrainScene scene) => toLoad[scene] = new List<TerrainMovableObject>(scene.res.chunk.listMovableObjects);

    public void TickScene(TerrainScene scene)
    {
        if (!toLoad.TryGetValue(scene, out var list) || list.Count == 0)
            return;
        var n = TerrainUtil.GetFrameTickCount(list.Count);
        var mm = TerrainMovableManager.Instance();
        for (var i = 0; i < list.Count && n > 0; n--)
        {
            var tmo = list[i];
            switch (tmo.state)
            {
                case TerrainStateType.Unloading:
                    tmo.CancelUnloading();
                    break;
                case TerrainStateType.Preloaded:
                    tmo.Loaded();
                    break;
                case TerrainStateType.Unloaded:
                    tmo.Load();
                    break;
            }
            if (tmo.state == TerrainStateType.Loaded)
            {
                tmo.SetVisible();
                list.RemoveAt(i);
                mm.InsertLoadedMovableObject(tmo);
                continue;
            }
            i++;
        }
    }

    public void DestroyScene(TerrainScene scene)
    {
        toLoad.Remove(scene);
        foreach (var tmo in scene.res.chunk.listMovableObjects)
        {
            if (tmo.tsocfg?.typeUnload == TerrainLoaderLayerType.Scene)
                tmo.SetSelfIsShow(false);
        }
    }

    public void DestroyChunk(TerrainResourceChunk chunk) => toLoad.Remove(chunk.scene);

    /// <summary>A chunk lets go of a movable object, whatever its state.</summary>
    public static void Release(TerrainMovableObject tmo)
    {
        if (tmo.state == TerrainStateType.Preloaded)
            tmo.Unpreload();
        else
            tmo.Unload();
    }

    public bool IsSceneMassesLoaded(TerrainScene scene) => true;

    public TerrainTeardownStage TeardownStage => TerrainTeardownStage.Movables;

    public void Destroy()
    {
        toLoad.Clear();
        TerrainMovableManager.Instance().loadedMovableObjectLists.Clear();
        TerrainMovableObjectManager.Instance().Destroy();
    }
}
