using Engine;

namespace ZK_Terrain;

/// <summary>The registry of reflection probes and their roots.</summary>
public sealed class TerrainReflectProbeManager : TerrainPlacedManager<TerrainReflectProbe>
{
    public static Behaviour? s_Behavior;
    public static SceneObject? s_goReflectObjectRoot;
    public static readonly SceneObject?[] s_aGOs = new SceneObject?[1];
    private static TerrainReflectProbeManager? s_Instance;

    public List<TerrainReflectProbe> listTemp_TSOs => listTemp;

    public List<TerrainReflectProbe> listReflectObjectLoaded => loaded.list;

    public List<TerrainReflectProbe> listReflectObjectPreloaded => preloaded.list;

    public static TerrainReflectProbeManager Instance() => s_Instance ??= new TerrainReflectProbeManager();

    public static void InitGlobal(Behaviour behaviour) => s_Behavior = behaviour;

    public static void ResetForTests()
    {
        s_Instance = null;
        s_Behavior = null;
        s_goReflectObjectRoot = null;
        Array.Clear(s_aGOs);
    }

    public TerrainReflectProbe NewReflectObject(TerrainReflectProbeConfig tsocfg, int index)
    {
        var id = TerrainIDGenerator.GenerateReflectObjectID(tsocfg.blockX, tsocfg.blockZ, index);
        return take(id, p => p.Init(tsocfg, TerrainIDGenerator.GenerateBlockID(tsocfg.blockX, tsocfg.blockZ), id, index));
    }

    public TerrainReflectProbe? GetReflectObjectLoaded(ulong id) => GetLoaded(id);

    public void InsertToReflectObjectPreloaded(TerrainReflectProbe p) => InsertPreloaded(p);

    public void InsertToReflectObjectLoaded(TerrainReflectProbe p) => InsertLoaded(p);

    public void RemoveFromReflectObjectPreloaded(TerrainReflectProbe p) => RemovePreloaded(p);

    public void RemoveFromReflectObjectLoaded(TerrainReflectProbe p) => RemoveLoaded(p);

    public void RemoveReflectObject(TerrainReflectProbe p) => Remove(p);

    /// <summary>The per-type root the loader made under the probes' root (picked up on first use).</summary>
    public static SceneObject? GetGoRoot(int type)
    {
        if (type < 0 || type >= s_aGOs.Length)
            return null;
        if (!s_aGOs[type].IsAlive())
        {
            if (!s_goReflectObjectRoot.IsAlive() && TerrainLoader.s_roots.TryGetValue(TerrainLoader.s_nameReflectRoot, out var r) && r.IsAlive())
                s_goReflectObjectRoot = r;
            s_aGOs[type] = s_goReflectObjectRoot.IsAlive() ? TerrainUtil.FindorCreateGO(s_goReflectObjectRoot, TerrainSettings.KindName((TerrainReflectObjectType)type)) : null;
        }
        return s_aGOs[type];
    }

    public static SceneObject? GetGoRoot(TerrainReflectObjectType type) => GetGoRoot((int)type);

    public static void DisposeGoRoot()
    {
        for (var i = s_aGOs.Length - 1; i >= 0; i--)
        {
            if (s_aGOs[i] is not null)
                EngineObject.Destroy(s_aGOs[i]);
            s_aGOs[i] = null;
        }
        if (s_goReflectObjectRoot is not null)
            EngineObject.Destroy(s_goReflectObjectRoot);
        s_goReflectObjectRoot = null;
    }

    public void Destroy()
    {
        unloadAll();
        DisposeGoRoot();
    }
}
