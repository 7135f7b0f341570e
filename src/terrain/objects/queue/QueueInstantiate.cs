/*
 * Places copies of templates over several frames through a queue of generators.
 * QueueInstantiateComponent turns each configuration into a generator, starts its load and polls
 * it for completion, with synchronous loads first, then at most one first-load template alone,
 * then the rest in limited groups. ObjectGenerator loads its template, makes the copies and keeps
 * one use of the bundle until Dispose. A failed load also counts as complete, so the queue can
 * still finish. ABHelper ties bundle uses to the life of a scene object instead of a generator.
 */
using System.Numerics;
using Engine;

namespace ZK_Terrain;

/// <summary>A configuration the instantiation queue turns into a generator.</summary>
public interface IObjectGeneratorConfig
{
    /// <summary>
    /// True asks the queue to load this configuration alone before the ordinary ones;
    /// StartInstantiate picks at most one.
    /// </summary>
    bool IsFirstLoad { get; }

    IObjectGenerator CreateGenerator();
}

/// <summary>Loads one template and places its copies.</summary>
public interface IObjectGenerator
{
    /// <summary>
    /// Polled by the queue's Step. It must become true after a failed load as well, or the queue
    /// never reports completion.
    /// </summary>
    bool IsGeneratorComplete();

    void SetQueue(QueueInstantiateComponent queue);

    void LoadObject();

    /// <summary>
    /// Unlike LoadObject, this is not polled afterwards: the queue files the generator as loaded as
    /// soon as the call returns.
    /// </summary>
    void SyncLoadObject();

    void Dispose();
}

public sealed class ObjectPositionData
{
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    /// <summary>
    /// One factor for all three axes.
    /// </summary>
    public float Scale = 1;
}

public class ObjectGeneratorConfig : IObjectGeneratorConfig
{
    public string Prefab = "";
    public SceneObject? Parent;
    /// <summary>
    /// When false, each copy is passed to CloseRenderLightProbesData after it has been placed.
    /// </summary>
    public bool UseLightProbes = true;
    public List<ObjectPositionData> ObjectList = new();

    public bool IsFirstLoad => false;

    public virtual IObjectGenerator CreateGenerator() => ObjectGenerator.Create(this);
}

/// <summary>
/// Places the copies of queued templates, a bounded number of templates in flight, one optional "wall" template
/// first and alone, and calls back once everything has been placed or found missing.
/// </summary>
public class QueueInstantiateComponent : Behaviour
{
    private List<IObjectGeneratorConfig> m_SyncLoadQueueList = new();
    private List<IObjectGeneratorConfig> m_LoadQueueList = new();
    private readonly List<IObjectGenerator> m_LoadingList = new();
    /// <summary>
    /// Finished generators are kept because they own their copies; ClearInstantiate disposes them.
    /// </summary>
    private readonly List<IObjectGenerator> m_LoadedList = new();
    public bool UseStaticBatch;
    /// <summary>
    /// Upper limit for generators in m_LoadingList at one time.
    /// </summary>
    private int m_LoadGroupNum = 5;
    private Action? m_CompleteAction;
    /// <summary>
    /// Gates only the stepping done by Update; a direct call of Step ignores it.
    /// </summary>
    protected bool m_IsInstanting;
    protected IObjectGenerator? FirstLoadObject;
    private bool HasDisposed;

    public bool IsCompleted { get; private set; }

    public int LoadingCount => m_LoadingList.Count;

    public static QueueInstantiateComponent Create(string name, SceneObject? parent)
    {
        var go = new SceneObject(name + "_InstantiateQueue");
        var tr = go.Transform;
        tr.SetParent(parent?.Transform, false);
        tr.LocalPosition = Vector3.Zero;
        tr.LocalScale = Vector3.One;
        tr.LocalRotation = Quaternion.Identity;
        return go.AddComponent<QueueInstantiateComponent>();
    }

    /// <summary>
    /// Must be at least 1, since with 0 no queued configuration would ever start and the queue
    /// would never complete.
    /// </summary>
    public void SetLoadGroupNum(int num) => m_LoadGroupNum = num;

