namespace ZK_Terrain;

/// <summary>
/// Plugs static objects into the chunk and scene elements: a chunk's records become elements, its scene finishes
/// them within the frame budget, and the chunk lets them go whatever their state.
/// </summary>
public sealed class TerrainStaticObjectKind : ITerrainPlacedKind
{
    private readonly Dictionary<TerrainResourceChunk, List<TerrainStaticObject>> byChunk = new();
    private readonly Dictionary<TerrainScene, List<TerrainStaticObject>> toLoad = new();

    /// <summary>The elements a chunk holds (empty when none).</summary>
    public IReadOnlyList<TerrainStaticObject> Of(TerrainResourceChunk chunk) => byChunk.TryGetValue(chunk, out var l) ? l : [];

    public void InitChunk(TerrainResourceChunk chunk)
    {
        if (chunk.tcc is null || byChunk.ContainsKey(chunk))
            return;
        var list = new List<TerrainStaticObject>();
        var m = TerrainStaticObjectManager.Instance();
        var records = chunk.tcc.listStaticObjects;
        for (var i = 0; i < records.Count; i++)
        {
            var rec = records[i];
            if (string.IsNullOrEmpty(rec.name) || TerrainUtil.DisableObject(rec.tag))
                continue;
            list.Add(m.NewStaticObject(rec, i));
        }
        byChunk[chunk] = list;
        if (TerrainResourceChunk.s_isPreload_StaticObject)
        {
            foreach (var tso in list)
            {
                if (tso.CanPreload())
                    tso.Preload();
            }
        }
    }

    public void InitChunkMasses(TerrainResourceChunk chunk)
    {
    }

    public void InitScene(TerrainScene scene)
    {
        if (!byChunk.TryGetValue(scene.res.chunk, out var list))
            return;
        var mine = new List<TerrainStaticObject>();
        foreach (var tso in list)
        {
            if (tso.tsocfg is not null && tso.tsocfg.typeLoad > TerrainLoaderLayerType.Page)
                mine.Add(tso);
        }
        toLoad[scene] = mine;
    }

    public void TickScene(TerrainScene scene)
    {
        if (!toLoad.TryGetValue(scene, out var list) || list.Count == 0)
            return;
        var n = TerrainUtil.GetFrameTickCount(list.Count);
        var sm = TerrainStaticManager.Instance();
        for (var i = 0; i < list.Count && n > 0; n--)
        {
            var tso = list[i];
            switch (tso.state)
            {
                case TerrainStateType.Unloading:
                    tso.CancelUnloading();
                    break;
                case TerrainStateType.Preloaded:
                    tso.Loaded();
                    break;
                case TerrainStateType.Unloaded:
                    tso.Load();
                    break;
            }
            if (tso.state == TerrainStateType.Loaded)
            {
                tso.SetVisible();
                list.RemoveAt(i);
                sm.InsertLoadedStaticObject(tso);
                continue;
            }
            i++;
        }
        // The scene's last static objects came in this tick: the gameplay module may batch the scene now.
        if (list.Count == 0)
            TerrainLoader.s_terrainLoader?.TerrainChunkAllStaticObjectloaded(scene);
    }

    public void DestroyScene(TerrainScene scene)
    {
        toLoad.Remove(scene);
        if (!byChunk.TryGetValue(scene.res.chunk, out var list))
            return;
        foreach (var tso in list)
        {
            if (tso.tsocfg?.typeUnload == TerrainLoaderLayerType.Scene)
                tso.SetSelfIsShow(false);
        }
    }

    public void DestroyChunk(TerrainResourceChunk chunk)
    {
        if (!byChunk.Remove(chunk, out var list))
            return;
        toLoad.Remove(chunk.scene);
        var sm = TerrainStaticManager.Instance();
        foreach (var tso in list)
        {
            sm.loadedStaticObjectLists.Remove(tso);
            if (tso.state == TerrainStateType.Preloaded)
                tso.Unpreload();
            else
                tso.Unload();
        }
    }

    public bool IsSceneMassesLoaded(TerrainScene scene) => true;

    public TerrainTeardownStage TeardownStage => TerrainTeardownStage.StaticObjects;

    public void Destroy()
    {
        byChunk.Clear();
        toLoad.Clear();
        TerrainStaticManager.Instance().loadedStaticObjectLists.Clear();
        TerrainStaticObjectManager.Instance().Destroy();
    }
}
