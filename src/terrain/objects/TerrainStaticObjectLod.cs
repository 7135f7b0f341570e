using Engine;

namespace ZK_Terrain;

/// <summary>Level-of-detail distances of a model template, one per direct child, nearest first.</summary>
public class TerrainStaticObjectLodComponent : Behaviour
{
    public float[] LodDistance = [];
    public float LowDistance = -10;
    public float[] distancelist = [];

    protected override void Awake()
    {
        Enabled = false;
        distancelist = new float[LodDistance.Length];
        for (var i = 0; i < LodDistance.Length; i++)
            distancelist[i] = LodDistance[i] * LodDistance[i];
    }

    public float GetLodLevel(int level) => distancelist[level];
}

/// <summary>A grass visibility distance, compared squared; the square is taken on the first read.</summary>
public class TerrainStaticGrass : Behaviour
{
    public float VisibleDistance = 20;
    private float m_LodDistance;

    public float LodDistance
    {
        get
        {
            if (m_LodDistance == 0)
                m_LodDistance = VisibleDistance * VisibleDistance;
            return m_LodDistance;
        }
    }
}

/// <summary>Marks a template whose instances are gathered per scene for static batching.</summary>
public class TerrainStaticObjectBatchRender : Behaviour
{
    protected override void Awake() => Enabled = false;
}

/// <summary>One scene's batch group.</summary>
public class TerrainStaticObjectBatchGroup : Behaviour
{
    /// <summary>The scene objects handed to the last combine, in order.</summary>
    public readonly List<SceneObject> combined = new();

    public void CombineStaticObject()
    {
        if (Gather())
            StaticBatchCombine?.Invoke(combined, SceneObject);
    }

    /// <summary>
    /// The same combine taken over several frames (<see cref="StaticBatching.StaticBatchJob.Step"/>); null when
    /// nothing is left to step: below the low device class, or when the combine was replaced and has run at once.
    /// </summary>
    public StaticBatching.StaticBatchJob? BeginCombineStaticObject()
    {
        if (!Gather())
            return null;
        if (ReferenceEquals(StaticBatchCombine, s_engineCombine))
            return StaticBatching.BeginCombine(combined, SceneObject);
        StaticBatchCombine?.Invoke(combined, SceneObject);
        return null;
    }

    private bool Gather()
    {
        combined.Clear();
        if (TerrainUtil.IsLowDevice)
            return false;
        dropSpentBatches();
        foreach (var mf in SceneObject.GetComponentsInChildren<MeshFilter>(true))
            combined.Add(mf.SceneObject);
        return true;
    }

    // The group outlives the objects it batched: a scene streamed out and in again would pile up combined meshes
    // whose every source is gone, so those go before the next combine.
    private void dropSpentBatches()
    {
        foreach (var b in SceneObject.GetComponentsInChildren<StaticBatchRenderer>(true))
        {
            if (b.Sources.All(r => !r.IsAlive()))
                DestroyImmediate(b.SceneObject);
        }
    }

    // Declared before the hook: static fields start in the order they are written.
    private static readonly Action<List<SceneObject>, SceneObject> s_engineCombine = static (objects, root) => StaticBatching.Combine(objects, root);

    /// <summary>The engine's static-batching combine (objects, batch root); replaceable, none switches batching off.</summary>
    public static Action<List<SceneObject>, SceneObject>? StaticBatchCombine = s_engineCombine;
}

/// <summary>The per-scene batch groups under the static-batch root.</summary>
public class TerrainStaticObjectBatchManager : Behaviour
{
    public readonly Dictionary<int, TerrainStaticObjectBatchGroup> m_BatchObjectGroupMaps = new();

    public static int GroupKey(int sceneX, int sceneZ) => sceneZ + sceneX * 100;

    protected override void OnDestroy() => ClearBatchObjectGroupMaps();

    public void ClearBatchObjectGroupMaps() => m_BatchObjectGroupMaps.Clear();

    public static TerrainStaticObjectBatchManager? Find()
    {
        var root = TerrainStaticObjectManager.BatchRoot();
        if (!root.IsAlive())
            return null;
        var m = root.GetComponent<TerrainStaticObjectBatchManager>();
        return m.IsAlive() ? m : root.AddComponent<TerrainStaticObjectBatchManager>();
    }

    public static TerrainStaticObjectBatchGroup? GetGroupBySceneIndex(int sceneX, int sceneZ)
    {
        var m = Find();
        if (m is null)
            return null;
        var key = GroupKey(sceneX, sceneZ);
        if (m.m_BatchObjectGroupMaps.TryGetValue(key, out var g) && g.IsAlive())
            return g;
        var go = new SceneObject(string.Format(System.Globalization.CultureInfo.InvariantCulture, "TerrainStaticBatchGroup {0}_{1}", sceneX, sceneZ));
        g = go.AddComponent<TerrainStaticObjectBatchGroup>();
        go.Transform.SetParent(m.SceneObject.Transform, false);
        m.m_BatchObjectGroupMaps[key] = g;
        return g;
    }

    public static void AddStaticBatchObject(int sceneX, int sceneZ, SceneObject go)
    {
        var g = GetGroupBySceneIndex(sceneX, sceneZ);
        go.Transform.SetParent(g?.SceneObject.Transform, false);
    }

    /// <summary>A scene's group stays until the batch root goes.</summary>
    public static void RemoveStaticBatchObject(int sceneX, int sceneZ)
    {
    }

    public static void CombineStaticBatchObject(int sceneX, int sceneZ) => GetGroupBySceneIndex(sceneX, sceneZ)?.CombineStaticObject();

    /// <summary>A scene's combine to be stepped over frames; null when it has nothing to step.</summary>
    public static StaticBatching.StaticBatchJob? BeginCombineStaticBatchObject(int sceneX, int sceneZ) =>
        GetGroupBySceneIndex(sceneX, sceneZ)?.BeginCombineStaticObject();
}