    public void SetLoadCompleteAction(Action? callback) => m_CompleteAction = callback;

    /// <summary>
    /// Takes over the list itself: StartInstantiate empties it.
    /// </summary>
    public void SetSyncLoadQueueList(List<IObjectGeneratorConfig> list) => m_SyncLoadQueueList = list;

    /// <summary>
    /// Takes over the list itself: entries are removed from it as they start, so the caller should
    /// not rely on its content afterwards.
    /// </summary>
    public void SetLoadQueueList(List<IObjectGeneratorConfig> list) => m_LoadQueueList = list;

    public void AddObjectConfig(IObjectGeneratorConfig config) => m_LoadQueueList.Add(config);

    public void AddObjectConfigList(IEnumerable<IObjectGeneratorConfig> list) => m_LoadQueueList.AddRange(list);

    public void RemoveObjectConfig(IObjectGeneratorConfig config) => m_LoadQueueList.Remove(config);

    /// <summary>
    /// Runs the synchronous list to its end, starts the first-load template if there is one, and
    /// takes the first step at once. With nothing to load, the completion callback therefore runs
    /// inside this call.
    /// </summary>
    public void StartInstantiate()
    {
        IsCompleted = false;
        m_IsInstanting = true;
        foreach (var cfg in m_SyncLoadQueueList)
        {
            var g = cfg.CreateGenerator();
            g.SetQueue(this);
            g.SyncLoadObject();
            m_LoadedList.Add(g);
        }
        m_SyncLoadQueueList.Clear();
        // Searched from the end, so the last first-load entry wins. In the list a, wall1, b, wall2
        // it is wall2 that goes first, and wall1 stays queued as an ordinary entry.
        for (var i = m_LoadQueueList.Count - 1; i >= 0; i--)
        {
            var cfg = m_LoadQueueList[i];
            if (!cfg.IsFirstLoad)
                continue;
            m_LoadQueueList.RemoveAt(i);
            var g = cfg.CreateGenerator();
            FirstLoadObject = g;
            g.SetQueue(this);
            g.LoadObject();
            break;
        }
        Step();
    }

    /// <summary>
    /// Pauses the start of new loads and the collecting of finished ones; loads already under way
    /// can still answer and place their copies.
    /// </summary>
    public void StopInstantiate() => m_IsInstanting = false;

    public void ResumeInstantiate() => m_IsInstanting = true;

    protected override void Update()
    {
        if (m_IsInstanting)
            Step();
    }

    /// <summary>One per-frame step (public so a test or driver can pump it).</summary>
    public void Step()
    {
        // While the first-load template is pending nothing else starts. The step that finds it
        // complete also returns, so the ordinary queue begins with the next step.
        if (FirstLoadObject is not null)
        {
            if (FirstLoadObject.IsGeneratorComplete())
            {
                m_LoadedList.Add(FirstLoadObject);
                FirstLoadObject = null;
            }
            return;
        }
        // Completion is noticed one step after the last generator was collected. With 12
        // configurations, groups of 5 and loads that answer at once, three steps take 5, 5 and 2,
        // and the fourth calls back.
        if (m_LoadQueueList.Count == 0 && m_LoadingList.Count == 0)
        {
            // The state is settled before the callback runs and nothing is touched after it, so a
            // callback may start the queue again.
            m_IsInstanting = false;
            IsCompleted = true;
            m_CompleteAction?.Invoke();
            return;
        }
        while (m_LoadingList.Count < m_LoadGroupNum && m_LoadQueueList.Count > 0)
        {
            var cfg = m_LoadQueueList[0];
            var g = cfg.CreateGenerator();
            g.SetQueue(this);
            g.LoadObject();
            m_LoadQueueList.Remove(cfg);
            m_LoadingList.Add(g);
        }
        // Walks backwards because finished entries are removed by index. A load that answered
        // inside LoadObject is collected in the same step that started it.
        for (var i = m_LoadingList.Count - 1; i >= 0; i--)
        {
            if (!m_LoadingList[i].IsGeneratorComplete())
                continue;
            m_LoadedList.Add(m_LoadingList[i]);
            m_LoadingList.RemoveAt(i);
        }
    }

