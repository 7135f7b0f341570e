namespace ZK_Terrain;

/// <summary>
/// Plugs houses into the chunk and scene elements: a chunk's records become elements, its scene finishes
/// them within the frame budget, and the chunk lets them go whatever their state.
/// </summary>
public sealed class TerrainHouseObjectKind : ITerrainPlacedKind
{
    private readonly Dictionary<TerrainScene, List<TerrainHouseObject>> toLoad = new();

    /// <summary>The elements a chunk holds (empty when none).</summary>
    public IReadOnlyList<TerrainHouseObject> Of(TerrainResourceChunk chunk) => chunk.listHouseObjects;

    public TerrainChunkKind? ChunkKind => TerrainChunkKind.HouseObject;

    public void InitChunk(TerrainResourceChunk chunk)
    {
        if (chunk.tcc is null || chunk.listHouseObjects.Count > 0)
            return;
        var m = TerrainHouseObjectManager.Instance();
        var records = chunk.tcc.listHouseObjects;
        for (var i = 0; i < records.Count; i++)
        {
            var rec = records[i];
            if (string.IsNullOrEmpty(rec.name))
                continue;
            chunk.InsertToHouseObjects(m.NewHouseObject(rec, i));
        }
        if (TerrainResourceChunk.s_isPreload_HouseObject)
            chunk.HouseObjects.PreloadAll();
    }

    public void InitChunkMasses(TerrainResourceChunk chunk)
    {
    }

    public void InitScene(TerrainScene scene)
    {
        var list = scene.res.chunk.listHouseObjects;
        var mine = new List<TerrainHouseObject>();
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
        var sm = TerrainHouseManager.Instance();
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
                sm.InsertLoadedHouseObject(tso);
                continue;
            }
            i++;
        }
    }

    public void DestroyScene(TerrainScene scene)
    {
        toLoad.Remove(scene);
        foreach (var tso in scene.res.chunk.listHouseObjects)
        {
            if (tso.tsocfg?.typeUnload == TerrainLoaderLayerType.Scene)
                tso.SetSelfIsShow(false);
        }
    }

    public void DestroyChunk(TerrainResourceChunk chunk) => toLoad.Remove(chunk.scene);

    /// <summary>A chunk lets go of a house, whatever its state.</summary>
    public static void Release(TerrainHouseObject h)
    {
        TerrainHouseManager.Instance().loadedHouseObjectLists.Remove(h);
        if (h.state == TerrainStateType.Preloaded)
            h.Unpreload();
        else
            h.Unload();
    }

    public bool IsSceneMassesLoaded(TerrainScene scene) => true;

    public TerrainTeardownStage TeardownStage => TerrainTeardownStage.Houses;

    public void Destroy()
    {
        toLoad.Clear();
        TerrainHouseManager.Instance().loadedHouseObjectLists.Clear();
        TerrainHouseObjectManager.Instance().Destroy();
        TerrainHouseStaticObjectManager.Instance().Destroy();
    }

    /// <summary>Pools filled, managers given their component, the kind registered and its show switch offered.</summary>
    public static TerrainHouseObjectKind Register(Engine.Behaviour behaviour, TerrainHouseObjectKind? kind)
    {
        TerrainHouseObjectPool.InitGlobal();
        TerrainHouseStaticObjectPool.InitGlobal();
        TerrainHouseObjectManager.InitGlobal(behaviour);
        TerrainHouseStaticObjectManager.InitGlobal(behaviour);
        kind ??= new TerrainHouseObjectKind();
        TerrainManager.RegisterKind(kind);
        if (!TerrainEngine.s_showSwitches.Exists(s => s.Label == "Is HouseObject Show"))
            TerrainEngine.s_showSwitches.Add(("Is HouseObject Show", () => TerrainHouseObjectManager.s_isHouseObject_Show,
                v => TerrainHouseObjectManager.Instance().SetIsHouseObjectShow(v)));
        return kind;
    }

    public static void Unregister(TerrainHouseObjectKind? kind)
    {
        if (kind is not null)
            TerrainManager.UnregisterKind(kind);
        TerrainHouseObjectManager.ResetForTests();
        TerrainHouseStaticObjectManager.ResetForTests();
        TerrainHouseManager.ResetForTests();
    }
}
