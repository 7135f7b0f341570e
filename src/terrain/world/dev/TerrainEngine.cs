/*
 * Boots the terrain world through a chain of callbacks: Awake sets up the globals, then the file
 * version, the file index and the persistent bundles load in turn, each success handler starting
 * the next step until initMode gives the main player a loader. After that Update ticks the loader,
 * and LateUpdate renders it and moves the driver's camera. The nested listener answers a loaded
 * configuration by switching the mode if needed and placing the player and the light. Mode changes
 * go through ChangeCameraType, which clears the old mode before it starts the new one.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using ZK_Resource;

namespace ZK_Terrain;

/// <summary>
/// The development driver: boots the terrain stack by itself (pools, the bundle loader, the packaged file version
/// and index, the persistent bundles), finds the main light and the main player, streams the world around the
/// player with a loader, and draws the debug panel. The boot is a chain of asynchronous steps; a failure stops it
/// with an error line.
/// </summary>
public partial class TerrainEngine : Behaviour, IGuiHandler
{
    public static string s_nameLightMainTag = "MainLight";
    public static string s_nameMainPlayerTag = "MainPlayer";
    public static string s_namePlayer = "Player";
    /// <summary>
    /// Reset to 0 in Awake and raised at the end of Update, so code ticked during the first Update
    /// still reads 0.
    /// </summary>
    public static ulong s_frameCurrent;
    public static string[] s_aNameConfigs = ["Test256"];
    /// <summary>
    /// Index into s_aNameConfigs, used without a range check: it must stay between 0 and the array
    /// length minus 1.
    /// </summary>
    public static int s_indexNameConfig;
    /// <summary>
    /// The order matters. Entry 0 is handled as the shader bundle, and entry i (from 1 on) is the
    /// bundle holding the material s_aNameMaterials[i - 1].
    /// </summary>
    public static string[] s_aNameBundles = ["prefab/shader.ondrel3d", "prefab/material/terrainlit.ondrel3d"];
    /// <summary>
    /// Full paths in the order of s_aNameBundles; loadBundlePersist_Success uses the position in
    /// this list to tell what each bundle holds.
    /// </summary>
    private static readonly List<string> s_listPathBundles = new();
    public static string[] s_aNameMaterials = ["TerrainLit"];
    public static ResourceAssetInfoList s_assetInfoListPersist = new();

    /// <summary>
    /// Sets up the placed kinds (their pools, managers and registration with the world). The kinds sit above this
    /// assembly, so the host that knows them fills this in before the driver boots.
    /// </summary>
    public static Action<Behaviour>? s_initPlacedKinds;

    /// <summary>The placed kinds' show switches for the map page (label, read, write), filled by the kinds.</summary>
    public static readonly List<(string Label, Func<bool> Get, Action<bool> Set)> s_showSwitches = new();

    /// <summary>The cameras, the walking player, the frame-rate overlay and the test monsters (filled by the kinds).</summary>
    public static TerrainDevHooks? s_devHooks;

    /// <summary>
    /// Per driver, despite the prefix. Keyed by the names in s_aNameMaterials; a material that
    /// failed to load has no entry, and a value can be null, so readers must check both.
    /// </summary>
    public Dictionary<string, Material?> s_mapMaterials = new(StringComparer.Ordinal);

    /// <summary>The persistent shader bundle's variant collection, once warmed up.</summary>
    public static ShaderVariantCollection? s_shaderVariants;
    public bool isDevelopMode = true;
    public bool isOpenUI_Debug;
    public bool isOpenUI_Common;
    public bool isOpenUI_Map;
    public bool isOpenUI_GPUAnim;
    public bool isOpenUI_Log;
    /// <summary>
    /// The current mode. Change it through ChangeCameraType after the boot: writing it directly
    /// skips the clearing and set-up, and a later call with the same value returns at once.
    /// </summary>
    public TerrainLoaderType typeLoader = TerrainLoaderType.ThirdPersionFree;
    public TerrainLoader? terrainLoader;
    public TerrainLoaderEvent? terrainLoaderEvent;
    public Light? lightMain;
    /// <summary>
    /// Set by initMode only in ThirdPersionFree mode and emptied by clearMode. While it is null the
    /// listener neither places a player nor puts one on the ground.
    /// </summary>
    public SceneObject? player;
    /// <summary>
    /// Read once in Awake (60 frames per second when true, 30 when false), so a later change has no
    /// effect by itself.
    /// </summary>
    public bool isHighFrameRate = true;

    /// <summary>Where the boot chain stopped (for the panel and tests).</summary>
    public string bootStage = "created";

    public static string GetDefaultNameConfig() => s_aNameConfigs[s_indexNameConfig];

    /// <summary>
    /// The order is part of the contract: the global managers and pools come first, because the
    /// placed kinds, the hooks and installQueues run on top of them, and installQueues needs the
    /// TerrainResourceManager instance. Loading starts last, since its callbacks may use everything
    /// set up before.
    /// </summary>
    protected override void Awake()
    {
        s_frameCurrent = 0;
        Application.TargetFrameRate = isHighFrameRate ? 60 : 30;
        TerrainLog.InitGlobal();
        ResourceManager.InitGlobal();
        ResourceAssetPool.InitGlobal();
        ResourceAssetInfoPool.InitGlobal();
        ResourceLoader.InitGlobal(this, new ResourceProcessAB());
        TerrainCoordPool.InitGlobal();
        TerrainResourceManager.InitGlobal();
        s_initPlacedKinds?.Invoke(this);
        s_devHooks?.Boot(this);
        installQueues();
        ResourceManager.LoadFileVersion(this, loadFileVersion_Success,
            () => fail("<1> TerrainEngine.loadFileVersion_Failed: Load file version failed !"));
    }

    // The facade's queues are the driver's to place: here they sit on the driver's own object.
    private void installQueues()
    {
        var facade = TerrainResourceManager.Instance();
        var visibility = SceneObject.AddComponent<BatchExecute>();
        facade.ObjectVisiableQueueInvoker = visibility;
        // This queue gets an object of its own, while the other two share the driver's object.
        facade.HouseVisiableQueueInvoker = new SceneObject("HouseVisiableQueue").AddComponent<BatchExecute>();
        facade.ObjectInstanceQueueInvoker = SceneObject.AddComponent<BatchUpdateExecute>();
    }

    /// <summary>
    /// Stops the chain simply by not starting a next step. The stage name is overwritten, so the
    /// error line is what tells which step failed.
    /// </summary>
    private void fail(string line)
    {
        bootStage = "failed";
        EngineLog.LogError(line);
    }

    private void loadFileVersion_Success()
    {
        bootStage = "file version";
        EngineLog.Log("<1> TerrainEngine.loadFileVersion_Success: Load file version success, version: " + ResourceManager.s_FileVersion.Version);
        ResourceManager.LoadFileIndex(this, loadFileIndex_Success, () => fail("<2> TerrainEngine.loadFileIndex_Failed: Load file index failed !"));
    }

    private void loadFileIndex_Success()
    {
        bootStage = "file index";
        var entries = ResourceManager.s_FileIndex.AssetList;
        EngineLog.Log("<2> TerrainEngine.loadFileIndex_Success: Load file index success, count: " + entries.Count.ToString(CultureInfo.InvariantCulture)
            + ", size: " + ResourceManager.s_FileIndex.TotalSize.ToString(CultureInfo.InvariantCulture));
        ResourceManager.Init(entries);
        // Both lists are static and outlive a driver. Without clearing, a second boot would add
        // its paths behind those of the first.
        s_assetInfoListPersist.Clear();
        s_listPathBundles.Clear();
        foreach (var name in s_aNameBundles)
        {
            // Both lists receive the same path in the same step, so the path kept here later finds
            // its bundle in the loaded map.
            var path = TerrainResourceManager.s_pathProject + name;
            s_assetInfoListPersist.listPath_ToLoad.Add(path);
            s_listPathBundles.Add(path);
        }
        if (s_listPathBundles.Count == 0)
        {
            // A world without persistent bundles has nothing to wait for.
            afterBundles();
            return;
        }
        // The callbacks are set before the load is requested, so a load that finishes at once
        // still finds them.
        s_assetInfoListPersist.cbSuccess = loadBundlePersist_Success;
        s_assetInfoListPersist.cbFailed = (_, path) => fail("<3> TerrainEngine.loadBundlePersist_Failed: load bundle persist failed, ab: " + path);
        TerrainResourceManager.Instance().LoadBundleList_Async(s_assetInfoListPersist);
    }

    /// <summary>
    /// Goes through the bundles by position in s_listPathBundles but fetches each by path, so the
    /// order in which they finished loading does not matter. A missing bundle, variant collection
    /// or material is logged and skipped; the boot goes on to afterBundles in each of these cases.
    /// </summary>
    private void loadBundlePersist_Success(ResourceAssetInfoList list)
    {
        EngineLog.Log("<3> TerrainEngine.loadBundlePersist_Success: load persist bundle success, count: " + list.listBundle.Count.ToString(CultureInfo.InvariantCulture));
        for (var i = 0; i < list.listBundle.Count && i < s_listPathBundles.Count; i++)
        {
            var path = s_listPathBundles[i];
            if (!list.mapBundle.TryGetValue(path, out var bundle))
            {
                EngineLog.LogError("TerrainEngine.loadBundlePersist_Success: can not find bundle from loaded, ab path: " + path);
                continue;
            }
            bundle.SetPersist();
            EngineLog.Log("TerrainEngine.loadBundlePersist_Success: load persist bundle success, ab: " + bundle.BundlePath.Replace(TerrainResourceManager.s_pathProject, "", StringComparison.Ordinal));
            if (i == 0)
            {
                // Loading every asset puts the bundle's shaders in the library; the collection then compiles its
                // variants before the world draws them.
                EngineLog.Log("TerrainEngine.loadBundlePersist_Success: load shader all begin !");
                bundle.LoadAllAsset();
                EngineLog.Log("TerrainEngine.loadBundlePersist_Success: load shader all end !");
                if (bundle.LoadAsset("Variants")?.obj is not ShaderVariantCollection variants)
                    EngineLog.LogError("TerrainEngine.loadBundlePersist_Success: Can not find shader variants collection: [Variants] !");
                else
                {
                    variants.WarmUp();
                    s_shaderVariants = variants;
                    EngineLog.Log("TerrainEngine.loadBundlePersist_Success: shader warm up success !");
                }
                continue;
            }
            // A bundle with no matching material name is only made persistent. With one material
            // name, i = 1 gives index 0 and loads TerrainLit, while i = 2 would give index 1 and
            // stop here.
            if (i - 1 >= s_aNameMaterials.Length)
                continue;
            var name = s_aNameMaterials[i - 1];
            var assetPath = TerrainSettings.GetPathPrefabMaterial(name);
            var asset = bundle.LoadAsset(assetPath);
            if (asset is null)
            {
                EngineLog.LogError("TerrainEngine.loadBundlePersist_Success: Load material: [" + assetPath + "] failed !");
                continue;
            }
            // The cast gives null when the asset is not a Material, and that null is stored.
            s_mapMaterials[name] = asset.obj as Material;
            EngineLog.Log("TerrainEngine.loadBundlePersist_Success: Load material: [" + assetPath + "] success !");
        }
        afterBundles();
    }

    /// <summary>
    /// The common end of the chain, with or without bundles. A missing light is only logged:
    /// lightMain stays null and the listener then leaves the light alone.
    /// </summary>
    private void afterBundles()
    {
        bootStage = "bundles";
        TerrainBase.InitGlobal();
        var goLight = SceneObject.FindWithTag(s_nameLightMainTag);
        if (goLight is null)
            EngineLog.Log("TerrainEngine.initLighting: Can not find light main by tag [" + s_nameLightMainTag + "] !");
        else
        {
            lightMain = goLight.GetComponent<Light>();
            if (lightMain is null)
                EngineLog.Log("TerrainEngine.initLighting: Can not find light component on MainLight gameobject !");
        }
        initMode(typeLoader);
    }

    // ---- camera modes ----

    private SceneObject? findMainPlayer()
    {
        // A missing main player ends initMode early, so during the boot bootStage stays at
        // "bundles" and no loader is created.
        var go = SceneObject.FindWithTag(s_nameMainPlayerTag);
        if (go is null)
        {
            EngineLog.LogError("TerrainEngine.findMainPlayer: Can not find tag: " + s_nameMainPlayerTag);
            return null;
        }
        go.SetActive(true);
        return go;
    }

    private static SceneObject? findPlayer(SceneObject main)
    {
        var found = findDeep(main.Transform, s_namePlayer);
        if (found is null)
            EngineLog.LogError("TerrainEngine.initFirstPersion: Can not find gameobject player: " + s_namePlayer);
        return found;
    }

    /// <summary>
    /// Depth-first search that tests the object itself before its children, so the first match in
    /// that order wins when several objects share the name. Gives null when none matches.
    /// </summary>
    private static SceneObject? findDeep(Transform t, string name)
    {
        if (t.SceneObject.Name == name)
            return t.SceneObject;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var hit = findDeep(t.GetChild(i), name);
            if (hit is not null)
                return hit;
        }
        return null;
    }

    /// <summary>
    /// Picks the object to track, makes sure a loader exists, initialises it and registers the
    /// listeners. It runs at the end of the boot and again on each mode change, so its steps must
    /// bear repeating: the loader is reused while alive and a listener is added only if absent.
    /// </summary>
    private void initMode(TerrainLoaderType type)
    {
        var main = findMainPlayer();
        if (main is null)
            return;
        var p = findPlayer(main);
        Transform track;
        if (type == TerrainLoaderType.ThirdPersionFix)
        {
            // The fixed view follows the main object itself, so the child player is hidden and may
            // even be missing; the other modes cannot go on without it.
            p?.SetActive(false);
            track = main.Transform;
        }
        else
        {
            if (p is null)
                return;
            p.SetActive(true);
            if (type == TerrainLoaderType.ThirdPersionFree)
            {
                var lp = p.Transform.LocalPosition;
                // Keeps x and z and lifts the player to a height of 20, for example (3, 0, 7)
                // becomes (3, 20, 7). The configured position replaces this once the configuration
                // is handled.
                p.Transform.LocalPosition = new Vector3(lp.X, 20, lp.Z);
                player = p;
            }
            track = p.Transform;
        }
        var wanted = type == TerrainLoaderType.ThirdPersionFix ? TerrainLoaderStratgyType.SLG : TerrainLoaderStratgyType.MMO;
        if (terrainLoader.IsAlive())
        {
            terrainLoader.ChangeTerrainLoaderStratgyType(wanted);
        }
        else
            terrainLoader = main.AddComponent<TerrainLoader>();
        terrainLoader.Init(GetDefaultNameConfig(), Transform, track);
        s_devHooks?.InitMode(this, type, main, type == TerrainLoaderType.ThirdPersionFree ? p : null);
        terrainLoaderEvent ??= new TerrainLoaderEvent(this);
        if (!terrainLoader.HasTerrainLoaderListener(terrainLoaderEvent))
            terrainLoader.AddTerrainLoaderListener(terrainLoaderEvent);
        var tc = TerrainManager.Instance().terrainConfig;
        // With a configuration already loaded, as on a mode switch, the listener is called
        // directly so that the new mode gets its player and light placed. This does not loop:
        // typeLoader already equals the mode being started, so the ChangeCameraType call inside
        // returns at once.
        if (tc is not null)
            terrainLoaderEvent.TerrainConfigLoaded(tc, typeLoader);
        foreach (var l in s_kindListeners)
        {
            if (!terrainLoader.HasTerrainLoaderListener(l))
                terrainLoader.AddTerrainLoaderListener(l);
        }
        terrainLoader.cb_AddCameraOperateListener = AddCameraOperateListener;
        terrainLoader.cb_RemoveCameraOperateListener = RemoveCameraOperateListener;
        bootStage = "running";
    }

    /// <summary>Hands a strategy's level-of-detail listener to the active camera; dropped while there is none.</summary>
    public void AddCameraOperateListener(CameraOperateListener listener) => s_devHooks?.AddCameraOperateListener(this, listener);

    public void RemoveCameraOperateListener(CameraOperateListener listener) => s_devHooks?.RemoveCameraOperateListener(this, listener);

    /// <summary>The placed kinds' listeners, registered with the loader after the driver's own (filled by the kinds).</summary>
    public static readonly List<TerrainLoaderListener> s_kindListeners = new();

    /// <summary>
    /// The order matters: clearMode still reads the old typeLoader to undo the old mode, and
    /// initMode relies on the new value being in place. The same mode again does nothing.
    /// </summary>
    public void ChangeCameraType(TerrainLoaderType type)
    {
        if (type == typeLoader)
            return;
        clearMode();
        typeLoader = type;
        initMode(type);
    }

    private void clearMode()
    {
        player = null;
        var main = findMainPlayer();
        if (main is null)
            return;
        s_devHooks?.ClearMode(this, typeLoader);
        terrainLoader?.ClearTr();
        // The fixed mode has already hidden the child player, so only the other modes need to hide
        // it here.
        if (typeLoader != TerrainLoaderType.ThirdPersionFix)
            findDeep(main.Transform, s_namePlayer)?.SetActive(false);
    }

    // ---- frames ----

    protected override void Update()
    {
        if (terrainLoader.IsAlive())
            terrainLoader.Tick(Time.DeltaTime);
        // Ticked outside the check above, so resource loading also advances while no terrain
        // loader exists, as during the boot.
        TerrainResourceManager.Instance().resLoader.Tick(Time.DeltaTime);
        s_frameCurrent++;
        // Copies the counter so that the resource code and the terrain code read the same frame
        // number.
        ResourceManager.s_frameCurrent = s_frameCurrent;
    }

    protected override void LateUpdate()
    {
        if (!terrainLoader.IsAlive())
            return;
        // Rendering comes after the frame's Update work, and the camera is moved last, from the
        // tracked position as it stands then.
        terrainLoader.Render();
        followPlayer();
    }

    // The camera components come with the camera kinds; until then the driver's camera keeps a fixed offset
    // behind and above what the loader tracks.
    private void followPlayer()
    {
        var t = terrainLoader?.trTrack;
        if (t is null || s_devHooks?.HasCamera(this) == true)
            return;
        var p = t.Position;
        // With the tracked object at (10, 5, 20) the camera stands at (10, 145, -140) and looks
        // back at it. A null s_devHooks counts as having no camera, so this also runs without
        // hooks.
        Transform.Position = p + new Vector3(0, 140, -160);
        Transform.LookAt(p);
    }

    protected override void OnEnable() => Gui.Register(this);

    protected override void OnDisable() => Gui.Unregister(this);

    protected override void OnDestroy()
    {
        Gui.Unregister(this);
        TerrainManager.Instance().Destroy();
    }

    /// <summary>The driver's listener: places the player and the lighting when the world configuration arrives.</summary>
    public sealed class TerrainLoaderEvent(TerrainEngine engine) : TerrainLoaderListener
    {
        public readonly TerrainEngine engine = engine;
        /// <summary>
        /// True while the player still waits for ground under it. Each configuration sets it again,
        /// and a successful PutOnGround in TerrainConfigLoaded clears it.
        /// </summary>
        private bool isRefreshPlayer = true;

        public override void TerrainConfigLoaded(TerrainConfig tc, TerrainLoaderType type)
        {
            isRefreshPlayer = true;
            // Must come before the player is used: a change of mode empties engine.player and sets
            // it again only for ThirdPersionFree.
            engine.ChangeCameraType(type);
            s_devHooks?.ConfigLoaded(engine, tc);
            if (engine.player is not null)
            {
                engine.player.Transform.Position = tc.vPlayerPos;
                engine.player.Transform.EulerAngles = tc.vPlayerRot;
                if (engine.terrainLoader is not null)
                    engine.terrainLoader.isTrackReady = true;
                // The terrain under the player may be in already; otherwise its load puts the player down.
                if (s_devHooks?.PutOnGround(engine, engine.player) == true)
                    isRefreshPlayer = false;
            }
            // Without a lighting entry the scene keeps its own light, ambient and fog settings.
            // Otherwise only the first entry is applied, each part only if its target or its
            // settings exist.
            if (tc.listLightingCfgs.Count == 0)
                return;
            var l = tc.listLightingCfgs[0];
            if (engine.lightMain is not null)
            {
                var lt = engine.lightMain.Transform;
                lt.LocalPosition = l.lightPos;
                lt.LocalEulerAngles = l.lightAngle;
                engine.lightMain.Type = l.lightType;
                engine.lightMain.Color = l.lightColor;
                engine.lightMain.Intensity = l.lightIntensity;
                engine.lightMain.BounceIntensity = l.lightIndirectMultiplier;
                RenderSettings.Sun = engine.lightMain;
            }
            if (l.configEnvironment is not null)
                RenderSettings.AmbientIntensity = l.configEnvironment.ambientIntensity;
            if (l.configFog is { fogIsUsed: true } fog)
            {
                RenderSettings.Fog = true;
                RenderSettings.FogColor = fog.fogColor;
                RenderSettings.FogDensity = fog.fogDensity;
                RenderSettings.FogStartDistance = fog.fogStart;
                RenderSettings.FogEndDistance = fog.fogEnd;
                TerrainMaterialManager.ApplyFog(fog);
            }
        }

        public override void TerrainChunkTerrainLoaded(TerrainBase tb)
        {
            // Chunks arriving after the player was put down, or in a mode without a player, leave
            // it where it is.
            if (!isRefreshPlayer || engine.player is null)
                return;
            s_devHooks?.PutOnGround(engine, engine.player);
        }
    }
}
