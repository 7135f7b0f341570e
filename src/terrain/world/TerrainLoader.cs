/*
 * Runs the life of the streamed world, from root objects and configuration to the per-frame calls.
 * Init stores the names and transforms, then Start claims the static instance and calls
 * InitTerrain, which tears down any old world, makes the roots and requests the configuration. The
 * answer arrives through loadTC_Success, which builds the strategy, sets isInit and announces the
 * configuration. From then on Tick streams only while the loader is not paused and isTrackReady is
 * set, and the strategy does the actual work. OnDestroy takes the world down again.
 */
using Engine;

namespace ZK_Terrain;

/// <summary>
/// Receives the terrainLod of a new strategy once that strategy is initialised; the matching remove
/// callback gets the old one before it is replaced.
/// </summary>
public delegate void CB_AddCameraOperateListener(CameraOperateListener listener);
public delegate void CB_RemoveCameraOperateListener(CameraOperateListener listener);

/// <summary>
/// The one component that streams the terrain around a tracked transform: it owns the content roots, loads the
/// world configuration, keeps the listeners and hands each tick to its strategy. A driver calls <see cref="Tick"/>
/// once per frame and <see cref="Render"/> after all per-frame updates.
/// </summary>
public partial class TerrainLoader : Behaviour
{
    /// <summary>
    /// These names serve three purposes: the object name searched for when a root is made, the key
    /// in s_roots and the key in s_rootHooks. A manager that sets hooks must use the same string.
    /// </summary>
    public static readonly string s_nameTerrainRoot = "Terrain Root";
    public static readonly string s_nameStaticObjectRoot = "StaticObject Root";
    public static readonly string s_nameStaticBatchObjectRoot = "StaticBatchObject Root";
    public static readonly string s_nameMovableObjectRoot = "MovableObject Root";
    public static readonly string s_nameMassesRoot = "Masses Root";
    public static readonly string s_nameWaterRoot = "Water Root";
    public static readonly string s_nameHouseRoot = "House Root";
    public static readonly string s_nameReflectRoot = "Reflect Root";
    /// <summary>
    /// Claimed in Start, so it is null until then; the chunk loader also reaches events and
    /// coroutines through it.
    /// </summary>
    public static TerrainLoader? s_terrainLoader;

    public string nameConfig = "Test";
    public TerrainLoaderStratgyType typeLoaderStratgy = TerrainLoaderStratgyType.SLG;
    public SceneObject? goTerrainRoot;
    public SceneObject? goStaticObjectRoot;
    public SceneObject? goStaticBatchObjectRoot;
    public SceneObject? goMovableObjectRoot;
    public SceneObject? goMassesRoot;
    public SceneObject? goWaterRoot;
    public SceneObject? GohouseObjectRoot;
    public SceneObject? GoReflectObjectRoot;
    public Transform? trCamera;
    public Transform? trTrack;
    public TerrainManager? tm;
    public TerrainConfig? tc;
    /// <summary>
    /// -1 means that no position has been taken yet. It differs from any real cell, so the first
    /// tick after a reset counts as a scene change and starts a loading pass.
    /// </summary>
    public int sceneX = -1, sceneZ = -1, pageX = -1, pageZ = -1, tileX = -1, tileZ = -1, blockX = -1, blockZ = -1;
    public int centerX = -1, centerZ = -1;
    public float posX;
    public float posZ;
    public TerrainLoaderStrategy? terrainLoadStrategy;
    public bool isInit;
    /// <summary>
    /// While false, Tick does no streaming even if the configuration is in. DestroyTerrain clears
    /// it, so a new world waits for its track again.
    /// </summary>
    public bool isTrackReady;
    public bool isPause;
    public bool isRootVisible = true;
    public readonly List<TerrainLoaderListener> listListeners = new();
    public CB_AddCameraOperateListener? cb_AddCameraOperateListener;
    public CB_RemoveCameraOperateListener? cb_RemoveCameraOperateListener;

    /// <summary>Roots of the placed kinds by name, for the kinds' managers to pick up.</summary>
    public static readonly Dictionary<string, SceneObject> s_roots = new(StringComparer.Ordinal);

    /// <summary>What a kind's manager does when its root is made and after its root is destroyed, by root name.</summary>
    public static readonly Dictionary<string, (Action<SceneObject>? Created, Action? Destroyed)> s_rootHooks = new(StringComparer.Ordinal);

    /// <summary>Installs (or replaces) the hooks of one root; the loader knows no kinds, the kinds tell it theirs.</summary>
    public static void SetRootHooks(string nameRoot, Action<SceneObject>? created, Action? destroyed) => s_rootHooks[nameRoot] = (created, destroyed);

    /// <summary>
    /// Only stores its arguments. It has to run before Start, which loads whatever nameConfig holds
    /// at that moment.
    /// </summary>
    public void Init(string nameConfig, Transform? trCamera, Transform? trTrack)
    {
        this.nameConfig = nameConfig;
        this.trCamera = trCamera;
        this.trTrack = trTrack;
    }