    /// <summary>
    /// Same ending as in Step, for subclasses that decide on completion themselves; the lists are
    /// left as they are.
    /// </summary>
    protected void LoadComplete()
    {
        m_IsInstanting = false;
        IsCompleted = true;
        m_CompleteAction?.Invoke();
    }

    /// <summary>
    /// Works once per component. Generators still loading are disposed too, which makes them give
    /// back a bundle that arrives later. OnDestroy also ends here, so clearing by hand beforehand
    /// is harmless.
    /// </summary>
    public void ClearInstantiate()
    {
        if (HasDisposed)
            return;
        HasDisposed = true;
        m_IsInstanting = false;
        m_LoadQueueList.Clear();
        FirstLoadObject?.Dispose();
        FirstLoadObject = null;
        foreach (var g in m_LoadingList)
            g.Dispose();
        m_LoadingList.Clear();
        foreach (var g in m_LoadedList)
            g.Dispose();
        m_LoadedList.Clear();
    }

    protected override void OnDestroy() => ClearInstantiate();
}

/// <summary>Loads a template from the application's asset-bundle manager and places copies at the configured poses.</summary>
public class ObjectGenerator : IObjectGenerator
{
    /// <summary>The asset-bundle manager's asynchronous load, installed by the client; a synchronous answer is used without it.</summary>
    public static Action<string, Type, Action<EngineObject?>>? s_loadAsync;

    protected ObjectGeneratorConfig? m_Config;
    protected bool m_IsGeneratorComplete;
    protected List<SceneObject> ObjectList = new();
    /// <summary>
    /// Set by Dispose and read by the load answer, which may come after the queue was cleared.
    /// </summary>
    protected bool HasDisposed;
    protected QueueInstantiateComponent? m_Queue;
    /// <summary>
    /// The path whose bundle use this generator still owes; null before a successful load and after
    /// release.
    /// </summary>
    private string? m_HeldBundle;

    public static ObjectGenerator Create(ObjectGeneratorConfig config) => new() { m_Config = config };

    public virtual bool IsGeneratorComplete() => m_IsGeneratorComplete;

    public void SetQueue(QueueInstantiateComponent queue) => m_Queue = queue;

    protected virtual string PrefabPath() => m_Config?.Prefab ?? "";

    public IReadOnlyList<SceneObject> Objects => ObjectList;

    /// <summary>
    /// Starts the load and returns. Without s_loadAsync the answer is handled before this method
    /// returns, so the generator may already be complete.
    /// </summary>
    public virtual void LoadObject()
    {
        ObjectList = new List<SceneObject>();
        var path = PrefabPath();
        // Nothing to ask for: complete now so the queue can still finish.
        if (string.IsNullOrEmpty(path))
        {
            m_IsGeneratorComplete = true;
            return;
        }
        Action<EngineObject?> answer = obj =>
        {
            // Too late for a cleared queue: the use this answer brought goes straight back.
            if (HasDisposed)
            {
                if (obj is not null)
                    TerrainResourceHelper.s_releaseBundle?.Invoke(path);
                return;
            }
            answered(path, obj);
        };
        if (s_loadAsync is not null)
            s_loadAsync(path, typeof(Template), answer);
        else
            answer(TerrainResourceHelper.s_load?.Invoke(path, typeof(Template)));
    }

    /// <summary>
    /// Needs no check for a late answer, because the template is fetched and placed within this
    /// call.
    /// </summary>
    public virtual void SyncLoadObject()
    {
        ObjectList = new List<SceneObject>();
        var path = PrefabPath();
        if (string.IsNullOrEmpty(path))
        {
            m_IsGeneratorComplete = true;
            return;
        }
        answered(path, TerrainResourceHelper.s_load?.Invoke(path, typeof(Template)));
    }

