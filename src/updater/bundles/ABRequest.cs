using System.Numerics;
using Engine;
using Quillmoor.LoggerModule.Runtime;

namespace Quillmoor.AssetBundleManager.Runtime;

/// <summary>
/// One asset path asked for: its use count, the waiters for its bundle, and the asset loads from that bundle.
/// Lives in the table's request cache for the process's life. Main thread only.
/// </summary>
public sealed class ABRequest
{
    private static readonly LazyLogger s_logger = new("ABItem");
    private static readonly Dictionary<int, ABRequest> s_objCache = [];

    private readonly Queue<ABRequestCallBack> calls = new();
    private readonly ABItemCallBack? mItemCallBack;

    public ABRequest(string path, ABItem abItem, bool isScene)
    {
        Path = path;
        ABHandle = abItem;
        IsScene = isScene;
        AssetPath = isScene ? null : AfterLastSlash(path);
        mItemCallBack = requestCallBack;
    }

    public ABRequest(string? path, string? assetPath)
    {
        Path = path;
        AssetPath = assetPath;
    }

    public string? Path { get; }

    public string? AssetPath { get; }

    public ABItem? ABHandle { get; }

    public int UseCount { get; private set; }

    public bool Async { get; private set; }

    public bool IsDone { get; internal set; }

    public ABRequestCallBack? AddListHandle { get; set; }

    public AssetBundleRequest? AsyncRequest { get; private set; }

    public Queue<ObjectCallBack?> AsyncLoadTasks { get; } = new();

    public bool IsScene { get; }

    public LoadSceneMode LoadSceneMode { get; private set; }

    /// <summary>Waiters for the bundle not answered yet.</summary>
    public int PendingCalls => calls.Count;

    internal bool InAsyncList { get; set; }

    /// <summary>Instance id of an object made by load-and-instantiate to the request that made it.</summary>
    public static IReadOnlyDictionary<int, ABRequest> objCache => s_objCache;

    public EngineObject? MainAsset => Load(null);

    internal static void ClearObjCache() => s_objCache.Clear();

    public void LoadAsset(ABRequestCallBack? req, bool async)
    {
        Async = async;
        UseCount++;
        if (req is not null)
            calls.Enqueue(req);
        if (ABHandle is null)
        {
            // A request without a bundle is ready by itself.
            IsDone = true;
            drainCalls(this);
            return;
        }
        ABHandle.LoadItem(mItemCallBack, async, true);
    }

    public void LoadScene(ABRequestCallBack? req, bool async, LoadSceneMode mode)
    {
        LoadSceneMode = mode;
        LoadAsset(req, async);
    }

    private void requestCallBack(ABItem item)
    {
        if (item.AB is null)
        {
            // The bundle file gave nothing: the waiters hear none instead of waiting for ever.
            if (UseCount > 0)
                drainCalls(null);
            return;
        }
        IsDone = true;
        if (UseCount > 0)
            drainCalls(this);
    }

    private void drainCalls(ABRequest? answer)
    {
        while (calls.TryDequeue(out var call))
            call(answer);
    }

    public EngineObject? Load(Type? type) => IsScene || !IsDone ? null : LoadByType(type);

    public T? Load<T>() where T : EngineObject => Load(typeof(T)) as T;

    public T[] LoadAllAssets<T>() where T : EngineObject => ABHandle?.AB?.LoadAllAssets<T>() ?? [];

    public EngineObject? LoadByType(Type? type)
    {
        var bundle = ABHandle?.AB;
        if (bundle is null || AssetPath is null)
            return null;
        return type is null ? bundle.LoadAsset(AssetPath) : bundle.LoadAsset(AssetPath, type);
    }

    public AssetBundleRequest? LoadByTypeAsync(Type? type)
    {
        var bundle = ABHandle?.AB;
        if (bundle is null || AssetPath is null)
            return null;
        AddListHandle?.Invoke(this);
        return type is null ? bundle.LoadAssetAsync(AssetPath) : bundle.LoadAssetAsync(AssetPath, type);
    }

    public void LoadAsync(ObjectCallBack? callback, Type? type, bool addCache)
    {
        var load = LoadByTypeAsync(type);
        if (load is null)
        {
            // No bundle or a scene: nothing will complete, so answer now.
            s_logger.Value?.Error("Async load asset failure , asset path is \"" + Path + "\" .");
            callback?.Invoke(null);
            return;
        }
        AsyncRequest = load;
        AsyncLoadTasks.Enqueue(callback);
    }

    public void Update()
    {
        var load = AsyncRequest;
        if (load is null || !load.IsDone)
            return;
        var asset = load.Asset;
        if (asset is null)
            s_logger.Value?.Error("load asset async return a null, Path = " + Path);
        // Callbacks taken now are answered by this load; one that starts another load is answered by that one.
        AsyncRequest = null;
        var tasks = AsyncLoadTasks.ToArray();
        AsyncLoadTasks.Clear();
        foreach (var task in tasks)
        {
            if (asset is null)
                s_logger.Value?.Error("Async load asset failure , asset path is \"" + Path + "\" .");
            if (task is null)
                continue;
            try
            {
                task(asset);
            }
            catch (Exception e)
            {
                s_logger.Value?.Fatal("Load asset exception , error message : " + e.Message + " \n  stackTrace : " + e.StackTrace);
            }
        }
    }

    public void LoadABObject(ABObjectCallBack callbcak, Vector3 pos, Vector3 rot, bool useDefaultPos, bool async) =>
        callbcak(InitObj(pos, rot, useDefaultPos));

    public SceneObject? InitObj(Vector3 pos, Vector3 rot, bool usePos) => InitObj(pos, rot, usePos, null);

    public SceneObject? InitObj(Vector3 pos, Vector3 rot, bool usePos, EngineObject? asset)
    {
        asset ??= Load(typeof(EngineObject));
        SceneObject? copy = asset switch
        {
            Template t => usePos ? EngineObject.Instantiate(t) : EngineObject.Instantiate(t, pos, EulerAngles.ToQuaternion(rot)),
            SceneObject so => usePos ? EngineObject.Instantiate(so) : EngineObject.Instantiate(so, pos, EulerAngles.ToQuaternion(rot)),
            _ => null,
        };
        if (copy is null)
            return null;
        s_objCache[copy.GetInstanceId()] = this;
        return copy;
    }

    public static void DeleteObj(EngineObject? g)
    {
        if (g is null)
            return;
        var id = g.GetInstanceId();
        if (g is SceneObject so)
            EngineObject.Destroy(so);
        // Each copy holds one use: its entry goes with its release, so a second release of it takes nothing.
        if (s_objCache.Remove(id, out var req))
            req.Delete();
    }

    public void Delete()
    {
        if (UseCount <= 0)
        {
            // Nothing of this path is held; releasing its bundle would take a use another path holds.
            UseCount = 0;
            s_logger.Value?.Error("ABRequest:无效的删除操作 " + Path);
            return;
        }
        UseCount--;
        delete();
    }

    private void delete()
    {
        if (UseCount <= 0)
        {
            IsDone = false;
            // Released before the bundle was ready: the waiters left hear none.
            drainCalls(null);
        }
        ABHandle?.Delete(true);
    }

    public bool deleteState() => IsDone && UseCount <= 0;

    public void AddUseCount() => UseCount++;

    public override string ToString() => Path ?? AssetPath ?? string.Empty;

    private static string AfterLastSlash(string path)
    {
        var i = path.LastIndexOf('/');
        return i < 0 ? path : path[(i + 1)..];
    }
}
