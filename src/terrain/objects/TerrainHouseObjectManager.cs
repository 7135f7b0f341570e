using Engine;

namespace ZK_Terrain;

/// <summary>The pool of houses.</summary>
public static class TerrainHouseObjectPool
{
    public static void InitGlobal() => TerrainElementPool<TerrainHouseObject>.InitGlobal();

    public static TerrainHouseObject Get() => TerrainElementPool<TerrainHouseObject>.Get();

    public static void Back(TerrainHouseObject h) => TerrainElementPool<TerrainHouseObject>.Back(h);
}

/// <summary>The registry of houses: preloaded and loaded by id, the group nodes and the kind's show flag.</summary>
public sealed class TerrainHouseObjectManager : TerrainPlacedManager<TerrainHouseObject>
{
    public static bool s_isHouseObject_Show;
    public static Behaviour? s_Behavior;
    public static SceneObject? s_goHouseObjectRoot;
    public static readonly SceneObject?[] s_aGOs = new SceneObject?[(int)TerrainHouseObjectType.Count];
    private static TerrainHouseObjectManager? s_Instance;

    public List<TerrainHouseObject> listTemp_TSOs => listTemp;

    public List<TerrainHouseObject> listHouseObjectLoaded => loaded.list;

    public Dictionary<ulong, TerrainHouseObject> mapHouseObjectLoaded => loaded.map;

    public List<TerrainHouseObject> listHouseObjectPreloaded => preloaded.list;

    public Dictionary<ulong, TerrainHouseObject> mapHouseObjectPreloaded => preloaded.map;

    public static TerrainHouseObjectManager Instance() => s_Instance ??= new TerrainHouseObjectManager();

    public static void InitGlobal(Behaviour behaviour) => s_Behavior = behaviour;

    public TerrainHouseObject NewHouseObject(TerrainHouseObjectConfig rec, int index)
    {
        var id = TerrainIDGenerator.GenerateHouseObjectID(rec.blockX, rec.blockZ, index);
        return take(id, h => h.Init(rec, TerrainIDGenerator.GenerateBlockID(rec.blockX, rec.blockZ), id, index));
    }

    public void InsertToHouseObjectPreloaded(TerrainHouseObject h) => InsertPreloaded(h);

    public void RemoveFromHouseObjectPreloaded(TerrainHouseObject h) => RemovePreloaded(h);

    public void InsertToHouseObjectLoaded(TerrainHouseObject h) => InsertLoaded(h);

    public void RemoveFromHouseObjectLoaded(TerrainHouseObject h) => RemoveLoaded(h);

    public TerrainHouseObject? GetHouseObjectLoaded(ulong id) => GetLoaded(id);

    public void RemoveHouseObject(TerrainHouseObject h) => Remove(h);

    public void SetIsHouseObjectShow(bool show)
    {
        s_isHouseObject_Show = show;
        showLoaded(show);
    }

    /// <summary>The house root the loader made (picked up on first use, as the loader knows no kinds).</summary>
    public static SceneObject? HouseRoot()
    {
        if (!s_goHouseObjectRoot.IsAlive() && TerrainLoader.s_roots.TryGetValue(TerrainLoader.s_nameHouseRoot, out var r) && r.IsAlive())
            s_goHouseObjectRoot = r;
        return s_goHouseObjectRoot.IsAlive() ? s_goHouseObjectRoot : null;
    }

    public SceneObject? GetGoRoot(byte type) => GetGoRoot((int)type);

    public SceneObject? GetGoRoot(int type)
    {
        if (type < 0 || type >= s_aGOs.Length)
            return null;
        if (!s_aGOs[type].IsAlive())
        {
            var root = HouseRoot();
            s_aGOs[type] = root is null ? null : TerrainUtil.FindorCreateGO(root, TerrainSettings.KindName((TerrainHouseObjectType)type));
        }
        return s_aGOs[type];
    }

    public void Destroy()
    {
        unloadAll();
        DisposeGoRoot();
    }

    public void DisposeGoRoot()
    {
        for (var i = 0; i < s_aGOs.Length; i++)
        {
            if (s_aGOs[i] is not null)
                EngineObject.Destroy(s_aGOs[i]);
            s_aGOs[i] = null;
        }
        if (s_goHouseObjectRoot is not null)
            EngineObject.Destroy(s_goHouseObjectRoot);
        s_goHouseObjectRoot = null;
    }

    public static void ResetForTests()
    {
        s_Instance = null;
        s_isHouseObject_Show = false;
        s_Behavior = null;
        s_goHouseObjectRoot = null;
        Array.Clear(s_aGOs);
    }
}

/// <summary>The loaded houses that re-evaluate their level of detail when the tracked position moves.</summary>
public sealed class TerrainHouseManager
{
    private static TerrainHouseManager? s_Instance;

    public readonly TerrainHouseRender tgRenderer;
    public readonly List<TerrainHouseObject> loadedHouseObjectLists = new();

    private TerrainHouseManager() => tgRenderer = new TerrainHouseRender(this);

    public static TerrainHouseManager Instance() => s_Instance ??= new TerrainHouseManager();

    public static void ResetForTests() => s_Instance = null;

    public void InsertLoadedHouseObject(TerrainHouseObject h) => loadedHouseObjectLists.Add(h);

    public void RefreshHouseObject()
    {
        var queue = TerrainResourceManager.Instance().HouseVisiableQueueInvoker;
        for (var i = loadedHouseObjectLists.Count - 1; i >= 0; i--)
        {
            var h = loadedHouseObjectLists[i];
            if (h is null || h.state != TerrainStateType.Loaded)
            {
                loadedHouseObjectLists.RemoveAt(i);
                continue;
            }
            // A house without a model has nothing to re-evaluate.
            if (h.Go.IsAlive())
                BatchExecute.AddItem(queue, h);
        }
    }
}

/// <summary>The houses' terrain listener: a position change re-queues every loaded house.</summary>
public sealed class TerrainHouseRender(TerrainHouseManager tgm) : TerrainLoaderListener
{
    public readonly TerrainHouseManager tgm = tgm;

    public override void TerrainConfigLoaded(TerrainConfig tc, TerrainLoaderType type)
    {
    }

    public override void TerrainChunkConfigUnloaded(TerrainResourceChunk chunk)
    {
    }

    public override void TerrainChunkMassesLoadedAll()
    {
    }

    public override void TerrainBlockChanged(int oldBlockX, int oldBlockZ, int newBlockX, int newBlockZ)
    {
    }

    public override void TerrainPosChanged(float oldPosX, float oldPosZ, float newPosX, float newPosZ, int newBlockX, int newBlockZ) => tgm.RefreshHouseObject();
}
