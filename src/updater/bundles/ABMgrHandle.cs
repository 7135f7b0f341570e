/*
 * Brings the bundle table into memory and then serves loads, releases and scene changes by path.
 * Init starts reading the table, and Update carries the start-up through InitState until
 * initConfig builds the ABConfigHandle and reports completion. After that the public static
 * methods fetch the table through Check, resolve a path to an ABRequest and leave the loading and
 * use counting to that request. Synchronous loads return in the call, while asynchronous ones
 * depend on Update running the table's per-frame step. A load takes a use that the caller gives
 * back by releasing the same path. The state is static and shared, so one table serves all
 * callers.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Engine;
using Quillmoor.AppUpdaterLib.Runtime;
using Quillmoor.AppUpdaterLib.Runtime.Managers;
using Quillmoor.LoggerModule.Runtime;

namespace Quillmoor.AssetBundleManager.Runtime;

/// <summary>
/// The component behind the bundle manager's facade (<see cref="AssetBundleManager"/>): start-up from
/// "file_list.x", loads and releases by path, scenes in bundles, and the per-frame step. Once started it also
/// serves the shell's <see cref="AssetBundleAccess"/> (<c>Load&lt;T&gt;</c>, <c>Release</c>). Main thread only.
/// </summary>
public class ABMgrHandle : Behaviour
{
    /// <summary>
    /// Start-up moves upward through these values. A failed read or parse reports its error and
    /// stays at LoadingResManifest, and Init starts a read only from UnKnow.
    /// </summary>
    public enum InitialState
    {
        UnKnow = 0,
        StartInit = 1,
        LoadingResManifest = 2,
        BeforeInitialized = 3,
        Initialized = 4,
    }

    public const string DefaultSceneFolderName = "abscene";

    private static readonly LazyLogger s_mLogger = new("ABMgrHandle");
    private static string m_sSceneFolderName = DefaultSceneFolderName;
    /// <summary>
    /// Keeps the two static scene log handlers from being subscribed again when Init runs more than
    /// once. It stays true through the resets because the handlers stay subscribed too.
    /// </summary>
    private static bool s_sceneListeners;

    private readonly HttpRequest mRequest = new();

    /// <summary>
    /// Set by Awake and cleared by Reset. Init reaches the handle only through this, so the
    /// component must be awake before Init can start the read.
    /// </summary>
    public static ABMgrHandle? mInstance { get; private set; }

    /// <summary>The handle made by <see cref="Initialize"/>, none before and after the manager's life.</summary>
    public static ABMgrHandle? Handle => AssetBundleManager.ABMgrHandle;

    /// <summary>
    /// Null until initConfig has run. Reset empties its request cache but keeps the reference, so a
    /// non-null value alone does not mean the manager is started; Check and ReleaseBundle test
    /// IsInitialize as well.
    /// </summary>
    public static ABConfigHandle? ABConfigOperate { get; private set; }

    public static string sceneFolderName => m_sSceneFolderName;

    public static bool IsInitialize => AssetBundleManager.IsInitialize;

    public InitialState InitState { get; private set; }

    private static Action? onCompletedEvent;
    private static Action<ResourceLoadInitError>? onInitErrorEvent;

    protected override void Awake() => mInstance = this;

    /// <summary>The facade's start-up (<see cref="AssetBundleManager.Initialize"/>).</summary>
    public static void Initialize(Action? onInitCompleted, Action<ResourceLoadInitError>? onInitError, bool EnableDestroy) =>
        AssetBundleManager.Initialize(onInitCompleted, onInitError, EnableDestroy);

    public static void Init(Action? onInitCompleted, Action<ResourceLoadInitError>? onInitError)
    {
        // Both callbacks are stored before the read starts, because a local table that cannot be
        // read or parsed reports its error before Init returns. Success is reported later, from
        // Update.
        onCompletedEvent = onInitCompleted;
        onInitErrorEvent = onInitError;
        if (mInstance is { InitState: InitialState.UnKnow } h)
        {
            h.InitState = InitialState.StartInit;
            // The read begins now rather than on the handle's first frame: the table is then set up one frame sooner.
            h.LoadAbConfig();
        }
        if (!s_sceneListeners)
        {
            s_sceneListeners = true;
            SceneLoader.SceneLoaded += static (scene, mode) =>
                s_mLogger.Value?.DebugFormat("Scene load , scene name : {0} , loadMode : {1} .", scene.Name, mode.ToString());
            SceneLoader.SceneUnloaded += static scene =>
                s_mLogger.Value?.Debug("Scene unload , scene name : " + scene.Name + "  .");
        }
    }

    /// <summary>
    /// Null or empty keeps the current name. Scene paths are built from the name at the time of the
    /// call, so changing it between loading and unloading a scene makes the unload look for a
    /// different request.
    /// </summary>
    public static void SetSceneFolderName(string? folderName)
    {
        if (!string.IsNullOrEmpty(folderName))
            m_sSceneFolderName = folderName;
    }

    protected override void Update()
    {
        // A table that was read (at once from the writable root, or by a request that finished just now) is set
        // up in the same frame, not one later.
        if (InitState == InitialState.StartInit)
            LoadAbConfig();
        // Must run before the state check below, since the request's callback is what moves the
        // state to BeforeInitialized.
        mRequest.Update();
        if (InitState == InitialState.BeforeInitialized)
            initConfig();
        // Runs after initConfig, so loads started by the completion callback get their first step
        // in this same frame. Before the table exists there is nothing to step.
        ABConfigOperate?.UpdateItem();
    }

    protected override void OnDestroy()
    {
        Reset();
        // Without its handle the manager cannot serve anything, whichever component goes first.
        if (ReferenceEquals(Handle, this))
            AssetBundleManager.Reset();
    }

    public static void Reset()
    {
        // Gives back the outstanding uses of the cached requests, whoever holds them, so their
        // bundles can unload.
        ABConfigOperate?.Dispose();
        mInstance = null;
    }

    public void LoadAbConfig()
    {
        // Set before the read, because a local file is parsed inside ReadFileList and already
        // moves the state to BeforeInitialized. Setting it afterwards would undo that and
        // initConfig would not run.
        InitState = InitialState.LoadingResManifest;
        ReadFileList();
    }

    /// <summary>
    /// Prefers the table in the writable root, read in one blocking call, over the one shipped with
    /// the package, which arrives through mRequest in a later Update. An IOException on the local
    /// file ends in the error callback; the packaged table is not tried.
    /// </summary>
    private void ReadFileList()
    {
        var local = AssetsFileSystem.GetWritePath(AssetsFileSystem.OndrelABFileName, false, null)!;
        if (File.Exists(local))
        {
            s_mLogger.Value?.Info("Load file list path:" + local);
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(local);
            }
            catch (IOException e)
            {
                s_mLogger.Value?.Error("Read file list failure : " + e.Message);
                onInitErrorEvent?.Invoke(ResourceLoadInitError.LoadResManifestFailure);
                return;
            }
            // Outside the try, so that the catch covers the file read alone. Parse errors are
            // handled in the method itself.
            ReadAbConfigCompleted(bytes);
            return;
        }
        var path = AssetsFileSystem.GetStreamingAssetsPath(AssetsFileSystem.OndrelABFileName);
        s_mLogger.Value?.Info("load buildin file list path :" + path);
        mRequest.Load(path, readConfigCallback);
    }

    /// <summary>
    /// Null and empty data both count as a failed read and do not reach the parser.
    /// </summary>
    private void readConfigCallback(byte[]? data)
    {
        if (data is { Length: > 0 })
            ReadAbConfigCompleted(data);
        else
            onInitErrorEvent?.Invoke(ResourceLoadInitError.LoadResManifestFailure);
    }

    private void ReadAbConfigCompleted(byte[] bytes)
    {
        ResManifest? conf;
        try
        {
            conf = ResManifest.Parse(bytes, AssetsFileSystem.OndrelABFileName);
        }
        catch (BundleTableFormatException e)
        {
            // A damaged table is a failed read, not a start-up that waits for ever.
            s_mLogger.Value?.Error("Parse file list failure : " + e.Message);
            onInitErrorEvent?.Invoke(ResourceLoadInitError.LoadResManifestFailure);
            return;
        }
        // AbHelp.AbConfig carries the parsed table over to initConfig. The state changes last, so
        // BeforeInitialized implies that the table is stored.
        AbHelp.AbConfig = conf;
        InitState = InitialState.BeforeInitialized;
    }

    private void initConfig()
    {
        loadConfig(AbHelp.AbConfig);
        InitState = InitialState.Initialized;
        // The table and the Initialized state are in place before the callback runs. The field is
        // cleared first, so the callback fires once, and a new one stored by a nested Init call is
        // not wiped out.
        var completed = onCompletedEvent;
        onCompletedEvent = null;
        completed?.Invoke();
    }

    /// <summary>
    /// A null table is accepted and gives a handle without bundles, in which path lookups find
    /// nothing.
    /// </summary>
    private static void loadConfig(ResManifest? conf) => ABConfigOperate = new ABConfigHandle(conf);

    /// <summary>
    /// The name only fills the error text. Public methods call this once and pass the table on, so
    /// the private helpers need no check of their own and the error names the method the caller
    /// used.
    /// </summary>
    private static ABConfigHandle Check(string name)
    {
        // Callers of the manager have always seen this error, by type and text, before it is started.
#pragma warning disable CA2201
        if (!IsInitialize || ABConfigOperate is null)
            throw new NullReferenceException("Your want to use \"AssetBuildManager\" that not initialized ! Call method :  \"" + name + "\" .");
#pragma warning restore CA2201
        return ABConfigOperate;
    }

    /// <summary>The request of <paramref name="path"/> (not as a scene), loaded synchronously with one use; none when the path names no bundle.</summary>
    public static ABRequest? LoadAB(string path) => LoadAB(Check("LoadAB"), path);

    private static ABRequest? LoadAB(ABConfigHandle table, string path)
    {
        // Tries the request cache, then an exact bundle name, then shorter prefixes. For
        // "ui/main/icon" with a bundle "ui/main", the cut at the last slash finds the bundle, and
        // the request is cached under the full path.
        var req = table.GetRequest(path, false);
        req?.LoadAsset(null, false);
        return req;
    }

    public static EngineObject? Load(string path)
    {
        var table = Check("Load(string path)");
        var req = LoadAB(table, path);
        if (req is null)
        {
            s_mLogger.Value?.Error("Load asset failure , path : \"" + path + "\" .");
            return null;
        }
        return req.Load(null);
    }

    public static EngineObject? Load(string path, Type type) => LoadTyped(Check("Load(string path, System.Type type)"), path, type);

    public static T? Load<T>(string path) where T : EngineObject => LoadTyped(Check("Load<T>"), path, typeof(T)) as T;

    private static EngineObject? LoadTyped(ABConfigHandle table, string path, Type type)
    {
        // The use is taken here, before the asset is known. It is not given back below when the
        // asset is missing or of another type, so a null result does not prove that nothing was
        // counted.
        var req = LoadAB(table, path);
        if (req is null)
        {
            s_mLogger.Value?.Error("Load asset failure , path : \"" + path + "\" , asset type : \"" + type.Name + "\" .");
            return null;
        }
        var asset = req.Load(type);
        // Accepts subclasses of the type too; a null asset fails the test and comes back as null.
        return type.IsInstanceOfType(asset) ? asset : null;
    }

    public static void LoadAsync(string path, ObjectCallBack? callback) =>
        LoadAsyncCore(Check("LoadAsync(string path, ObjectCallBack callback)"), path, null, callback);

    public static void LoadAsync(string path, Type type, ObjectCallBack? callBack) =>
        LoadAsyncCore(Check("LoadAsync(string path, System.Type type, ObjectCallBack callBack)"), path, type, callBack);

    public static void LoadAsync<T>(string path, ObjectCallBack? callBack) where T : EngineObject =>
        LoadAsyncCore(Check("LoadAsync<T>(string path, ObjectCallBack callBack)"), path, typeof(T), callBack);

    /// <summary>
    /// Works in two stages: first the bundle, then the asset from it. A path without a bundle calls
    /// back with null before this method returns, so callers must be ready for an immediate answer.
    /// A null type means the caller asked for no particular one.
    /// </summary>
    private static void LoadAsyncCore(ABConfigHandle table, string path, Type? type, ObjectCallBack? callback)
    {
        var req = table.GetRequest(path, false);
        if (req is null)
        {
            s_mLogger.Value?.Error("get ABRequest fail, path = " + path);
            callback?.Invoke(null);
            return;
        }
        req.LoadAsset(r =>
        {
            if (r is null)
                callback?.Invoke(null);
            else
                r.LoadAsync(callback, type, false);
        }, true);
    }

    public static T? LoadFromResourceFolder<T>(string path) where T : EngineObject
    {
        // Called only for its error when the manager is not started. LoadFromResource does the
        // same work without that condition.
        Check("LoadFromResourceFolder<T>(string path)");
        return LoadFromResource<T>(path);
    }

    /// <summary>The built-in resource at the path as a T, without bundles or counting.</summary>
    public static T? LoadFromResource<T>(string path) where T : EngineObject
    {
        var asset = Resources.Load<T>(path);
        if (asset is null)
            s_mLogger.Value?.Error("ABMgrHandle Load Fail: " + path);
        return asset;
    }

    /// <summary>
    /// Loads <paramref name="path"/> as <see cref="Load{T}(string)"/> does; when it resolves to no bundle,
    /// <paramref name="exist"/> is false and the asset of <paramref name="defaultPath"/> stands in, when that one
    /// resolves. Neither: the error is the path itself, and none.
    /// </summary>
    public static T? Load<T>(string path, string? defaultPath, out bool exist, out ABRequest? request) where T : EngineObject
    {
        var table = Check("Load<T>");
        request = LoadAB(table, path);
        // Fixed before the fallback, so it speaks of the first path alone: with only the default
        // found, exist is false while request is set.
        exist = request is not null;
        // The use is then counted under defaultPath. Releasing the first path would find no
        // request, so release the default path instead.
        if (request is null && !string.IsNullOrEmpty(defaultPath))
            request = LoadAB(table, defaultPath);
        if (request is null)
        {
            s_mLogger.Value?.Error(path);
            return null;
        }
        return request.Load(typeof(T)) as T;
    }

    public static ABRequest? LoadBundleOnly(string path)
    {
        var req = LoadAB(Check("LoadBundleOnly"), path);
        if (req is null)
            s_mLogger.Value?.Error("Load asset bundle failure , path : \"" + path + "\" .");
        return req;
    }

    /// <summary>
    /// Reports true when the bundle load hands back a request and false otherwise. No asset is
    /// loaded, but the bundle's use still has to be released.
    /// </summary>
    public static void LoadBundleOnlyAsync(string path, BundleLoadCompletedCallBack? callback)
    {
        var table = Check("LoadBundleOnlyAsync(string path, BundleLoadCompletedCallBack callback)");
        var req = table.GetRequest(path, false);
        if (req is null)
        {
            s_mLogger.Value?.Error("get ABRequest fail, path = " + path);
            callback?.Invoke(false);
            return;
        }
        req.LoadAsset(r => callback?.Invoke(r is not null), true);
    }

    public static void LoadAndInit(string path, ABObjectCallBack callback, Vector3 pos, Vector3 rot, bool useDefaultPos)
    {
        // Checked before the load, so a missing callback throws without leaving a counted use
        // behind.
        ArgumentNullException.ThrowIfNull(callback);
        var req = LoadAB(Check("LoadAndInit1"), path);
        if (req is null)
        {
            s_mLogger.Value?.Debug("LoadAndInit failure ! Path : \"" + path + "\" .");
            callback(null);
            return;
        }
        callback(req.InitObj(pos, rot, useDefaultPos));
    }

    public static void LoadAndInit(string path, ABObjectCallBack callback, bool useDefaultPos)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var req = LoadAB(Check("LoadAndInit2"), path);
        if (req is null)
        {
            s_mLogger.Value?.Debug("LoadAndInit failure ! Path : \"" + path + "\" .");
            callback(null);
            return;
        }
        callback(req.InitObj(Vector3.Zero, Vector3.Zero, useDefaultPos));
    }

    public static SceneObject? LoadAndInit(string path, Vector3 pos, Vector3 rot, bool useDefaultPos)
    {
        var req = LoadAB(Check("LoadAndInit3"), path);
        if (req is null)
        {
            s_mLogger.Value?.Debug("LoadAndInit gameobject failure ! Path : \"" + path + "\" .");
            return null;
        }
        return req.InitObj(pos, rot, useDefaultPos);
    }

    public static void LoadAndInitAsync(string path, ABObjectCallBack callback, Vector3 pos, Vector3 rot, bool useDefaultPos) =>
        LoadAndInitAsyncCore(Check("LoadAndInitAsync1"), path, callback, pos, rot, useDefaultPos);

    public static void LoadAndInitAsync(string path, ABObjectCallBack callback, bool useDefaultPos) =>
        LoadAndInitAsyncCore(Check("LoadAndInitAsync2"), path, callback, Vector3.Zero, Vector3.Zero, useDefaultPos);

    /// <summary>
    /// The wrappers evaluate Check first, so before start-up its error comes ahead of the one for a
    /// null callback. That null check still precedes the load, so no use is taken.
    /// </summary>
    private static void LoadAndInitAsyncCore(ABConfigHandle table, string path, ABObjectCallBack callback, Vector3 pos, Vector3 rot, bool useDefaultPos)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var req = table.GetRequest(path, false);
        if (req is null)
        {
            s_mLogger.Value?.Error("get ABRequest fail, path = " + path);
            callback(null);
            return;
        }
        req.LoadAsset(r =>
        {
            if (r is null)
            {
                callback(null);
                return;
            }
            // The loaded asset is handed to InitObj, and the object is made only when there is
            // one. A failed asset load gives the callback null, like a failed bundle.
            r.LoadAsync(asset => callback(asset is null ? null : r.InitObj(pos, rot, useDefaultPos, asset)), null, false);
        }, true);
    }

    public static void Release(string? path)
    {
        var table = Check("Release path");
        ReleaseCore(table, path);
    }

    public static void Delete(string? path) => Release(path);

    public static void UnLoadBundle(string? path) => Release(path);

    /// <summary>
    /// Does the same as Release, but returns quietly instead of throwing while the manager is not
    /// started.
    /// </summary>
    public static void ReleaseBundle(string? path)
    {
        if (IsInitialize && ABConfigOperate is { } table)
            ReleaseCore(table, path);
    }

    private static void ReleaseCore(ABConfigHandle table, string? path)
    {
        // Looks only in the request cache, so a release does not create a request. The path must
        // be the one that was loaded, ignoring case: "ui/main" does not release "ui/main/icon".
        // After two loads, two releases bring the count to 0 and a third is ignored.
        if (string.IsNullOrEmpty(path))
            return;
        // A release during the load is counted too; the load then ends unused and its bundle goes at once.
        if (table.GetRequestFormLoaded(path) is { UseCount: > 0 } req)
            req.Delete();
    }

    /// <summary>
    /// Goes by the object rather than a path; Check serves only as the start-up guard here.
    /// </summary>
    public static void Release(EngineObject? obj)
    {
        Check("Release obj");
        ABRequest.DeleteObj(obj);
    }

    public static void Delete(EngineObject? obj) => Release(obj);

    /// <summary>
    /// With the default folder, "Level1" becomes "abscene/level1". The engine's scene loader still
    /// gets the name as the caller wrote it.
    /// </summary>
    private static string ScenePath(string sceneName) => (m_sSceneFolderName + "/" + sceneName).ToLowerInvariant();

    /// <summary>
    /// A scene without a bundle is only logged. The public methods go on to call SceneLoader
    /// regardless, so a scene the engine can find by itself can still load.
    /// </summary>
    private static void loadSceneBase(ABConfigHandle table, string scenePath, LoadSceneMode mode)
    {
        var req = table.GetRequest(scenePath, true);
        if (req is null)
        {
            s_mLogger.Value?.Error("loadSceneBase failure ! scenePath : \"" + scenePath + "\" .");
            return;
        }
        req.LoadScene(null, false, mode);
    }

    private static void unLoadSceneBase(ABConfigHandle table, string scenePath)
    {
        // Finds the request cached when the scene was loaded under this path. The false flag
        // matters only if a request has to be created, as a cached one is returned unchanged.
        var req = table.GetRequest(scenePath, false);
        if (req is null)
        {
            s_mLogger.Value?.Error("unLoadSceneBase failure ! scenePath : \"" + scenePath + "\" .");
            return;
        }
        req.Delete();
    }

    public static void LoadScene(string sceneName, LoadSceneMode mode)
    {
        // The bundle is requested before the engine is asked for the scene, since a scene stored
        // in a bundle can be found only once that bundle is loaded.
        loadSceneBase(Check("LoadScene"), ScenePath(sceneName), mode);
        SceneLoader.LoadScene(sceneName, mode);
    }

    public static void UnLoadScene(string sceneName)
    {
        unLoadSceneBase(Check("UnLoadScene"), ScenePath(sceneName));
        SceneLoader.UnloadScene(sceneName);
    }

    public static SceneLoadOperation LoadSceneAsync(string sceneName, LoadSceneMode mode)
    {
        loadSceneBase(Check("LoadSceneAsync"), ScenePath(sceneName), mode);
        return SceneLoader.LoadSceneAsync(sceneName, mode);
    }

    public static SceneLoadOperation UnLoadSceneAsync(string sceneName)
    {
        unLoadSceneBase(Check("UnLoadSceneAsync"), ScenePath(sceneName));
        return SceneLoader.UnloadSceneAsync(sceneName);
    }

    /// <summary>
    /// Takes the bundle path as given, without the scene folder, and lowercases it.
    /// UnLoadSceneAsyncByPath needs the same path to reach the same request.
    /// </summary>
    public static SceneLoadOperation LoadSceneAsyncByPath(string path, string sceneName, LoadSceneMode mode)
    {
        loadSceneBase(Check("LoadSceneAsyncByPath"), path.ToLowerInvariant(), mode);
        return SceneLoader.LoadSceneAsync(sceneName, mode);
    }

    public static SceneLoadOperation UnLoadSceneAsyncByPath(string path, string sceneName)
    {
        unLoadSceneBase(Check("UnLoadSceneAsyncByPath"), path.ToLowerInvariant());
        return SceneLoader.UnloadSceneAsync(sceneName);
    }

    /// <summary>
    /// Where a data-table file lies: the writable copy when it exists (<paramref name="fileReadable"/> true, read it
    /// as a file), else the package path, read through the engine's web request.
    /// </summary>
    public string GetTableLoadPath(string tableName, out bool fileReadable, bool lowName, string? ext)
    {
        Check("GetTableLoadPath");
        var relative = tableName + ext;
        fileReadable = false;
        var root = AppUpdaterConfigManager.AppUpdaterConfig.localDataRoot;
        if (!string.IsNullOrEmpty(root))
            relative = root + "/" + tableName + ext;
        // Lowercases the root as well as the name: root "Data", table "Item" and ext ".tab" give
        // "data/item.tab". A null ext adds nothing.
        if (lowName)
            relative = relative.ToLowerInvariant();
        var candidate = AssetsFileSystem.GetWritePath(relative, false, null);
        if (candidate is not null && File.Exists(candidate))
        {
            fileReadable = true;
            return candidate;
        }
        return AssetsFileSystem.GetStreamingAssetsPath(relative);
    }

    public static bool IsABData(string bundleName) => Check("IsABData").GetItem(bundleName) is not null;

    /// <summary>
    /// Tells whether a request for this path is cached, not whether the table has a bundle for it.
    /// It is false before start-up, where IsABData throws.
    /// </summary>
    public static bool ABExist(string path) => ABConfigOperate?.RequestExist(path) ?? false;

    /// <summary>
    /// Matches an exact bundle name, without the prefix search that loads use, and gives null
    /// before start-up.
    /// </summary>
    public static ABItem? GetItem(string path) => ABConfigOperate?.GetItem(path);

    /// <summary>Scenes are not looked up in the table here: every scene counts as present.</summary>
    public static bool abExist(string sceneName) => true;

    /// <summary>A stand-alone request for a scene: no bundle, ready at once, not stored in the table.</summary>
    public static ABRequest getABRequest(string sceneName) => new(null, sceneName) { IsDone = true };

    /// <summary>Back to a never-started manager, for tests.</summary>
    internal static void ResetForTests()
    {
        if (Handle.IsAlive())
            DestroyImmediate(Handle!.SceneObject);
        // Must come before the reference is dropped, or the remaining uses could no longer be
        // released. A second Dispose finds an empty cache and does nothing.
        ABConfigOperate?.Dispose();
        ABConfigOperate = null;
        AssetBundleManager.Reset();
        mInstance = null;
        onCompletedEvent = null;
        onInitErrorEvent = null;
        m_sSceneFolderName = DefaultSceneFolderName;
        AbHelp.AbConfig = null;
        // The resolved paths are static, so without this a later test could get a file chosen in
        // an earlier one.
        ABItem.ClearLoadPathCache();
        ABRequest.ClearObjCache();
        AbHelp.ResetForTests();
    }
}
