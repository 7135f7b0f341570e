using System.Globalization;
using System.Numerics;
using Engine;
using Quillmoor.LoggerModule.Runtime;

namespace Quillmoor.AssetBundleManager.Runtime;

/// <summary>
/// The asset-bundle manager's facade: the component on the "AssetBundleManager" object and the game's way in.
/// Every operation but <see cref="Initialize"/>, <see cref="SetSceneFolderName"/>, <see cref="IsInitialize"/> and
/// <see cref="ReleaseBundle"/> refuses to run before start-up has completed, naming itself; the work is the
/// handle's (<see cref="Runtime.ABMgrHandle"/>). Main thread only.
/// </summary>
public sealed class AssetBundleManager : Behaviour
{
    private static readonly LazyLogger s_mLogger = new("AssetBundleManager");
    private static readonly ABMgrBackend s_backend = new();
    private static bool s_mInitialize;

    public static bool IsInitialize => s_mInitialize;

    /// <summary>The handle made by <see cref="Initialize"/>; none before start-up and once the manager's object is gone.</summary>
    public static ABMgrHandle? ABMgrHandle { get; private set; }

    /// <summary>The facade's own component, on the manager's object.</summary>
    internal static AssetBundleManager? Instance { get; private set; }

    /// <summary>
    /// Starts the manager once: an object "AssetBundleManager" (kept across scene loads unless
    /// <paramref name="EnableDestroy"/>) with this component and the handle, which reads the bundle table in the
    /// following frames and then reports through the callbacks.
    /// </summary>
    public static void Initialize(Action? onInitCompleted, Action<ResourceLoadInitError>? onInitError, bool EnableDestroy)
    {
        if (s_mInitialize)
        {
            s_mLogger.Value?.Error("AssetBundleManager is initialized!");
            return;
        }
        var go = new SceneObject("AssetBundleManager");
        if (!EnableDestroy)
            go.MarkPersistent();
        Instance = go.AddComponent<AssetBundleManager>();
        ABMgrHandle = go.AddComponent<ABMgrHandle>();
        Runtime.ABMgrHandle.Init(() =>
        {
            s_mInitialize = true;
            AssetBundleAccess.Initialize(s_backend);
            s_mLogger.Value?.Info("AssetBundleManager initialize completed !");
            onInitCompleted?.Invoke();
        }, err =>
        {
            s_mLogger.Value?.Error(string.Format(CultureInfo.InvariantCulture, "AssetBundleManager initialize fail! Error : {0} .", err));
            onInitError?.Invoke(err);
        });
    }

    public static void SetSceneFolderName(string? sceneFolderName) => Runtime.ABMgrHandle.SetSceneFolderName(sceneFolderName);

    public static EngineObject? Load(string path) => Checked("Load(string path)", () => Runtime.ABMgrHandle.Load(path));

    public static EngineObject? Load(string path, Type type) => Checked("Load(string path, System.Type type)", () => Runtime.ABMgrHandle.Load(path, type));

    public static T? Load<T>(string path) where T : EngineObject => Checked("Load<T>", () => Runtime.ABMgrHandle.Load<T>(path));

    public static void LoadAsync(string path, ObjectCallBack? callback)
    {
        Check("LoadAsync(string path, ObjectCallBack callback)");
        Runtime.ABMgrHandle.LoadAsync(path, callback);
    }

    public static void LoadAsync(string path, Type type, ObjectCallBack? callBack)
    {
        Check("LoadAsync(string path, System.Type type, ObjectCallBack callBack)");
        Runtime.ABMgrHandle.LoadAsync(path, type, callBack);
    }

    public static void LoadAsync<T>(string path, ObjectCallBack? callBack) where T : EngineObject
    {
        Check("LoadAsync<T>(string path, ObjectCallBack callBack)");
        Runtime.ABMgrHandle.LoadAsync<T>(path, callBack);
    }

    public static T? LoadFromResourceFolder<T>(string path) where T : EngineObject =>
        Checked("LoadFromResourceFolder<T>(string path)", () => Runtime.ABMgrHandle.LoadFromResource<T>(path));

    public static ABRequest? LoadBundleOnly(string path) => Checked("LoadBundleOnly", () => Runtime.ABMgrHandle.LoadBundleOnly(path));

    public static void LoadBundleOnlyAsync(string path, BundleLoadCompletedCallBack? callback)
    {
        Check("LoadBundleOnlyAsync(string path, BundleLoadCompletedCallBack callback)");
        Runtime.ABMgrHandle.LoadBundleOnlyAsync(path, callback);
    }

