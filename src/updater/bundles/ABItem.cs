using Engine;
using Quillmoor.AppUpdaterLib.Runtime;
using Quillmoor.LoggerModule.Runtime;

namespace Quillmoor.AssetBundleManager.Runtime;

/// <summary>
/// One bundle of the table: loads its file after its dependencies (one level, the table lists them all), counts
/// uses as main bundle and as dependency together, and unloads the bundle with its objects at 0. Main thread only.
/// </summary>
public sealed class ABItem
{
    public enum LoadDependenciesState
    {
        Ready = 0,
        Loading = 1,
        Complete = 2,
    }

    private static readonly LazyLogger s_logger = new("ABItem");

    // Bundle name to its file and whether that file was the writable copy when it was resolved.
    private static readonly Dictionary<string, (string Path, bool Writable)> s_loadPaths = new(StringComparer.Ordinal);

    private readonly Queue<ABItemCallBack> dependencCalls = new();
    private readonly Queue<ABItemCallBack> mianABcalls = new();
    private AssetBundleCreateRequest? abReq;
    private int mExpectedDependencies;
    private int mGeneration;
    private bool mLoadingDependencies;

    public ABItem(ABTableItem table)
    {
        ArgumentNullException.ThrowIfNull(table);
        Table = table;
    }

    public int UseCount { get; private set; }

    public ABItemCallBack? AddListHandle { get; set; }

    public ABTableItem Table { get; }

    public ABItem?[]? Dependencies { get; private set; }

    public AssetBundle? AB { get; private set; }

    public bool Async { get; private set; }

    public int dependenciesCount { get; set; }

    public LoadDependenciesState loadDependenciesState { get; private set; }

    public bool canLoadAB => AB is null && abReq is null;

    public bool deleteState => UseCount <= 0;

    /// <summary>Whether an asynchronous file load of this bundle is in flight.</summary>
    public bool IsLoading => abReq is not null;

    /// <summary>Resolved bundle files per name; a name resolves again when the updater's map of updated bundles changes for it.</summary>
    public static IReadOnlyDictionary<string, (string Path, bool Writable)> ABLoadPathDics => s_loadPaths;

    /// <summary>Forgets every resolved bundle file, for a process that installs new files without restarting.</summary>
    public static void ClearLoadPathCache() => s_loadPaths.Clear();

    public void UpdateDependencies(ABConfigHandle handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        if (Dependencies is not null || Table.Dependencies is not { Length: > 0 } names)
            return;
        var deps = new ABItem?[names.Length];
        var found = 0;
        for (var i = 0; i < names.Length; i++)
        {
            deps[i] = handle.GetItem(names[i]);
            if (deps[i] is null)
                s_logger.Value?.Error("Load dependencie fail:" + Table.Name + "," + names[i]);
            else
                found++;
        }
        Dependencies = deps;
        mExpectedDependencies = found;
    }

    public void LoadItem(ABItemCallBack? abItemCallBack, bool async, bool isMainAB)
    {
        Async = async;
        if (abItemCallBack is not null)
            (isMainAB ? mianABcalls : dependencCalls).Enqueue(abItemCallBack);
        UseCount++;
        beginLoadDependencies(isMainAB);
    }

    public void AddUseCount() => UseCount++;

    private void beginLoadDependencies(bool isMainAB)
    {
        if (!isMainAB)
        {
            loadAB();
            return;
        }
        mLoadingDependencies = true;
        try
        {
            loadDependencies();
        }
        finally
        {
            mLoadingDependencies = false;
        }
        if (loadDependenciesState == LoadDependenciesState.Complete)
            loadAB();
    }

    private void loadDependencies()
    {
        if (Dependencies is null || mExpectedDependencies == 0)
        {
            loadDependenciesState = LoadDependenciesState.Complete;
            return;
        }
        if (loadDependenciesState != LoadDependenciesState.Ready)
        {
            foreach (var dep in Dependencies)
            {
                if (dep is null)
                    continue;
                // A synchronous load must not wait for dependencies still loading asynchronously: it takes them over.
                if (!Async && loadDependenciesState == LoadDependenciesState.Loading)
                    dep.LoadItem(null, false, false);
                else
                    dep.AddUseCount();
            }
            return;
        }
        loadDependenciesState = LoadDependenciesState.Loading;
        dependenciesCount = 0;
        var generation = mGeneration;
        foreach (var dep in Dependencies)
            dep?.LoadItem(d => ItemCallBack(d, generation), Async, false);
    }

