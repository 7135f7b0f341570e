namespace ZK_Terrain;

/// <summary>
/// Plugs waters into the chunk and scene elements: a chunk's own waters and its global waters (loaded at once and
/// shared with a count), shown by the scene's tick, hidden with the scene and let go by the chunk.
/// </summary>
public sealed class TerrainWaterKind() : TerrainPlacedKind<TerrainWater>(TerrainChunkKind.Water, TerrainTeardownStage.Waters)
{
    protected override TerrainChunkObjects<TerrainWater> objectsOf(TerrainResourceChunk chunk) => chunk.Waters;

    protected override void create(TerrainResourceChunk chunk, TerrainChunkConfig tcc)
    {
        var m = TerrainWaterManager.Instance();
        for (var i = 0; i < tcc.listWaters.Count; i++)
            add(chunk, m.NewWater(tcc.listWaters[i], i), TerrainResourceChunk.s_isPreload_Water);
        if (chunk.listWaterGlobal is null)
            return;
        for (var i = 0; i < chunk.listWaterGlobal.Count; i++)
        {
            var w = m.NewWater(chunk.listWaterGlobal[i], i);
            add(chunk, w, false);
            if (w.state == TerrainStateType.Unloaded)
                w.Load();
        }
    }

    protected override (TerrainLoaderLayerType load, TerrainLoaderLayerType unload)? layersOf(TerrainWater w) =>
        w.twccfg is { } r ? (r.typeLoad, r.typeUnload) : null;

    protected override void loaded(TerrainWater w)
    {
        w.SetSelfIsShow(true);
        TerrainWaterManager.Instance().InsertToWaterLoaded(w);
    }

    /// <summary>
    /// A chunk lets go of a water: a global one loses a holder and unloads with its last; an own water unloads.
    /// Waters still on their way are unloaded too, so that a chunk leaving mid-load leaves nothing behind.
    /// </summary>
    public static void Release(TerrainWater w)
    {
        if (w.twccfg?.isGlobal == true)
        {
            w.DelRef();
            if (!w.CanDelete())
                return;
        }
        letGo(w);
    }

    protected override void destroy() => TerrainWaterManager.Instance().Destroy();
}
