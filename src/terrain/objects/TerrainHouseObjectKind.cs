namespace ZK_Terrain;

/// <summary>
/// Plugs houses into the chunk and scene elements: a chunk's records become elements, its scene finishes
/// them within the frame budget, and the chunk lets them go whatever their state.
/// </summary>
public sealed class TerrainHouseObjectKind() : TerrainPlacedKind<TerrainHouseObject>(TerrainChunkKind.HouseObject, TerrainTeardownStage.Houses)
{
    protected override TerrainChunkObjects<TerrainHouseObject> objectsOf(TerrainResourceChunk chunk) => chunk.HouseObjects;

    protected override void create(TerrainResourceChunk chunk, TerrainChunkConfig tcc) =>
        addEach(chunk, tcc.listHouseObjects, r => !string.IsNullOrEmpty(r.name), TerrainHouseObjectManager.Instance().NewHouseObject,
            TerrainResourceChunk.s_isPreload_HouseObject);

    protected override (TerrainLoaderLayerType load, TerrainLoaderLayerType unload)? layersOf(TerrainHouseObject h) =>
        h.tsocfg is { } r ? (r.typeLoad, r.typeUnload) : null;

    protected override void loaded(TerrainHouseObject h)
    {
        h.SetVisible();
        TerrainHouseManager.Instance().InsertLoadedHouseObject(h);
    }

    /// <summary>A chunk lets go of a house, whatever its state.</summary>
    public static void Release(TerrainHouseObject h)
    {
        TerrainHouseManager.Instance().loadedHouseObjectLists.Remove(h);
        letGo(h);
    }

    protected override void destroy()
    {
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
