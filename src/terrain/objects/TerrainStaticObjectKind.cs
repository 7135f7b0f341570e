namespace ZK_Terrain;

/// <summary>
/// Plugs static objects into the chunk and scene elements: a chunk's records become elements, its scene finishes
/// them within the frame budget, and the chunk lets them go whatever their state.
/// </summary>
public sealed class TerrainStaticObjectKind : ITerrainPlacedKind
{
    private readonly Dictionary<TerrainScene, List<TerrainStaticObject>> toLoad = new();

    /// <summary>The elements a chunk holds (empty when none).</summary>
    public IReadOnlyList<TerrainStaticObject> Of(TerrainResourceChunk chunk) => chunk.listStaticObjects;

    public TerrainChunkKind? ChunkKind => TerrainChunkKind.StaticObject;

    public void InitChunk(TerrainResourceChunk chunk)
    {
        if (chunk.tcc is null || chunk.listStaticObjects.Count > 0)
            return;
        var m = TerrainStaticObjectManager.Instance();
        var records = chunk.tcc.listStaticObjects;
        for (var i = 0; i < records.Count; i++)
        {
            var rec = records[i];
            if (string.IsNullOrEmpty(rec.name) || TerrainUtil.DisableObject(rec.tag))
                continue;
            chunk.InsertToStaticObjects(m.NewStaticObject(rec, i));
        }
        if (TerrainResourceChunk.s_isPreload_StaticObject)
            chunk.StaticObjects.PreloadAll();
    }

    public void InitChunkMasses(TerrainResourceChunk chunk)
    {
    }

    public void InitScene(TerrainScene scene)
    {
        var list = scene.res.chunk.listStaticObjects;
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
        foreach (var tso in scene.res.chunk.listStaticObjects)
        {
            if (tso.tsocfg?.typeUnload == TerrainLoaderLayerType.Scene)
                tso.SetSelfIsShow(false);
        }
    }

    public void DestroyChunk(TerrainResourceChunk chunk) => toLoad.Remove(chunk.scene);

    /// <summary>A chunk lets go of a static object, whatever its state.</summary>
    public static void Release(TerrainStaticObject tso)
    {
        TerrainStaticManager.Instance().loadedStaticObjectLists.Remove(tso);
        if (tso.state == TerrainStateType.Preloaded)
            tso.Unpreload();
        else
            tso.Unload();
    }

    public bool IsSceneMassesLoaded(TerrainScene scene) => true;

    public TerrainTeardownStage TeardownStage => TerrainTeardownStage.StaticObjects;

    public void Destroy()
    {
        toLoad.Clear();
        TerrainStaticManager.Instance().loadedStaticObjectLists.Clear();
        TerrainStaticObjectManager.Instance().Destroy();
    }
}