    protected override void Start()
    {
        // A second loader stops here without loading anything, so the roots and managers, which
        // are shared by name or statically, keep one owner.
        if (s_terrainLoader.IsAlive())
        {
            EngineLog.LogError("TerrainLoader is not null, it must be exist only one !");
            return;
        }
        s_terrainLoader = this;
        InitTerrain(nameConfig);
    }

    protected override void OnDestroy()
    {
        // A loader refused in Start also ends up here, and it must not tear down the world of the
        // one that is running.
        if (!ReferenceEquals(s_terrainLoader, this))
            return;
        // The roots survive scene loads: the world goes with its loader instead of leaking into later scenes.
        DestroyTerrain();
        Clear(true);
        s_terrainLoader = null;
    }

    public virtual void InitTerrain(string nameCfg)
    {
        // Start passes nameConfig itself, so the names are equal there and only isInit being false
        // lets the load go on. The same holds for a retry after a failed load.
        if (nameConfig == nameCfg && isInit)
            return;
        nameConfig = nameCfg;
        // The old roots must go before the new ones are made, because createRoots looks them up by
        // name and would otherwise reuse them with their old children.
        DestroyTerrain();
        createRoots();
        initTerrain();
    }

    protected virtual void initTerrain()
    {
        tm = TerrainManager.Instance();
        // The loader is not usable when this returns by itself: isInit turns true only in the
        // success callback.
        tm.LoadTerrainConfig(nameConfig, loadTC_Success, loadTC_Failed);
    }

    public virtual void DestroyTerrain()
    {
        resetIndices();
        isInit = false;
        TerrainManager.Instance().Destroy();
        destroyRoots();
        isTrackReady = false;
    }

    private void resetIndices()
    {
        sceneX = sceneZ = pageX = pageZ = tileX = tileZ = blockX = blockZ = -1;
        centerX = centerZ = -1;
    }

    private SceneObject root(string name)
    {
        var go = TerrainUtil.FindorCreateGO(null, name);
        go.MarkPersistent();
        // Registered before the Created hook runs, so the hook can already find the root in
        // s_roots.
        s_roots[name] = go;
        if (s_rootHooks.TryGetValue(name, out var hooks))
            hooks.Created?.Invoke(go);
        return go;
    }

    private void createRoots()
    {
        goTerrainRoot = root(s_nameTerrainRoot);
        TerrainManager.s_goTerrainRoot = goTerrainRoot;
        // The containers are stored by the numeric value of their layer type, so s_aGOs can be
        // indexed with a TerrainLoaderLayerType from 0 to 3.
        for (var i = 0; i < 4; i++)
            TerrainManager.s_aGOs[i] = TerrainUtil.NewGO(TerrainSettings.KindName((TerrainLoaderLayerType)i), goTerrainRoot);
        goStaticObjectRoot = root(s_nameStaticObjectRoot);
        goStaticBatchObjectRoot = root(s_nameStaticBatchObjectRoot);
        for (var i = 0; i < (int)TerrainStaticObjectType.Count; i++)
            TerrainUtil.NewGO(TerrainSettings.KindName((TerrainStaticObjectType)i), goStaticObjectRoot);
        goMassesRoot = root(s_nameMassesRoot);
        goWaterRoot = root(s_nameWaterRoot);
        goMovableObjectRoot = root(s_nameMovableObjectRoot);
        TerrainUtil.NewGO(TerrainSettings.KindName(TerrainMovableObjectType.Entity), goMovableObjectRoot);
        GohouseObjectRoot = root(s_nameHouseRoot);
        TerrainUtil.NewGO(TerrainSettings.KindName(TerrainHouseObjectType.Building), GohouseObjectRoot);
        GoReflectObjectRoot = root(s_nameReflectRoot);
        TerrainUtil.NewGO(TerrainSettings.KindName(TerrainReflectObjectType.Reflect), GoReflectObjectRoot);
        // InitRoot acts only on a difference between these two flags, so they have to match the
        // new, active roots.
        isPause = false;
        isRootVisible = true;
    }

    private void destroyRoots()
    {
        void kill(ref SceneObject? go, string name)
        {
            // Destruction is immediate because InitTerrain makes the roots again in the same call.
            // The Destroyed hook below runs even if there was no root, as on the first
            // InitTerrain, so hooks must cope with having nothing to forget.
            if (go is not null)
                DestroyImmediate(go);
            go = null;
            // The masses' and waters' per-template nodes went with their root: their managers forget them now.
            if (s_rootHooks.TryGetValue(name, out var hooks))
                hooks.Destroyed?.Invoke();
        }
        kill(ref goTerrainRoot, s_nameTerrainRoot);
        kill(ref goStaticObjectRoot, s_nameStaticObjectRoot);
        kill(ref goStaticBatchObjectRoot, s_nameStaticBatchObjectRoot);
        kill(ref goMassesRoot, s_nameMassesRoot);
        kill(ref goWaterRoot, s_nameWaterRoot);
        kill(ref goMovableObjectRoot, s_nameMovableObjectRoot);
        kill(ref GohouseObjectRoot, s_nameHouseRoot);
        kill(ref GoReflectObjectRoot, s_nameReflectRoot);
        s_roots.Clear();
    }

