namespace ZK_Terrain;

/// <summary>
/// Plugs movable objects into the chunk and scene elements: a chunk's records become elements, its scene finishes
/// them within the frame budget and hands them to the movable list, and the chunk lets them go.
/// </summary>
public sealed class TerrainMovableObjectKind : ITerrainPlacedKind
{
    private readonly Dictionary<TerrainResourceChunk, List<TerrainMovableObject>> byChunk = new();
    private readonly Dictionary<TerrainScene, List<TerrainMovableObject>> toLoad = new();

    public IReadOnlyList<TerrainMovableObject> Of(TerrainResourceChunk chunk) => byChunk.TryGetValue(chunk, out var l) ? l : [];

    public void InitChunk(TerrainResourceChunk chunk)
    {
        if (chunk.tcc is null || byChunk.ContainsKey(chunk))
            return;
        var m = TerrainMovableObjectManager.Instance();
        var list = new List<TerrainMovableObject>();
        var records = chunk.tcc.listMovableObjects;
        for (var i = 0; i < records.Count; i++)
        {
            if (!string.IsNullOrEmpty(records[i].name))
                list.Add(m.NewMovableObject(records[i], i));
        }
        byChunk[chunk] = list;
        if (TerrainResourceChunk.s_isPreload_MovableObject)
        {
            foreach (var tmo in list)
            {
                if (tmo.CanPreload())
                    tmo.Preload();
            }
        }
    }

    public void InitChunkMasses(TerrainResourceChunk chunk)
    {
    }

    public void InitScene(TerrainScene scene)
    {
        if (byChunk.TryGetValue(scene.res.chunk, out var list))
            toLoad[scene] = new List<TerrainMovableObject>(list);
    }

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
        if (!byChunk.TryGetValue(scene.res.chunk, out var list))
            return;
        foreach (var tmo in list)
        {
            if (tmo.tsocfg?.typeUnload == TerrainLoaderLayerType.Scene)
                tmo.SetSelfIsShow(false);
        }
    }

    public void DestroyChunk(TerrainResourceChunk chunk)
    {
        if (!byChunk.Remove(chunk, out var list))
            return;
        toLoad.Remove(chunk.scene);
        foreach (var tmo in list)
        {
            if (tmo.state == TerrainStateType.Preloaded)
                tmo.Unpreload();
            else
                tmo.Unload();
        }
    }

    public bool IsSceneMassesLoaded(TerrainScene scene) => true;

    public TerrainTeardownStage TeardownStage => TerrainTeardownStage.Movables;

    public void Destroy()
    {
        byChunk.Clear();
        toLoad.Clear();
        TerrainMovableManager.Instance().loadedMovableObjectLists.Clear();
        TerrainMovableObjectManager.Instance().Destroy();
    }
}
