using Engine;

namespace ZK_Terrain;

public static class TerrainMovableObjectPool
{
    public static void InitGlobal() => TerrainElementPool<TerrainMovableObject>.InitGlobal();

    public static TerrainMovableObject Get() => TerrainElementPool<TerrainMovableObject>.Get();

    public static void Back(TerrainMovableObject tmo) => TerrainElementPool<TerrainMovableObject>.Back(tmo);
}

/// <summary>Registries of the movable objects and their per-type roots.</summary>
public sealed class TerrainMovableObjectManager : TerrainPlacedManager<TerrainMovableObject>
{
    public static bool s_isMovableObject_Show;
    public static Behaviour? s_Behavior;
    public static SceneObject? s_goMovableObjectRoot;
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
        var id = TerrainIDGenerator.GenerateMovableObjectID(tsocfg.blockX, tsocfg.blockZ, index);
        return take(id, tmo => tmo.Init(tsocfg, TerrainIDGenerator.GenerateBlockID(tsocfg.blockX, tsocfg.blockZ), id, index));
    }

    public void InsertToMovableObjectPreloaded(TerrainMovableObject tmo) => InsertPreloaded(tmo);

    public void InsertToMovableObjectLoaded(TerrainMovableObject tmo) => InsertLoaded(tmo);

    public void RemoveFromMovableObjectPreloaded(TerrainMovableObject tmo) => RemovePreloaded(tmo);

    public void RemoveFromMovableObjectLoaded(TerrainMovableObject tmo) => RemoveLoaded(tmo);

    public TerrainMovableObject? GetMovableObjectLoaded(ulong id) => GetLoaded(id);

    public void RemoveMovableObject(TerrainMovableObject tmo) => Remove(tmo);

    public void SetIsMovableObjectShow(bool show)
    {
        s_isMovableObject_Show = show;
        showLoaded(show);
    }

    public SceneObject? GetGoRoot(byte type) => GetGoRoot((int)type);

    public SceneObject? GetGoRoot(TerrainMovableObjectType type) => GetGoRoot((int)type);

    private static SceneObject? GetGoRoot(int type)
    {
        if ((uint)type >= (uint)s_aGOs.Length)
            return null;
        if (!s_aGOs[type].IsAlive() && TerrainLoader.s_roots.TryGetValue(TerrainLoader.s_nameMovableObjectRoot, out var r) && r.IsAlive())
        {
            var name = TerrainSettings.KindName((TerrainMovableObjectType)type);
            s_goMovableObjectRoot = r;
            for (var i = 0; i < r.Transform.ChildCount; i++)
            {
                if (r.Transform.GetChild(i).SceneObject.Name == name)
                    s_aGOs[type] = r.Transform.GetChild(i).SceneObject;
            }
        }
        return s_aGOs[type].IsAlive() ? s_aGOs[type] : null;
    }

    public void DisposeGoRoot()
    {
        for (var i = s_aGOs.Length - 1; i >= 0; i--)
        {
            if (s_aGOs[i].IsAlive())
                EngineObject.Destroy(s_aGOs[i]);
            s_aGOs[i] = null;
        }
        if (s_goMovableObjectRoot.IsAlive())
            EngineObject.Destroy(s_goMovableObjectRoot);
        s_goMovableObjectRoot = null;
    }

    public void Destroy()
    {
        unloadAll();
        DisposeGoRoot();
    }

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
public sealed class TerrainMovableManager
{
    private static TerrainMovableManager? s_Instance;

    public readonly TerrainMovableRender tgRenderer;
    public readonly List<TerrainMovableObject?> loadedMovableObjectLists = new();

    private TerrainMovableManager() => tgRenderer = new TerrainMovableRender(this);

    public static TerrainMovableManager Instance() => s_Instance ??= new TerrainMovableManager();

    public void InsertLoadedMovableObject(TerrainMovableObject tmo) => loadedMovableObjectLists.Add(tmo);

    public void RefreshMovableObject()
    {
        for (var i = loadedMovableObjectLists.Count - 1; i >= 0; i--)
        {
            var tmo = loadedMovableObjectLists[i];
            if (tmo is null || tmo.state != TerrainStateType.Loaded)
            {
                loadedMovableObjectLists.RemoveAt(i);
                continue;
            }
            tmo.SetVisible();
        }
    }

    internal static void ResetForTests() => s_Instance = null;
}

public sealed class TerrainMovableRender : TerrainLoaderListener
{
    public readonly TerrainMovableManager tgm;

    public TerrainMovableRender(TerrainMovableManager tgm) => this.tgm = tgm;

    public override void TerrainConfigLoaded(TerrainConfig tc, TerrainLoaderType type)
    {
    }

    public override void TerrainChunkMassesLoadedAll()
    {
    }

    public override void TerrainChunkConfigUnloaded(TerrainResourceChunk chunk)
    {
    }

    public override void TerrainBlockChanged(int oldBlockX, int oldBlockZ, int newBlockX, int newBlockZ)
    {
    }

    public override void TerrainPosChanged(float oldPosX, float oldPosZ, float newPosX, float newPosZ, int newBlockX, int newBlockZ) =>
        tgm.RefreshMovableObject();
}
