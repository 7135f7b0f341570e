using Engine;

namespace ZK_Terrain;

/// <summary>The pool of static objects.</summary>
public sealed class TerrainStaticObjectPool : TerrainElementPool<TerrainStaticObject>;

/// <summary>The registry of static objects: preloaded and loaded by id, the per-type roots and the kind's show flag.</summary>
public sealed class TerrainStaticObjectManager : TerrainPlacedManager<TerrainStaticObject>
{
    public static bool s_isStaticObject_Show;
    public static Behaviour? s_Behavior;
    public static SceneObject? s_goStaticObjectRoot;
    public static SceneObject? s_goStaticBatchObjectRoot;
    public static readonly SceneObject?[] s_aGOs = new SceneObject?[(int)TerrainStaticObjectType.Count];
    public static SceneObject? BuildingGo;
    public static SceneObject? StoneGo;
    private static TerrainStaticObjectManager? s_Instance;

    public List<TerrainStaticObject> listTemp_TSOs => listTemp;

    public List<TerrainStaticObject> listStaticObjectLoaded => loaded.list;

    public Dictionary<ulong, TerrainStaticObject> mapStaticObjectLoaded => loaded.map;

    public List<TerrainStaticObject> listStaticObjectPreloaded => preloaded.list;

    public Dictionary<ulong, TerrainStaticObject> mapStaticObjectPreloaded => preloaded.map;

    public static TerrainStaticObjectManager Instance() => s_Instance ??= new TerrainStaticObjectManager();

    public static void InitGlobal(Behaviour behaviour)
    {
        s_Behavior = behaviour;
        TerrainLoader.SetRootHooks(TerrainLoader.s_nameStaticBatchObjectRoot, BatchRootCreated, null);
    }

    /// <summary>The loader made the static-batch root: it carries the scene groups' manager from the start.</summary>
    public static void BatchRootCreated(SceneObject root)
    {
        if (!root.GetComponent<TerrainStaticObjectBatchManager>().IsAlive())
            root.AddComponent<TerrainStaticObjectBatchManager>();
        s_goStaticBatchObjectRoot = root;
    }

    public TerrainStaticObject NewStaticObject(TerrainStaticObjectConfig tsocfg, int index)
    {
        var id = TerrainIDGenerator.GenerateStaticObjectID(tsocfg.blockX, tsocfg.blockZ, index);
        return take(id, tso => tso.Init(tsocfg, TerrainIDGenerator.GenerateBlockID(tsocfg.blockX, tsocfg.blockZ), id, index));
    }

    public TerrainStaticObject? GetStaticObjectLoaded(ulong id) => GetLoaded(id);

    public void SetIsStaticObjectShow(bool show)
    {
        s_isStaticObject_Show = show;
        showLoaded(show);
    }

    /// <summary>The static-object root the loader made (picked up on first use, as the loader knows no kinds).</summary>
    public static SceneObject? ObjectRoot() => TerrainKindRoots.Root(ref s_goStaticObjectRoot, TerrainLoader.s_nameStaticObjectRoot);

    public static SceneObject? BatchRoot() => TerrainKindRoots.Root(ref s_goStaticBatchObjectRoot, TerrainLoader.s_nameStaticBatchObjectRoot);

    public SceneObject? GetGoRoot(byte type) => GetGoRoot((int)type);

    public SceneObject? GetGoRoot(int type)
    {
        var go = TerrainKindRoots.TypeRoot(s_aGOs, type, ObjectRoot(), TerrainSettings.KindName((TerrainStaticObjectType)type));
        switch (type)
        {
            case 0:
                if (!BuildingGo.IsAlive())
                    BuildingGo = s_aGOs[0];
                return BuildingGo;
            case 1:
                if (!StoneGo.IsAlive())
                    StoneGo = s_aGOs[1];
                return StoneGo;
            default:
                return go;
        }
    }

    public void DisposeGoRoot()
    {
        TerrainKindRoots.Dispose(s_aGOs, ref s_goStaticObjectRoot);
        if (s_goStaticBatchObjectRoot.IsAlive())
        {
            var bm = s_goStaticBatchObjectRoot.GetComponent<TerrainStaticObjectBatchManager>();
            if (bm.IsAlive())
                bm.ClearBatchObjectGroupMaps();
            EngineObject.Destroy(s_goStaticBatchObjectRoot);
        }
        s_goStaticBatchObjectRoot = null;
        BuildingGo = null;
        StoneGo = null;
    }

    public void Destroy()
    {
        unloadAll();
        DisposeGoRoot();
    }

    /// <summary>Forgets the singleton and the class-wide state (tests and a fresh world).</summary>
    public static void ResetForTests()
    {
        s_Instance = null;
        s_isStaticObject_Show = false;
        s_Behavior = null;
        s_goStaticObjectRoot = null;
        s_goStaticBatchObjectRoot = null;
        Array.Clear(s_aGOs);
        BuildingGo = null;
        StoneGo = null;
    }
}

/// <summary>The loaded static objects that re-evaluate their level of detail when the tracked position moves.</summary>
public sealed class TerrainStaticManager : TerrainLoadedObjects<TerrainStaticObject>
{
    private static TerrainStaticManager? s_Instance;

    public readonly TerrainStaticRender tgRenderer;

    private TerrainStaticManager() => tgRenderer = new TerrainStaticRender(this);

    public static TerrainStaticManager Instance() => s_Instance ??= new TerrainStaticManager();

    public static void ResetForTests() => s_Instance = null;

    public List<TerrainStaticObject> loadedStaticObjectLists => list;

    public void InsertLoadedStaticObject(TerrainStaticObject tso) => list.Add(tso);

    /// <summary>Objects within 4 blocks of the tracked block go to the visibility queue; farther ones keep their level.</summary>
    public void RefreshStaticObject()
    {
        var t = TerrainLoader.s_terrainLoader?.terrainLoadStrategy?.tsptb;
        if (t is null)
            return;
        var (bx, bz) = (t.BlockX(), t.BlockZ());
        var queue = TerrainResourceManager.Instance().ObjectVisiableQueueInvoker;
        refresh(tso =>
        {
            if (tso.tsocfg is { } r && Math.Abs(r.blockX - bx) <= 4 && Math.Abs(r.blockZ - bz) <= 4)
                BatchExecute.AddItem(queue, tso);
        });
    }
}

/// <summary>The static objects' terrain listener: a position change re-evaluates the nearby objects.</summary>
public sealed class TerrainStaticRender(TerrainStaticManager tgm) : TerrainPlacedRender<TerrainStaticManager>(tgm, m => m.RefreshStaticObject());