    public static void LoadAndInit(string path, ABObjectCallBack callback, Vector3 pos, Vector3 rot, bool useDefaultPos)
    {
        Check("LoadAndInit1");
        Runtime.ABMgrHandle.LoadAndInit(path, callback, pos, rot, useDefaultPos);
    }

    public static void LoadAndInitAsync(string path, ABObjectCallBack callback, Vector3 pos, Vector3 rot, bool useDefaultPos)
    {
        Check("LoadAndInitAsync1");
        Runtime.ABMgrHandle.LoadAndInitAsync(path, callback, pos, rot, useDefaultPos);
    }

    public static void LoadAndInit(string path, ABObjectCallBack callback, bool useDefaultPos)
    {
        Check("LoadAndInit2");
        Runtime.ABMgrHandle.LoadAndInit(path, callback, useDefaultPos);
    }

    public static void LoadAndInitAsync(string path, ABObjectCallBack callback, bool useDefaultPos)
    {
        Check("LoadAndInitAsync2");
        Runtime.ABMgrHandle.LoadAndInitAsync(path, callback, useDefaultPos);
    }

    public static SceneObject? LoadAndInit(string path, Vector3 pos, Vector3 rot, bool useDefaultPos) =>
        Checked("LoadAndInit3", () => Runtime.ABMgrHandle.LoadAndInit(path, pos, rot, useDefaultPos));

    public static void Release(string? path)
    {
        Check("Release path");
        Runtime.ABMgrHandle.Release(path);
    }

    /// <summary>As <see cref="Release(string?)"/> while the manager runs; nothing before start-up or once it is gone.</summary>
    public static void ReleaseBundle(string? path)
    {
        if (s_mInitialize)
            Runtime.ABMgrHandle.ReleaseBundle(path);
    }

    public static void Release(EngineObject? obj)
    {
        Check("Release obj");
        Runtime.ABMgrHandle.Release(obj);
    }

    public static void LoadScene(string sceneName, LoadSceneMode mode)
    {
        Check("LoadScene");
        Runtime.ABMgrHandle.LoadScene(sceneName, mode);
    }

    public static void UnLoadScene(string sceneName)
    {
        Check("UnLoadScene");
        Runtime.ABMgrHandle.UnLoadScene(sceneName);
    }

    public static SceneLoadOperation LoadSceneAsync(string sceneName, LoadSceneMode mode) =>
        Checked("LoadSceneAsync", () => Runtime.ABMgrHandle.LoadSceneAsync(sceneName, mode));

    public static SceneLoadOperation UnLoadSceneAsync(string sceneName) =>
        Checked("UnLoadSceneAsync", () => Runtime.ABMgrHandle.UnLoadSceneAsync(sceneName));

    public static SceneLoadOperation LoadSceneAsyncByPath(string path, string sceneName, LoadSceneMode mode) =>
        Checked("LoadSceneAsyncByPath", () => Runtime.ABMgrHandle.LoadSceneAsyncByPath(path, sceneName, mode));

    public static SceneLoadOperation UnLoadSceneAsyncByPath(string path, string sceneName) =>
        Checked("UnLoadSceneAsyncByPath", () => Runtime.ABMgrHandle.UnLoadSceneAsyncByPath(path, sceneName));

    public static string GetTableLoadPath(string tableName, out bool fileReadable, bool lowName, string? ext)
    {
        Check("GetTableLoadPath");
        return ABMgrHandle!.GetTableLoadPath(tableName, out fileReadable, lowName, ext);
    }

    public static bool IsABData(string bundleName) => Checked("IsABData", () => Runtime.ABMgrHandle.IsABData(bundleName));

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
            Reset();
    }

    /// <summary>Back to uninitialised: the operations refuse again and <see cref="ReleaseBundle"/> does nothing.</summary>
    internal static void Reset()
    {
        s_mInitialize = false;
        ABMgrHandle = null;
        Instance = null;
        AssetBundleAccess.Uninstall(s_backend);
    }

    private static void Check(string name)
    {
        // Callers of the manager have always seen this error, by type and text, before it is started.
#pragma warning disable CA2201
        if (!s_mInitialize)
            throw new NullReferenceException("Your want to use \"AssetBuildManager\" that not initialized ! Call method :  \"" + name + "\" .");
#pragma warning restore CA2201
    }

    private static T Checked<T>(string name, Func<T> operation)
    {
        Check(name);
        return operation();
    }
}
