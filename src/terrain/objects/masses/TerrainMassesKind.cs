namespace ZK_Terrain;

/// <summary>
/// Plugs masses into the chunk and scene elements: a chunk's masses batch becomes groups (with their template's
/// batch units while instancing is on), its scene loads them all each tick, and the loader's render step draws.
/// </summary>
public sealed class TerrainMassesKind() : TerrainPlacedKind<TerrainMasses>(TerrainChunkKind.Masses, TerrainTeardownStage.Masses), ITerrainRenderedKind
{
    protected override TerrainChunkObjects<TerrainMasses> objectsOf(TerrainResourceChunk chunk) => chunk.Masseses;

    // Masses come with the chunk's masses batch, not with its configuration.
    protected override void create(TerrainResourceChunk chunk, TerrainChunkConfig tcc)
    {
    }

    public override void InitChunkMasses(TerrainResourceChunk chunk)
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
            add(chunk, tg, TerrainResourceChunk.s_isPreload_Masses);
        }
        retake(chunk.scene);
    }

    /// <summary>Every waiting group each frame, no budget: masses are cheap once instanced.</summary>
    protected override bool budgeted => false;

    protected override void loaded(TerrainMasses tg) => tg.SetSelfIsShow(true);

    protected override (TerrainLoaderLayerType load, TerrainLoaderLayerType unload)? layersOf(TerrainMasses tg) =>
        tg.tgccfg is { } r ? (r.typeLoad, r.typeUnload) : null;

    /// <summary>A chunk lets go of a masses group, whatever its state.</summary>
    public static void Release(TerrainMasses tg) => letGo(tg);

    public override bool IsSceneMassesLoaded(TerrainScene scene)
    {
        foreach (var tg in scene.res.chunk.listMasseses)
        {
            if (tg.state != TerrainStateType.Loaded)
                return false;
        }
        return true;
    }

    public void Render() => TerrainMassesManager.Instance().Render();

    protected override void destroy() => TerrainMassesManager.Instance().Destroy();
}
