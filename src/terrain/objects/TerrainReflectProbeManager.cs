/*
 * Gives out probes by id and holds the scene roots they are parented to, through one instance
 * created on first use. NewReflectObject derives the id from block and index, then returns the
 * loaded probe under it or binds a pooled one. The roots are static, so they belong to the class
 * and not to the instance.
 */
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
        // The index is the record's place in the chunk's full list, skipped records included: with
        // names "a", "" and "b", the probes get 0 and 2. A probe already loaded under the id is
        // returned without a new Init.
        return take(id, p => p.Init(tsocfg, TerrainIDGenerator.GenerateBlockID(tsocfg.blockX, tsocfg.blockZ), id, index));
    }

    public TerrainReflectProbe? GetReflectObjectLoaded(ulong id) => GetLoaded(id);

    public void InsertToReflectObjectLoaded(TerrainReflectProbe p) => InsertLoaded(p);

    /// <summary>The per-type root the loader made under the probes' root (picked up on first use).</summary>
    public static SceneObject? GetGoRoot(int type) => TerrainKindRoots.TypeRoot(s_aGOs, type,
        TerrainKindRoots.Root(ref s_goReflectObjectRoot, TerrainLoader.s_nameReflectRoot), TerrainSettings.KindName((TerrainReflectObjectType)type));

    public static SceneObject? GetGoRoot(TerrainReflectObjectType type) => GetGoRoot((int)type);

    public static void DisposeGoRoot() => TerrainKindRoots.Dispose(s_aGOs, ref s_goReflectObjectRoot);

    public void Destroy()
    {
        // Probes go first, since their objects hang under the roots released next.
        unloadAll();
        DisposeGoRoot();
    }
}