    protected virtual void loadTC_Success()
    {
        tc = tm!.terrainConfig;
        // The strategy exists before the event is raised, so listeners of TerrainConfigLoaded can
        // already use it. A listener may also set isTrackReady there, and then the first tick
        // follows at once.
        initTerrainLoadStratgy(typeLoaderStratgy);
        isInit = true;
        TerrainConfigLoaded(tc!, tc!.typeLoader);
        // The first tick runs once the track is placed, not around the track's default position.
        if (isTrackReady)
            tickPos();
    }

    /// <summary>
    /// isInit stays false, so Tick and Render do no terrain work, and InitTerrain may be called
    /// again with the same name.
    /// </summary>
    protected virtual void loadTC_Failed() => EngineLog.LogError("TerrainLoader.loadTC_Failed: Load config failed !");

    public void ChangeTerrainLoaderStratgyType(TerrainLoaderStratgyType type)
    {
        if (type == typeLoaderStratgy)
            return;
        typeLoaderStratgy = type;
        // Before the configuration is in, only the choice is remembered, and loadTC_Success builds
        // that strategy later.
        if (tc is not null)
            initTerrainLoadStratgy(type);
    }

    protected virtual void clearTerrainLoadStratgy()
    {
        if (terrainLoadStrategy is not null)
            cb_RemoveCameraOperateListener?.Invoke(terrainLoadStrategy.terrainLod);
    }

    protected virtual void initTerrainLoadStratgy(TerrainLoaderStratgyType type)
    {
        clearTerrainLoadStratgy();
        var old = terrainLoadStrategy;
        TerrainLoaderStrategy s = type switch
        {
            TerrainLoaderStratgyType.MMO => new TerrainLoaderStrategy_MMO(),
            TerrainLoaderStratgyType.SLG => new TerrainLoaderStrategy_SLG(),
            _ => old!,
        };
        if (ReferenceEquals(s, old))
            return;
        terrainLoadStrategy = s;
        // Init has to come before TakeOver: initialising a TerrainLoaderChunk replaces its
        // loaderScene with an empty one, and cells handed over earlier would be lost.
        s.Init(this, tc!);
        if (old is not null)
            s.terrainLoaderChunk.TakeOver(old.terrainLoaderChunk);
        cb_AddCameraOperateListener?.Invoke(s.terrainLod);
    }

    /// <summary>
    /// Changes only the flag; the roots are hidden or shown by the next Tick.
    /// </summary>
    public void SetPause(bool flag) => isPause = flag;

    public void InitRoot(bool pause)
    {
        // The flags are opposites, so being unequal means there is nothing to do. With pause true
        // and the roots visible they are equal, and the roots get hidden; the next call finds true
        // and false and returns.
        if (pause != isRootVisible)
            return;
        var active = !pause;
        goTerrainRoot?.SetActive(active);
        goStaticObjectRoot?.SetActive(active);
        goStaticBatchObjectRoot?.SetActive(active);
        goMovableObjectRoot?.SetActive(active);
        goMassesRoot?.SetActive(active);
        goWaterRoot?.SetActive(active);
        GohouseObjectRoot?.SetActive(active);
        isRootVisible = !pause;
    }

    public void Tick(float delTime)
    {
        // Runs before the pause check, since a paused loader must still hide its roots.
        InitRoot(isPause);
        if (!isPause && isInit && isTrackReady)
            tickPos();
    }

    protected virtual void tickPos() => terrainLoadStrategy?.Tick(tm!, this);

    public void Render()
    {
        if (!isPause && isInit)
            render();
    }

    protected virtual void render() => terrainLoadStrategy?.Render();

    /// <summary>
    /// Keeps isInit, so the loaded world stays in use, and the reset indices make the next tick
    /// start a new pass. Clear goes further and stops ticking until InitTerrain has loaded a
    /// configuration again.
    /// </summary>
    public void ClearTr()
    {
        trCamera = null;
        trTrack = null;
        RemoveAllTerrainLoaderListeners();
        resetIndices();
    }

    public void Clear(bool clearTr)
    {
        if (clearTr)
        {
            trCamera = null;
            trTrack = null;
            RemoveAllTerrainLoaderListeners();
        }
        resetIndices();
        isInit = false;
    }

    public static void ClearTerrainLoader()
    {
        if (s_terrainLoader is not null)
            Destroy(s_terrainLoader);
        s_terrainLoader = null;
    }
}
