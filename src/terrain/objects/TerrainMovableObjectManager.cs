/*
 * Holds the movable objects' registries and scene roots, and the list that a move of the tracked
 * position walks. TerrainMovableObjectManager creates elements from records and owns the show flag
 * and the cached roots. The kind adds each finished element to TerrainMovableManager, whose
 * TerrainMovableRender, once registered with the loader, calls RefreshMovableObject to run
 * SetVisible on the entries still loaded.
 */
using Engine;

namespace ZK_Terrain;

/// <summary>The pool of movable objects.</summary>
public sealed class TerrainMovableObjectPool : TerrainElementPool<TerrainMovableObject>;

/// <summary>Registries of the movable objects and their per-type roots.</summary>
public sealed class TerrainMovableObjectManager : TerrainPlacedManager<TerrainMovableObject>
{
    public static bool s_isMovableObject_Show;
    public static Behaviour? s_Behavior;
    public static SceneObject? s_goMovableObjectRoot;
    /// <summary>
    /// Indexed by type value and filled on first lookup; an entry whose object is gone is looked up
    /// again, and a type outside the array gives null.
    /// </summary>
    public static readonly SceneObject?[] s_aGOs = new SceneObject?[(int)TerrainMovableObjectType.Count];
    private static TerrainMovableObjectManager? s_Instance;

    public List<TerrainMovableObject> listTemp_TSOs => listTemp;

    public List<TerrainMovableObject> listMovableObjectLoaded => loaded.list;

    public Dictionary<ulong, TerrainMovableObject> mapMovableObjectLoaded => loaded.map;

    public List<TerrainMovableObject> listMovableObjectPreloaded => preloaded.list;

    public Dictionary<ulong, TerrainMovableObject> mapMovableObjectPreloaded => preloaded.map;

    public static TerrainMovableObjectManager Instance() => s_Instance ??= new TerrainMovableObjectManager();

    public static void InitGlobal(Behaviour behavior) => s_Behavior = behavior;

    public TerrainMovableObject NewMovableObject(TerrainMovableObjectConfig tsocfg, int index)
    {
        // The id is made from the block coordinates and the index, so records of one block need
        // distinct indexes.
        var id = TerrainIDGenerator.GenerateMovableObjectID(tsocfg.blockX, tsocfg.blockZ, index);
        return take(id, tmo => tmo.Init(tsocfg, TerrainIDGenerator.GenerateBlockID(tsocfg.blockX, tsocfg.blockZ), id, index));
    }

    public void InsertToMovableObjectLoaded(TerrainMovableObject tmo) => InsertLoaded(tmo);

    public void SetIsMovableObjectShow(bool show)
    {
        // The flag serves models built later, which read it in build, while showLoaded handles
        // those already there.
        s_isMovableObject_Show = show;
        showLoaded(show);
    }

    /// <summary>
    /// The cast selects the private int overload; without it the call would bind to this method
    /// again and never end.
    /// </summary>
    public SceneObject? GetGoRoot(byte type) => GetGoRoot((int)type);

    public SceneObject? GetGoRoot(TerrainMovableObjectType type) => GetGoRoot((int)type);

    // The loader makes the per-type roots of movable objects: they are found, never made here.
    private static SceneObject? GetGoRoot(int type) => TerrainKindRoots.TypeRoot(s_aGOs, type,
        TerrainKindRoots.Root(ref s_goMovableObjectRoot, TerrainLoader.s_nameMovableObjectRoot), TerrainSettings.KindName((TerrainMovableObjectType)type), create: false);

    public void DisposeGoRoot() => TerrainKindRoots.Dispose(s_aGOs, ref s_goMovableObjectRoot);

    public void Destroy()
    {
        // Elements go first, while the roots they hang under still exist.
        unloadAll();
        DisposeGoRoot();
    }

    /// <summary>
    /// Drops references only and destroys no scene object; DisposeGoRoot does that.
    /// </summary>
    public static void ResetForTests()
    {
        s_Instance = null;
        s_isMovableObject_Show = false;
        s_Behavior = null;
        s_goMovableObjectRoot = null;
        Array.Clear(s_aGOs);
        TerrainMovableManager.ResetForTests();
    }
}

/// <summary>The loaded movable objects that a position change re-evaluates, whatever their distance.</summary>
public sealed class TerrainMovableManager : TerrainLoadedObjects<TerrainMovableObject>
{
    private static TerrainMovableManager? s_Instance;

    public readonly TerrainMovableRender tgRenderer;

    private TerrainMovableManager() => tgRenderer = new TerrainMovableRender(this);

    public static TerrainMovableManager Instance() => s_Instance ??= new TerrainMovableManager();

    /// <summary>
    /// Hands out the live list, which the kind's destroy clears through this property.
    /// </summary>
    public List<TerrainMovableObject> loadedMovableObjectLists => list;

    /// <summary>
    /// An element added twice costs little: its second SetVisible in a walk finds the level
    /// unchanged and returns.
    /// </summary>
    public void InsertLoadedMovableObject(TerrainMovableObject tmo) => list.Add(tmo);

    public void RefreshMovableObject() => refresh(tmo => tmo.SetVisible());

    /// <summary>
    /// The next Instance call makes a new manager with its own renderer, which has to be registered
    /// with the loader again; the old renderer stays tied to the old list.
    /// </summary>
    internal static void ResetForTests() => s_Instance = null;
}

/// <summary>The movable objects' terrain listener: a position change re-evaluates every loaded one.</summary>
public sealed class TerrainMovableRender(TerrainMovableManager tgm) : TerrainPlacedRender<TerrainMovableManager>(tgm, m => m.RefreshMovableObject());
