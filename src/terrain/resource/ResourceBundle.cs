/*
 * Opens a bundle file, serves assets out of it and closes it again. Opening goes either through
 * CreateBundleLoader and repeated calls to TryLoadBundleFromLoader, or through ImmediatelyLoad;
 * both end in loadSuccess when the file opens. LoadAsset then creates or reuses records in
 * assetManager, whose empty signal comes back to AssetsAllDelete. Tick drives the sweep, and
 * CanDel tells when counts and waiting time allow closing. RemoveDeps releases the dependencies
 * and Close the engine bundle, with Clear last, since it wipes what the other two rely on.
 */
using System.Collections;
using Engine;

namespace ZK_Resource;

/// <summary>
/// One terrain bundle: its open state, dependencies, its own use count and the counted records of its loaded assets.
/// A bundle that is open and has assets (or is about to get them) holds one count of its own; it gives that count
/// back when its asset set empties and takes it again when the set fills, so the count never drops below what its
/// dependants hold, and the sweep can't close a bundle that another bundle still needs.
/// </summary>
public sealed class ResourceBundle : IPooled
{
    public const int RefCount_NotUsed = 0;

    /// <summary>
    /// Registers persistent bundles and lends its behavior to run delayed unloads; while it is
    /// null, registration is skipped and unloads happen at once.
    /// </summary>
    public static ResourceProcessAB? s_ResProcessAB;

    private string bundlePath = "";
    /// <summary>
    /// Sum of the counts taken by dependants in AddDep, by the bundle's own asset set, by
    /// SetPersist and by callers of IncRefCount.
    /// </summary>
    private int bundleRefCount;
    private AssetBundle? bundle;
    public int countAssets;
    private bool isDepsLoaded;
    /// <summary>
    /// Expected number of dependencies, to be set before they are added: AddDep compares the length
    /// of listDeps against it.
    /// </summary>
    public int countDeps;
    public readonly List<string> listDeps_ToLoad = new();
    public readonly List<ResourceBundle> listDeps = new();
    public readonly Dictionary<string, bool> mapDepLoadFailed = new(StringComparer.Ordinal);
    private readonly ResourceAssetManager assetManager = new();
    private AssetBundleCreateRequest? bundleLoader;
    private bool isFailed;
    private bool isPersist;
    private bool isDelayUnload;
    private bool isUnloadAllLoadedObjects;
    // Whether the count of the bundle's own asset set is held (see the class comment).
    private bool holdsAssetCount;

    public ResourceBundle()
    {
        Clear();
        assetManager.cbAssetsAllDelete = AssetsAllDelete;
    }

    bool IPooled.IsPooled { get; set; }

    /// <summary>Changes each time the bundle goes back to the pool, so a routine holding it can tell it was reused.</summary>
    public int Generation { get; private set; }

    public string BundlePath
    {
        get => bundlePath;
        set => bundlePath = value;
    }

    public int BundleRefCount => bundleRefCount;

    public AssetBundle? InnerAB => bundle;

    public bool IsDepsLoaded
    {
        get => isDepsLoaded;
        set => isDepsLoaded = value;
    }

    public ResourceAssetManager AssetManager => assetManager;

    public bool IsFailed => isFailed;

    public bool IsPersist => isPersist;

    public bool IsDelayUnload
    {
        get => isDelayUnload;
        set => isDelayUnload = value;
    }

    public bool IsUnloadAllLoadedObjects
    {
        get => isUnloadAllLoadedObjects;
        set => isUnloadAllLoadedObjects = value;
    }

    public bool IsLoading => bundleLoader is not null;

    public bool IsLoaded => bundle is not null && bundle.IsLoaded;

    public bool IsDepsLoading => countDeps > 0 && listDeps.Count != countDeps;

    internal AssetBundleCreateRequest? BundleLoader => bundleLoader;

