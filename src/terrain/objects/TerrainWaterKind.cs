namespace ZK_Terrain;

/// <summary>
/// Plugs waters into the chunk and scene elements: a chunk's own waters and its global waters (loaded at once and
/// shared with a count), shown by the scene's tick, hidden with the scene and let go by the chunk.
/// </summary>
public sealed class TerrainWaterKind : ITerrainPlacedKind
{
    private readonly Dictionary<TerrainScene, List<TerrainWater>> toLoad = new();

    public IReadOnlyList<TerrainWater> Of(TerrainResourceChunk chunk) => chunk.listWaters;

    public TerrainChunkKind? ChunkKind => TerrainChunkKind.Water;

    public void InitChunk(TerrainResourceChunk chunk)
    {
        if (chunk.tcc is null || chunk.listWaters.Count > 0)
            return;
        var m = TerrainWaterManager.Instance();
        for (var i = 0; i < chunk.tcc.listWaters.Count; i++)
        {
            var w = m.NewWater(chunk.tcc.listWaters[i], i);
            chunk.InsertToWaters(w);
            if (TerrainResourceChunk.s_isPreload_Water && w.CanPreload())
                w.Preload();
        }
        if (chunk.listWaterGlobal is not null)
        {
            for (var i = 0; i < chunk.listWaterGlobal.Count; i++)
            {
                var w = m.NewWater(chunk.listWaterGlobal[i], i);
                chunk.InsertToWaters(w);
                if (w.state == TerrainStateType.Unloaded)
                    w.Load();
            }
        }
    }

    public void InitChunkMasses(TerrainResourceChunk chunk)
    {
    }

    public void InitScene(TerrainScene scene)
    {
        toLoad[scene] = scene.res.chunk.listWaters.Where(w => w.twccfg is not null && w.twccfg.typeLoad > TerrainLoaderLayerType.Page).ToList();
    }

    public void TickScene(TerrainScene scene)
    {
        if (!toLoad.TryGetValue(scene, out var list) || list.Count == 0)
            return;
        var n = TerrainUtil.GetFrameTickCount(list.Count);
        var m = TerrainWaterManager.Instance();
        for (var i = 0; i < list.Count && n > 0; n--)
        {
            var w = list[i];
            switch (w.state)
            {
                case TerrainStateType.Unloading:
                    w.CancelUnloading();
                    break;
                case TerrainStateType.Preloaded:
                    w.Loaded();
                    break;
                case TerrainStateType.Unloaded:
                    w.Load();
                    break;
            }
            if (w.state == TerrainStateType.Loaded)
            {
                w.SetSelfIsShow(true);
                m.InsertToWaterLoaded(w);
                list.RemoveAt(i);
                continue;
            }
            i++;
        }
    }

    public void DestroyScene(TerrainScene scene)
    {
        toLoad.Remove(scene);
        foreach (var w in scene.res.chunk.listWaters)
        {
            if (w.twccfg is not null && w.twccfg.typeUnload >= TerrainLoaderLayerType.Scene)
                w.SetSelfIsShow(false);
        }
    }

    public void DestroyChunk(TerrainResourceChunk chunk) => toLoad.Remove(chunk.scene);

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
        if (w.state == TerrainStateType.Preloaded)
            w.Unpreload();
        else
            w.Unload();
    }

    public bool IsSceneMassesLoaded(TerrainScene scene) => true;

    public TerrainTeardownStage TeardownStage => TerrainTeardownStage.Waters;

    public void Destroy()
    {
        toLoad.Clear();
        TerrainWaterManager.Instance().Destroy();
    }
}