    private void answered(string path, EngineObject? obj)
    {
        // A missing, foreign or destroyed object completes the generator without copies, and no
        // bundle is recorded for release.
        if (obj is not Template template || !template.IsAlive())
        {
            m_IsGeneratorComplete = true;
            EngineLog.LogError("path: " + path + " not exsit");
            return;
        }
        // One load is one use of the bundle: given back once, when the generator's copies go.
        m_HeldBundle = path;
        InstantiateObjects(template);
    }

    /// <summary>
    /// Overrides must set m_IsGeneratorComplete themselves, since the queue waits for it.
    /// </summary>
    protected virtual void InstantiateObjects(Template template)
    {
        if (m_Config is not null)
        {
            foreach (var data in m_Config.ObjectList)
            {
                var copy = Instantiate(template, m_Config.Parent, data.Position)!;
                // Instantiate has just reset rotation and scale, so the configured values have to
                // be written after it.
                copy.Transform.Rotation = data.Rotation;
                copy.Transform.LocalScale = new Vector3(data.Scale);
                ObjectList.Add(copy);
                if (!m_Config.UseLightProbes)
                    CloseRenderLightProbesData(copy);
                InstantiateObjectComplete(copy, data);
            }
        }
        m_IsGeneratorComplete = true;
    }

    protected virtual void CloseRenderLightProbesData(SceneObject instance)
    {
    }

    protected virtual void InstantiateObjectComplete(SceneObject instance, ObjectPositionData data)
    {
    }

    /// <summary>
    /// Copies are destroyed before the bundle they came from is released. Clearing m_HeldBundle
    /// makes a second call release nothing.
    /// </summary>
    public virtual void Dispose()
    {
        HasDisposed = true;
        foreach (var go in ObjectList)
            EngineObject.DestroyImmediate(go);
        ObjectList.Clear();
        m_Queue = null;
        if (m_HeldBundle is not null)
            TerrainResourceHelper.s_releaseBundle?.Invoke(m_HeldBundle);
        m_HeldBundle = null;
    }

    /// <summary>
    /// Position is local to the parent, or to the scene when there is none. Returns null only for a
    /// null template.
    /// </summary>
    public static SceneObject? Instantiate(Template? template, SceneObject? parent, Vector3 position)
    {
        if (template is null)
            return null;
        var copy = EngineObject.Instantiate(template);
        var tr = copy.Transform;
        if (parent is not null)
            tr.SetParent(parent.Transform, false);
        tr.LocalPosition = position;
        tr.LocalRotation = Quaternion.Identity;
        tr.LocalScale = Vector3.One;
        return copy;
    }
}

/// <summary>Gives a template's bundles back to the asset-bundle manager when the copy that held them is destroyed.</summary>
public class ABHelper : Behaviour
{
    protected string? ABName;
    protected List<string>? ABListName;

    public string? Name0 => ABName;

    public IReadOnlyList<string> MoreNames => ABListName ?? (IReadOnlyList<string>)[];

    /// <summary>
    /// Reuses a helper already on the object, so several bundles can be tied to one copy.
    /// </summary>
    public static void SetHelper(SceneObject go, string path)
    {
        var h = go.GetComponent<ABHelper>() ?? go.AddComponent<ABHelper>();
        if (h.Enabled)
            h.Enabled = false;
        h.AddABName(path);
    }

    /// <summary>
    /// Repeated paths are kept, as each stands for one use. Adding a, b and a stores a in ABName
    /// and b, a in the list, which gives three releases on destruction.
    /// </summary>
    public void AddABName(string path)
    {
        if (ABName is null)
            ABName = path;
        else
            (ABListName ??= new List<string>()).Add(path);
    }

    protected override void OnDestroy()
    {
        if (ABName is not null)
            TerrainResourceHelper.s_releaseBundle?.Invoke(ABName);
        if (ABListName is null)
            return;
        foreach (var n in ABListName)
            TerrainResourceHelper.s_releaseBundle?.Invoke(n);
        ABListName.Clear();
    }
}
