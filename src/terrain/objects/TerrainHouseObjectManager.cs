using Engine;

namespace ZK_Terrain;

/// <summary>The pool of houses.</summary>
public sealed class TerrainHouseObjectPool : TerrainElementPool<TerrainHouseObject>;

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

    public TerrainHouseObject? GetHouseObjectLoaded(ulong id) => GetLoaded(id);

    public void SetIsHouseObjectShow(bool show)
    {
        s_isHouseObject_Show = show;
        showLoaded(show);
    }

    /// <summary>The house root the loader made (picked up on first use, as the loader knows no kinds).</summary>
    public static SceneObject? HouseRoot() => TerrainKindRoots.Root(ref s_goHouseObjectRoot, TerrainLoader.s_nameHouseRoot);

    public SceneObject? GetGoRoot(byte type) => GetGoRoot((int)type);

    public SceneObject? GetGoRoot(int type) => TerrainKindRoots.TypeRoot(s_aGOs, type, HouseRoot(), TerrainSettings.KindName((TerrainHouseObjectType)type));

    public void Destroy()
    {
        unloadAll();
        DisposeGoRoot();
    }

    public void DisposeGoRoot() => TerrainKindRoots.Dispose(s_aGOs, ref s_goHouseObjectRoot);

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
public sealed class TerrainHouseManager : TerrainLoadedObjects<TerrainHouseObject>
{
    private static TerrainHouseManager? s_Instance;

    public readonly TerrainHouseRender tgRenderer;

    private TerrainHouseManager() => tgRenderer = new TerrainHouseRender(this);

    public static TerrainHouseManager Instance() => s_Instance ??= new TerrainHouseManager();

    public static void ResetForTests() => s_Instance = null;

    public List<TerrainHouseObject> loadedHouseObjectLists => list;

    public void InsertLoadedHouseObject(TerrainHouseObject h) => list.Add(h);

    public void RefreshHouseObject()
    {
        var queue = TerrainResourceManager.Instance().HouseVisiableQueueInvoker;
        refresh(h =>
        {
            // A house without a model has nothing to re-evaluate.
            if (h.Go.IsAlive())
                BatchExecute.AddItem(queue, h);
        });
    }
}

/// <summary>The houses' terrain listener: a position change re-queues every loaded house.</summary>
public sealed class TerrainHouseRender(TerrainHouseManager tgm) : TerrainPlacedRender<TerrainHouseManager>(tgm, m => m.RefreshHouseObject());
