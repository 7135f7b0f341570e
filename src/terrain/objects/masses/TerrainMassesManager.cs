/*
 * Holds the one registry of masses groups together with the global switches for showing,
 * instancing and shadows. NewMasses creates the entries, the base class tracks the preloaded and
 * loaded ones, and Render passes each frame on to the renderer's drawer while instancing is on.
 * Scene objects hang below one masses root, with a parent for each template name.
 */
using Engine;

namespace ZK_Terrain;

/// <summary>The pool of masses groups.</summary>
public sealed class TerrainMassesPool : TerrainElementPool<TerrainMasses>;

/// <summary>Registries of the masses groups, their per-template parents, and the batch-template renderer.</summary>
public sealed class TerrainMassesManager : TerrainPlacedManager<TerrainMasses>
{
    public static bool s_isMasses_Show = true;
    public static bool s_isMasses_GPUInstance = true;
    public static bool s_isMasses_CastShadow = true;
    public static int s_blockGpuInstance = 5;
    public static Behaviour? s_Behavior;
    public static SceneObject? s_goMassesRoot;
    public static readonly Dictionary<string, SceneObject> s_mapMassesGOs = new(StringComparer.Ordinal);
    private static TerrainMassesManager? s_Instance;

    public List<TerrainMasses> listTemp_TGs => listTemp;
    public readonly TerrainMassesRenderer tgRenderer;

    private TerrainMassesManager() => tgRenderer = new TerrainMassesRenderer(this);

    public List<TerrainMasses> listMassesLoaded => loaded.list;

    public Dictionary<ulong, TerrainMasses> mapMassesLoaded => loaded.map;

    public List<TerrainMasses> listMassesPreloaded => preloaded.list;

    public Dictionary<ulong, TerrainMasses> mapMassesPreloaded => preloaded.map;

    public static TerrainMassesManager Instance() => s_Instance ??= new TerrainMassesManager();

    public static void InitGlobal(Behaviour behavior)
    {
        s_Behavior = behavior;
        TerrainLoader.SetRootHooks(TerrainLoader.s_nameMassesRoot, null, ClearGOs);
    }

    public TerrainMasses NewMasses(TerrainMassesConfig tgccfg, int index)
    {
        // The id comes from the block and the record's position in its list, so reordering the
        // records gives the groups other ids.
        var id = TerrainIDGenerator.GenerateMassesID(tgccfg.blockX, tgccfg.blockZ, index);
        return take(id, tg => tg.Init(tgccfg, TerrainIDGenerator.GenerateBlockID(tgccfg.blockX, tgccfg.blockZ), id));
    }

    public void InsertToMassesPreloaded(TerrainMasses tg) => InsertPreloaded(tg);

    public void SetIsMassesShow(bool show)
    {
        s_isMasses_Show = show;
        if (s_isMasses_GPUInstance)
        {
            // With instancing on, stopping the drawer hides the masses; the copies stay active,
            // since they carry only what interaction needs.
            tgRenderer.tGPUInstance.isEnable = show;
            return;
        }
        showLoaded(show);
    }

    public static SceneObject? MassesRoot() => TerrainKindRoots.Root(ref s_goMassesRoot, TerrainLoader.s_nameMassesRoot);

    public static SceneObject? GetGoRoot(string name) => TerrainKindRoots.Group(s_mapMassesGOs, MassesRoot(), name);

    /// <summary>
    /// Empties only the lookup by name and leaves the scene objects themselves alone.
    /// </summary>
    public static void ClearGOs() => s_mapMassesGOs.Clear();

    public static void DisposeGoRoot() => TerrainKindRoots.Dispose(s_mapMassesGOs, ref s_goMassesRoot);

    public void Destroy()
    {
        // Groups go first, while the renderer and the parents they hang under still exist; the
        // roots go last.
        unloadAll();
        tgRenderer.Destroy();
        DisposeGoRoot();
    }

    public void Render()
    {
        if (s_isMasses_GPUInstance)
            tgRenderer.tGPUInstance.Draw();
    }

    /// <summary>Forgets the instance and the class-wide switches (tests and a fresh world).</summary>
    public static void ResetForTests()
    {
        // Only drops the reference: groups, renderer and scene objects are not torn down, which is
        // the work of Destroy.
        s_Instance = null;
        s_isMasses_Show = true;
        s_isMasses_GPUInstance = true;
        s_isMasses_CastShadow = true;
        s_blockGpuInstance = 5;
        s_Behavior = null;
        s_goMassesRoot = null;
        s_mapMassesGOs.Clear();
    }
}
