namespace ZK_Terrain;

/// <summary>
/// Plugs masses into the chunk and scene elements: a chunk's masses batch becomes groups (with their template's
/// batch units while instancing is on), its scene loads them all each tick, and the loader's render step draws.
/// </summary>
public sealed class TerrainMassesKind : ITerrainPlacedKind, ITerrainRenderedKind
{
    private readonly Dictionary<TerrainScene, List<TerrainMasses>> toLoad = new();

    public IReadOnlyList<TerrainMasses> Of(TerrainResourceChunk chunk) => chunk.listMasseses;

    public TerrainChunkKind? ChunkKind => TerrainChunkKind.Masses;

    public void InitChunk(TerrainResourceChunk chunk)
    {
    }

    public void InitChunkMasses(TerrainResourceChunk chunk)
    {
        if (chunk.tcc is null || chunk.listMasseses.Count > 0)
            return;
        var m = TerrainMassesManager.Instance();
        var r = m.tgRenderer;
        var records = chunk.tcc.listMasseses;
        for (var i = 0; i < records.Count; i++)
        {
            var rec = records[i];
            var tg = m.NewMasses(rec, i);
            if (TerrainMassesManager.s_isMasses_GPUInstance && rec.name is { Length: > 0 } name)
            {
                var bt = r.GetMassesBatchTemplate(name);
                if (bt is not null && bt.IstemplateDirty())
                {
                    r.DestroyMassesBatchTemplate(bt);
                    bt = null;
                }
                if (bt is null)
                {
                    var path = TerrainResourceManager.GetPathPrefab(TerrainMassesConfig.GetPathMassesPrefabBase(name));
                    bt = r.CreateMassesBatchTemplateNew(name, chunk.assetInfoList_Masses?.GetAssetInfo(path), rec.iicf, true, rec.sceneX, rec.sceneZ);
                }
                tg.SetBatchUnitList(bt?.listBatchUnit);
            }
            chunk.InsertToMasseses(tg);
        }
        if (TerrainResourceChunk.s_isPreload_Masses)
            chunk.Masseses.PreloadAll();
        if (chunk.scene is { } scene && toLoad.ContainsKey(scene))
            toLoad[scene] = new List<TerrainMasses>(chunk.listMasseses);
    }

    public void InitScene(TerrainScene scene) => toLoad[scene] = new List<TerrainMasses>(scene.res.chunk.listMasseses);

    /// <summary>Every waiting group each frame, no budget: masses are cheap once instanced.</summary>
    public void TickScene(TerrainScene scene)
    {
        if (!toLoad.TryGetValue(scene, out var list))
            return;
        for (var i = 0; i < list.Count;)
        {
            var tg = list[i];
            switch (tg.state)
            {
                case TerrainStateType.Unloading:
                    tg.CancelUnloading();
                    break;
                case TerrainStateType.Preloaded:
                    tg.Loaded();
                    break;
                case TerrainStateType.Unloaded:
                    tg.Load();
                    break;
            }
            if (tg.state == TerrainStateType.Loaded)
            {
                tg.SetSelfIsShow(true);
                list.RemoveAt(i);
                continue;
            }
            i++;
        }
    }

    public void DestroyScene(TerrainScene scene)
    {
        toLoad.Remove(scene);
        foreach (var tg in scene.res.chunk.listMasseses)
        {
            if (tg.tgccfg is not null && (int)tg.tgccfg.typeUnload > 2)
                tg.SetSelfIsShow(false);
        }
    }

    public void DestroyChunk(TerrainResourceChunk chunk) => toLoad.Remove(chunk.scene);

    /// <summary>A chunk lets go of a masses group, whatever its state.</summary>
    public static void Release(TerrainMasses tg)
    {
        if (tg.state == TerrainStateType.Preloaded)
            tg.Unpreload();
        else
            tg.Unload();
    }

    public bool IsSceneMassesLoaded(TerrainScene scene)
    {
        foreach (var tg in scene.res.chunk.listMasseses)
        {
            if (tg.state != TerrainStateType.Loaded)
                return false;
        }
        return true;
    }

    public void Render() => TerrainMassesManager.Instance().Render();

    public TerrainTeardownStage TeardownStage => TerrainTeardownStage.Masses;

    public void Destroy()
    {
        toLoad.Clear();
        TerrainMassesManager.Instance().Destroy();
    }
}