    public ResourceAsset? LoadAsset(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            EngineLog.LogError("ResourceBundle.LoadAsset: Asset name can not be empty !");
            return null;
        }
        // Looked up before the open check, so a known asset is served with one more use and no
        // engine call.
        var existing = assetManager.GetAsset(name);
        if (existing is not null)
            return existing;
        if (!IsLoaded)
        {
            EngineLog.LogError("ResourceBundle.LoadAsset: bundle is null  !");
            return null;
        }
        var obj = bundle!.LoadAsset(name);
        if (obj is null)
        {
            var hasAsset = bundle.GetAllAssetNames().Contains(name, StringComparer.Ordinal);
            EngineLog.LogError("ResourceBundle.LoadAsset: AssetBundle.LoadAsset load asset failed [" + name + "], bundle path: ["
                + ResourceManager.TrimPathProject(bundlePath) + "], ref: " + bundleRefCount + ", hasAsset: " + (hasAsset ? "True" : "False")
                + ", frameCurrent: " + ResourceManager.s_frameCurrent);
            return null;
        }
        // Retakes the bundle's own count when its assets had all gone: opening gives 1, losing the
        // last asset 0, and this load brings it back to 1.
        if (!holdsAssetCount && !isPersist)
        {
            holdsAssetCount = true;
            bundleRefCount++;
        }
        return assetManager.NewAsset(name, obj);
    }

    public ResourceAsset? LoadMainAsset(ResourceAssetInfo assetInfo)
    {
        ArgumentNullException.ThrowIfNull(assetInfo);
        if (!IsLoaded)
        {
            EngineLog.LogError("ResourceBundle.LoadMainAsset: bundle is null !");
            return null;
        }
        var names = bundle!.GetAllAssetNames();
        if (names.Length == 0)
        {
            EngineLog.LogError("ResourceBundle.LoadMainAsset: bundle's asset is empty !");
            return null;
        }
        countAssets = names.Length;
        // A lone asset needs no name from the caller, and its name is written back to the record.
        // With two or more, assetInfo.name must already say which one to load.
        if (names.Length == 1)
        {
            assetInfo.name = names[0];
            return LoadAsset(assetInfo.name);
        }
        if (string.IsNullOrEmpty(assetInfo.name))
        {
            EngineLog.LogError("ResourceBundle.LoadMainAsset: bundle's assetInfo is empty !");
            return null;
        }
        return LoadAsset(assetInfo.name);
    }

    public void LoadAllAsset()
    {
        if (!IsLoaded)
        {
            EngineLog.LogError("ResourceBundle.LoadAllAsset: bundle is null !");
            return;
        }
        var names = bundle!.GetAllAssetNames();
        if (names.Length == 0)
        {
            EngineLog.LogError("ResourceBundle.LoadAllAsset: bundle's asset is empty !");
            return;
        }
        // Each pass adds a use to the asset, new or known, and the record isn't returned, so
        // UnloadAsset by name is how that use is given back.
        foreach (var name in names)
            LoadAsset(name);
    }

    public void UnloadAsset(string name) => assetManager.UnloadAsset(name);

    public bool CreateBundleLoader()
    {
        // A request stays in bundleLoader until Close or Clear drops it, and until then another
        // one is refused.
        if (bundleLoader is not null)
        {
            EngineLog.LogError("ResourceBundle.CreateBundleLoader: bundleLoader is not null, Path: " + bundlePath);
            return false;
        }
        bundleLoader = AssetBundle.LoadFromFileAsync(bundlePath);
        isFailed = false;
        return true;
    }

    public bool TryLoadBundleFromLoader()
    {
        // True means the open is settled, not that it worked; a polling caller has to look at
        // IsFailed or IsLoaded afterwards.
        if (IsLoaded || isFailed)
            return true;
        if (bundleLoader is null)
        {
            EngineLog.LogError("ResourceBundle.TryLoadBundleFromLoader: bundleLoader is null, BundlePath: " + bundlePath);
            isFailed = true;
            return true;
        }
        if (!bundleLoader.IsDone)
            return false;
        return FinishLoader();
    }

    /// <summary>Finishes a pending open at once (a synchronous caller can't wait for the frame that would finish it).</summary>
    internal bool CompleteLoaderNow() => IsLoaded || isFailed || bundleLoader is null || FinishLoader();

    private bool FinishLoader()
    {
        bundle = bundleLoader!.Bundle;
        if (bundle is null)
        {
            EngineLog.LogError("ResourceBundle.TryLoadBundleFromLoader: Load Bundle: " + bundlePath + " failed !");
            isFailed = true;
        }
        else
        {
            isFailed = false;
            loadSuccess();
        }
        return true;
    }

    public bool ImmediatelyLoad()
    {
        if (IsLoaded)
        {
            EngineLog.LogError("ResourceBundle.ImmediatelyLoad: Bundle from path: " + bundlePath + " is already loaded !");
            return false;
        }
        bundle = AssetBundle.LoadFromFile(bundlePath);
        if (bundle is not null)
        {
            loadSuccess();
            return true;
        }
        EngineLog.LogError("ResourceBundle.ImmediatelyLoad: AssetBundle load failed from file: " + bundlePath);
        isFailed = true;
        return false;
    }

    private void loadSuccess()
    {
        // SetPersist on a bundle that wasn't open yet could not register it, so it runs again now
        // that IsLoaded holds.
        if (isPersist)
        {
            SetPersist();
        }
        else
        {
            // This is the bundle's own count, taken at opening before any asset is loaded, so the
            // bundle isn't closable in the gap between the two.
            bundleRefCount++;
            holdsAssetCount = true;
        }
        if (ResourceManager.s_isLog_AssetBundle_Loaded)
            EngineLog.Log("ResourceBundle.loadSuccess: load AssetBundle : " + ResourceManager.TrimPathProject(bundlePath) + ", success, frame: " + ResourceManager.s_frameCurrent);
    }

    public void SetPersist()
    {
        isPersist = true;
        bundleRefCount++;
        if (IsLoaded)
            s_ResProcessAB?.InsertToPersists(this);
    }

    public void AddDep(ResourceBundle dep)
    {
        ArgumentNullException.ThrowIfNull(dep);
        if (listDeps.Contains(dep))
            return;
        dep.bundleRefCount++;
        listDeps.Add(dep);
        if (listDeps.Count == countDeps)
            isDepsLoaded = true;
    }

    /// <summary>
    /// Gives back the counts this bundle holds on its dependencies. A dependency that serves no assets of its own and
    /// is counted by nobody any more becomes closable, so shared dependency bundles don't stay open for ever.
    /// </summary>
    public void RemoveDeps()
    {
        foreach (var dep in listDeps)
        {
            // Take an open dependency without assets whose only dependant is this bundle: its
            // count is 2, falls to 1 here, to 0 when its own count is dropped, and MarkEmpty then
            // starts its closing window. With another dependant it stays at 1 and open.
            dep.DecRefCount();
            if (dep.assetManager.listAssetItems.Count == 0 && !dep.isPersist)
            {
                if (dep.holdsAssetCount)
                {
                    dep.holdsAssetCount = false;
                    dep.DecRefCount();
                }
                if (dep.bundleRefCount <= 0)
                    dep.assetManager.MarkEmpty();
            }
        }
        // Emptied so that a repeated call can't give the same counts back twice.
        listDeps.Clear();
    }

    public void AddLoadDepFailed(string pathDep) => mapDepLoadFailed.TryAdd(pathDep, true);

    public void AssetsAllDelete()
    {
        // A bundle made persistent before it opened never took this count, so there is nothing to
        // give back.
        if (!holdsAssetCount)
            return;
        holdsAssetCount = false;
        DecRefCount();
    }

    public void IncRefCount() => bundleRefCount++;

    // Never below zero: a negative count would let the sweep close a bundle a dependant still counts.
    public void DecRefCount()
    {
        if (bundleRefCount > 0)
            bundleRefCount--;
    }

    public bool HasRefCount() => bundleRefCount > 0;

    /// <summary>
    /// Both must hold: a dependant can outlast the waiting time, and a zero count alone doesn't
    /// mean the time has passed.
    /// </summary>
    public bool CanDel() => assetManager.CanDel() && bundleRefCount <= 0;

    public void Close()
    {
        // Dropped before the checks below, so a pending request or failure is forgotten even when
        // there is no open bundle to unload.
        bundleLoader = null;
        isFailed = false;
        if (isPersist)
        {
            EngineLog.LogError("ResourceBundle.Close: Persist AssetsBundle: " + bundlePath + " can not closed !");
            return;
        }
        if (!IsLoaded)
        {
            EngineLog.LogWarning("ResourceBundle.Close: ReClose AssetsBundle: " + bundlePath);
            return;
        }
        // A delayed unload needs a live host to run the routine; without one the bundle is
        // unloaded right away.
        if (isDelayUnload && s_ResProcessAB?.behavior is { } host && host.IsAlive())
            host.StartRoutine(delayUnload(bundle!));
        else
            unload();
    }

    private IEnumerator delayUnload(AssetBundle target)
    {
        yield return new WaitSeconds(0.5f);
        // The bundle object may meanwhile serve another file: only the engine bundle it closed then is unloaded.
        if (ReferenceEquals(bundle, target) && IsLoaded)
            unload();
        else if (target.IsLoaded)
            target.Unload(isUnloadAllLoadedObjects);
    }

    private void unload()
    {
        // Remaining counts are void once the file is closed. Path, dependencies and asset records
        // stay until other calls release them.
        bundleRefCount = 0;
        holdsAssetCount = false;
        bundle!.Unload(isUnloadAllLoadedObjects);
        bundle = null;
        if (ResourceManager.s_isLog_AssetBundle_Unloaded)
            EngineLog.Log("ResourceBundle.unload: unload AssetBundle : " + ResourceManager.TrimPathProject(bundlePath) + ", success, frame: " + ResourceManager.s_frameCurrent);
    }

    public void Tick(float delTime)
    {
        if (IsLoaded && !isPersist)
            assetManager.Tick(delTime);
    }

    public void Clear()
    {
        bundleRefCount = 0;
        // Lets go of the engine bundle without unloading it, so Close has to come first; a delayed
        // unload still holds its own reference.
        bundle = null;
        countAssets = 0;
        isDepsLoaded = false;
        bundlePath = "";
        countDeps = 0;
        listDeps_ToLoad.Clear();
        // No counts are given back here; RemoveDeps does that and needs the list intact.
        listDeps.Clear();
        mapDepLoadFailed.Clear();
        assetManager.Clear();
        isFailed = false;
        isPersist = false;
        isDelayUnload = false;
        isUnloadAllLoadedObjects = false;
        holdsAssetCount = false;
        bundleLoader = null;
        // The constructor also runs Clear, so a new bundle starts at 1 and reads 2 after being
        // cleared once more.
        Generation++;
    }
}