    private void ItemCallBack(ABItem item, int generation)
    {
        // A dependency that reports after this item went back to 0 answers a load that no longer exists.
        if (generation != mGeneration || loadDependenciesState != LoadDependenciesState.Loading)
            return;
        dependenciesCount++;
        if (dependenciesCount < mExpectedDependencies)
            return;
        loadDependenciesState = LoadDependenciesState.Complete;
        if (!mLoadingDependencies)
            loadAB();
    }

    private void loadAB()
    {
        if (canLoadAB)
        {
            var path = getABLoadPath();
            if (Async)
            {
                abReq = AssetBundle.LoadFromFileAsync(path);
                AddListHandle?.Invoke(this);
            }
            else
            {
                AB = AssetBundle.LoadFromFile(path);
            }
        }
        else if (AB is null && abReq is not null && !Async)
        {
            // Reading the request's bundle finishes the load here; a failed one gets one synchronous retry.
            var bundle = abReq.Bundle;
            abReq = null;
            AB = bundle ?? AssetBundle.LoadFromFile(getABLoadPath());
        }
        callback();
    }

    private void callback()
    {
        // Waiters of a failed load are answered too: they see AB none and report the failure.
        if (abReq is not null)
            return;
        if (loadDependenciesState == LoadDependenciesState.Complete)
        {
            while (mianABcalls.TryDequeue(out var call))
                call(this);
        }
        while (dependencCalls.TryDequeue(out var call))
            call(this);
    }

    public void Update()
    {
        if (abReq is null || !abReq.IsDone)
            return;
        AB = abReq.Bundle;
        abReq = null;
        if (UseCount <= 0)
        {
            // Everyone released while the file was loading: nobody holds it, so it goes at once.
            deleteByState();
            return;
        }
        callback();
    }

    public void Delete(bool deleteDepend)
    {
        if (UseCount <= 0)
        {
            // The uses of the dependencies belong to loads of other bundles; an extra release must not take them.
            UseCount = 0;
            s_logger.Value?.Warn("ABItem:无效的删除操作:" + Table.Name);
            return;
        }
        UseCount--;
        delete(deleteDepend);
    }

    private void delete(bool deleteDepend)
    {
        if (deleteDepend && Dependencies is not null)
        {
            foreach (var dep in Dependencies)
                dep?.Delete(false);
        }
        if (UseCount == 0)
            deleteByState();
    }

    private void deleteByState()
    {
        if (AB is not null)
        {
            AB.Unload(true);
            AB = null;
        }
        mianABcalls.Clear();
        dependencCalls.Clear();
        dependenciesCount = 0;
        loadDependenciesState = LoadDependenciesState.Ready;
        mGeneration++;
    }

    public string getABLoadPath()
    {
        var name = Table.Name;
        var hints = AppUpdaterHints.Instance;
        if (hints.EnableCacheUpdatePathMap)
        {
            // The updater rebuilds its map after every round, so a cached choice is kept only while the map agrees.
            var writable = AssetsFileSystem.CacheUpdatePathDics.ContainsKey(name);
            if (s_loadPaths.TryGetValue(name, out var cached) && cached.Writable == writable)
                return cached.Path;
            var path = writable
                ? AssetsFileSystem.GetWritePath(name, false, AbHelp.AbFileExt)!
                : AssetsFileSystem.GetStreamingAssetsPath(name, AbHelp.AbFileExt, true);
            s_loadPaths[name] = (path, writable);
            return path;
        }
        if (s_loadPaths.TryGetValue(name, out var known))
            return known.Path;
        var write = AssetsFileSystem.GetWritePath(name, false, AbHelp.AbFileExt)!;
        var exists = File.Exists(write);
        var result = exists ? write : AssetsFileSystem.GetStreamingAssetsPath(name, AbHelp.AbFileExt, true);
        s_loadPaths[name] = (result, exists);
        return result;
    }

    public void CheckDependencies()
    {
        if (Dependencies is null)
            return;
        var loaded = Dependencies.Count(d => d?.AB is not null);
        if (loaded != Dependencies.Length)
            s_logger.Value?.Error("ABItem: checkDependencies error:" + Dependencies.Length + "," + loaded);
    }

    public override string ToString() => Table.Name;
}
