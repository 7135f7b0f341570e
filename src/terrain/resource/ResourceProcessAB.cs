/*
 * Turns a resource request into an open bundle and a loaded asset before the call returns, and
 * reclaims bundles later from a per-tick sweep. A request runs through LoadBundle, which reuses a
 * known bundle or opens a fresh one after its dependencies, then through loadAsset; LoadRes
 * reports the outcome by callback, and LoadResList does the same for a batch through
 * settleListAssets. A fresh bundle enters the opening set in newBundle, moves to the open set once
 * its load succeeds, and leaves through delBundle, which returns it to the pool. Init has to run
 * first, because it publishes this instance in the static field on ResourceBundle.
 */
using System.Text;
using Engine;

namespace ZK_Resource;

/// <summary>
/// The terrain's bundle back end: opens engine bundles below the project folder with their dependencies, keeps the
/// persistent, opening and open sets (each a list in entry order with a map by file path), loads main assets into
/// counted records and, once per tick, closes open bundles that nobody uses any more. Requests may name a bundle
/// file or an asset that the index lists; either way the sets are keyed by the bundle's file path, so one file is
/// opened once. The asynchronous routines are in the other half of this class.
/// </summary>
public partial class ResourceProcessAB : ResourceProcess
{
    public Behaviour? behavior;
    public readonly List<ResourceBundle> listBundle_Persists = new();
    public readonly Dictionary<string, ResourceBundle> mapBundle_Persists = new(StringComparer.Ordinal);
    public readonly List<ResourceBundle> listBundle_Loading = new();
    public readonly Dictionary<string, ResourceBundle> mapBundle_Loading = new(StringComparer.Ordinal);
    /// <summary>
    /// Persistent bundles are in this set as well as in their own, so a lookup for an open bundle
    /// needs only this one.
    /// </summary>
    public readonly List<ResourceBundle> listBundle_Loaded = new();
    public readonly Dictionary<string, ResourceBundle> mapBundle_Loaded = new(StringComparer.Ordinal);
    /// <summary>
    /// Scratch list for Tick, kept as a field so that a sweep allocates no new list.
    /// </summary>
    public readonly List<ResourceBundle> listTemp_TABs = new();

    // ---- sets ----

    public ResourceBundle? GetBundleFrom_Loading(string path) => mapBundle_Loading.GetValueOrDefault(path);

    public ResourceBundle? GetBundleFrom_Loaded(string path) => mapBundle_Loaded.GetValueOrDefault(path);

    public void InsertToBundle_Loading(ResourceBundle bundle)
    {
        // The first bundle under a path wins; a second one with the same path is dropped silently,
        // which keeps list and map the same size.
        if (mapBundle_Loading.TryAdd(bundle.BundlePath, bundle))
            listBundle_Loading.Add(bundle);
    }

    public void InsertToBundle_Loaded(ResourceBundle bundle)
    {
        if (!mapBundle_Loaded.TryAdd(bundle.BundlePath, bundle))
            return;
        listBundle_Loaded.Add(bundle);
        // Leaving the opening set comes last and only after a successful add, so a bundle that
        // moves is never missing from both sets in between.
        RemoveFromBundle_Loading(bundle);
    }

    /// <summary>
    /// Puts the bundle in the open set too, but does not touch IsPersist. Tick goes by that flag
    /// and not by this set, so the flag decides whether the bundle survives the sweep.
    /// </summary>
    public void InsertToPersists(ResourceBundle bundle)
    {
        if (!mapBundle_Persists.TryAdd(bundle.BundlePath, bundle))
            return;
        listBundle_Persists.Add(bundle);
        InsertToBundle_Loaded(bundle);
    }

    public void RemoveFromBundle_Loading(ResourceBundle bundle)
    {
        // The identity check matters because the key is only a path: without it, removing one
        // bundle could evict a different one registered under the same path. A bundle that isn't
        // in the set is ignored, so delBundle can call both removals blindly.
        if (mapBundle_Loading.TryGetValue(bundle.BundlePath, out var b) && ReferenceEquals(b, bundle))
        {
            mapBundle_Loading.Remove(bundle.BundlePath);
            listBundle_Loading.Remove(bundle);
        }
    }

    public void RemoveFromBundle_Loaded(ResourceBundle bundle)
    {
        if (mapBundle_Loaded.TryGetValue(bundle.BundlePath, out var b) && ReferenceEquals(b, bundle))
        {
            mapBundle_Loaded.Remove(bundle.BundlePath);
            listBundle_Loaded.Remove(bundle);
        }
    }

    /// <summary>
    /// Only empties the bookkeeping: the bundles are neither closed nor handed back to the pool
    /// here. The same goes for the open set's version below.
    /// </summary>
    public void RemoveAllBundle_Loading()
    {
        listBundle_Loading.Clear();
        mapBundle_Loading.Clear();
    }

    public void RemoveAllBundle_Loaded()
    {
        listBundle_Loaded.Clear();
        mapBundle_Loaded.Clear();
    }

    protected ResourceBundle newBundle(string path)
    {
        var b = ResourceBundlePool.Get();
        // The path must be set before the insertion, since it is the map key. Changing it while
        // the bundle is in a set would leave the old entry behind.
        b.BundlePath = path;
        InsertToBundle_Loading(b);
        return b;
    }

    /// <summary>
    /// Drops the bundle from both sets before pooling it, so no lookup there can return an object
    /// that may be reused for another path. It neither closes the bundle nor releases its
    /// dependencies; callers do that first where it applies.
    /// </summary>
    protected void delBundle(ResourceBundle bundle)
    {
        RemoveFromBundle_Loading(bundle);
        RemoveFromBundle_Loaded(bundle);
        ResourceBundlePool.Back(bundle);
    }

    // ---- overrides ----

    public override void Init(Behaviour component)
    {
        behavior = component;
        ResourceBundle.s_ResProcessAB = this;
    }

    /// <summary>
    /// Assets are tracked per bundle, in each bundle's AssetManager, so there is no manager for the
    /// whole back end and callers must expect null.
    /// </summary>
    public override ResourceAssetManager? GetResourceAssetManager() => null;

    /// <summary>
    /// Returns true with assetInfo.bundle set to an open bundle, or false with that field
    /// untouched. A failed fresh bundle is removed and pooled again, whereas an existing one that
    /// can't be finished stays in its set.
    /// </summary>
    public override bool LoadBundle(ResourceAssetInfo assetInfo)
    {
        var path = bundlePathOf(assetInfo);
        var existing = GetBundleFrom_Loaded(path) ?? GetBundleFrom_Loading(path);
        if (existing is not null)
        {
            // An open still running elsewhere is finished now, dependencies first: a synchronous caller
            // loads the asset right after this and can't wait for the frame that would finish it.
            if (!completeNow(existing))
                return false;
            assetInfo.bundle = existing;
            return true;
        }
        var b = newBundle(path);
        // Dependencies go first. On failure loadBundle_Deps has already released those it added,
        // so only the bundle itself is left to delete; the later failure branch has to call
        // RemoveDeps itself.
        if (!loadBundle_Deps(path, b))
        {
            EngineLog.LogError("ResourceProcessAB.LoadBundle: Load bundle dep failed, ab: " + ResourceManager.TrimPathProject(path));
            delBundle(b);
            return false;
        }
        if (!loadBundle(b))
        {
            EngineLog.LogError("ResourceProcessAB.LoadBundle: Load bundle failed, ab: " + ResourceManager.TrimPathProject(path));
            b.RemoveDeps();
            delBundle(b);
            return false;
        }
        assetInfo.bundle = b;
        return true;
    }

    /// <summary>
    /// Invokes exactly one of the two callbacks, if set, after the request is filled in. When the
    /// bundle opens but its asset fails, the bundle stays open and assetInfo.bundle still points to
    /// it.
    /// </summary>
    public override void LoadRes(ResourceAssetInfo assetInfo)
    {
        var ok = false;
        if (!LoadBundle(assetInfo))
        {
            EngineLog.LogError("ResourceProcessAB.LoadRes: load bundle error, ab: " + ResourceManager.TrimPathProject(assetInfo.path));
        }
        else
        {
            var b = assetInfo.bundle!;
            assetInfo.asset = loadAsset(b, assetInfo);
            if (assetInfo.asset is not null)
            {
                assetInfo.bundle = b;
                ok = true;
            }
            else
            {
                EngineLog.LogError("ResourceProcessAB.LoadRes: load asset error, ab: " + ResourceManager.TrimPathProject(b.BundlePath));
            }
        }
        if (ok)
            assetInfo.cbSuccess?.Invoke(assetInfo);
        else
            assetInfo.cbFailed?.Invoke(assetInfo);
    }

    /// <summary>
    /// One bad path does not stop the batch: cbFailed runs for that path and the loop goes on.
    /// cbSuccess therefore means "finished", not "all loaded"; with three paths of which one fails,
    /// cbFailed runs once and cbSuccess still runs at the end.
    /// </summary>
    public override void LoadResList(ResourceAssetInfoList list)
    {
        list.ClearBundle();
        foreach (var p in list.listPath_ToLoad)
        {
            // The probe only carries the path into LoadBundle and the bundle out, so it can go
            // back to the pool at once; settleListAssets takes a separate record for the asset.
            var probe = ResourceAssetInfoPool.Get();
            probe.path = p;
            if (LoadBundle(probe))
                list.InsertBundle(p, probe.bundle!);
            else
                list.cbFailed?.Invoke(list, p);
            ResourceAssetInfoPool.Back(probe);
        }
        settleListAssets(list, logFailure: false);
        list.cbSuccess?.Invoke(list);
    }

    /// <summary>
    /// Needs a request that already has its bundle and asset name. It runs no callbacks: failure
    /// shows as an error line, and as a null asset if the load itself was tried.
    /// </summary>
    public override void LoadAsset(ResourceAssetInfo assetInfo)
    {
        if (assetInfo.bundle is null)
        {
            EngineLog.LogError("ResourceProcessAB.LoadAsset: Asset bundle is null !");
            return;
        }
        if (string.IsNullOrEmpty(assetInfo.name))
        {
            EngineLog.LogError("ResourceProcessAB.LoadAsset: Asset name is null or empty !");
            return;
        }
        assetInfo.asset = assetInfo.bundle.LoadAsset(assetInfo.name);
        if (assetInfo.asset is null)
        {
            EngineLog.LogError("ResourceProcessAB.LoadAsset: Load asset: " + assetInfo.name + " from bundle: "
                + ResourceManager.TrimPathProject(assetInfo.bundle.BundlePath) + " failed !");
        }
    }

    // The front end has released the request's asset already; an unused bundle is closed by the sweep.
    public override void UnloadRes(ResourceAssetInfo assetInfo)
    {
    }

    public override bool ContainsAsset(string path) => false;

    /// <summary>
    /// Closes every open, non-persistent bundle whose assets have all been released for the closing window and that
    /// nobody counts. Closing gives back its counts on its dependencies, which may then close in a later sweep.
    /// </summary>
    public override void Tick(float t)
    {
        // Closing is a second pass because delBundle removes from listBundle_Loaded, which would
        // shift the indices under the first loop. The count taken up front leaves bundles added
        // during the pass to the next tick, and the second bound covers a list that shrinks.
        listTemp_TABs.Clear();
        var count = listBundle_Loaded.Count;
        for (var i = 0; i < count && i < listBundle_Loaded.Count; i++)
        {
            var bundle = listBundle_Loaded[i];
            if (bundle.IsPersist)
                continue;
            bundle.Tick(t);
            if (bundle.CanDel())
                listTemp_TABs.Add(bundle);
        }
        foreach (var bundle in listTemp_TABs)
        {
            bundle.IsDelayUnload = false;
            bundle.IsUnloadAllLoadedObjects = true;
            bundle.Close();
            // Has to come before delBundle, which hands the object to the pool.
            bundle.RemoveDeps();
            delBundle(bundle);
        }
        // Cleared again so that the scratch list holds no references to pooled bundles between
        // ticks.
        listTemp_TABs.Clear();
    }

    /// <summary>
    /// A persistent bundle shows up under both &lt;1&gt; and &lt;3&gt;, so the three totals can add
    /// up to more than the number of bundles.
    /// </summary>
    public override void DumpRes()
    {
        var frame = ResourceManager.s_frameCurrent;
        const string rule = "-------------------------- Dump Info --------------------------";
        EngineLog.Log(rule);
        dumpSet("*************************** <1> Bundle Persist ***************************", "Dump Bundle Persist: count total: [", listBundle_Persists, frame);
        dumpSet("*************************** <2> Bundle Loading ***************************", "Dump Bundle Loading: count total: [", listBundle_Loading, frame);
        dumpSet("*************************** <3> Bundle Loaded ****************************", "Dump Bundle Loaded: count total: [", listBundle_Loaded, frame);
        EngineLog.Log(rule);
    }

    private static void dumpSet(string banner, string countLine, List<ResourceBundle> set, ulong frame)
    {
        EngineLog.Log(banner);
        EngineLog.Log(countLine + set.Count + "], frameCurrent: " + frame);
        var sb = new StringBuilder();
        for (var i = 0; i < set.Count; i++)
        {
            var b = set[i];
            var assets = b.AssetManager.listAssetItems;
            // The builder is reused, so it must be emptied for each bundle; each bundle then
            // becomes one log entry with its assets on the lines below.
            sb.Clear();
            sb.Append(i).Append(": path: [").Append(ResourceManager.TrimPathProject(b.BundlePath)).Append("], ref: [").Append(b.BundleRefCount)
                .Append("], asset count_total: [").Append(b.countAssets).Append("], asset count_used: [").Append(assets.Count).Append("]\n");
            for (var j = 0; j < assets.Count; j++)
            {
                var a = assets[j];
                sb.Append("*****").Append(j).Append(": name: ").Append(a.name).Append(", ref: ").Append(a.refCount)
                    .Append(", frameLoad: ").Append(a.frameLoad).Append(", frameUnload: ").Append(a.frameUnload).Append('\n');
            }
            EngineLog.Log(sb.ToString());
        }
    }

    // ---- synchronous helpers ----

    /// <summary>The bundle file a request names (itself, or the bundle the index lists its asset in), naming the asset on the way.</summary>
    private static string bundlePathOf(ResourceAssetInfo assetInfo)
    {
        var file = ResourceManager.ResolveBundlePath(assetInfo.path, out var assetName);
        // A name the caller has already set wins over the one from the index.
        if (assetName is not null && string.IsNullOrEmpty(assetInfo.name))
            assetInfo.name = assetName;
        return file;
    }

    /// <summary>
    /// Finishes a bundle that is already in the sets. For one that is open and waits for nothing,
    /// this changes nothing and returns true. On failure, dependencies finished so far stay in the
    /// open set.
    /// </summary>
    private bool completeNow(ResourceBundle b)
    {
        // listDepsPending looks bundles up lazily, so the copy fixes the result before the loop
        // starts moving bundles out of the opening set.
        foreach (var dep in new List<ResourceBundle>(listDepsPending(b)))
        {
            if (!dep.CompleteLoaderNow() || !dep.IsLoaded)
                return false;
            InsertToBundle_Loaded(dep);
        }
        if (!b.IsLoaded)
        {
            b.CompleteLoaderNow();
            if (!b.IsLoaded)
                return false;
        }
        InsertToBundle_Loaded(b);
        return true;
    }

    // The bundles an opening bundle still waits for (their own routines will count them once open).
    private IEnumerable<ResourceBundle> listDepsPending(ResourceBundle b)
    {
        foreach (var d in b.listDeps_ToLoad)
        {
            if (GetBundleFrom_Loading(d) is { } pending)
                yield return pending;
        }
    }

    /// <summary>
    /// Opens the dependencies and adds each to bundleSrc, all or nothing: if the third of three
    /// fails, the first two are released through RemoveDeps and the result is false. They stay in
    /// the open set, where the sweep can find them. A null list from the index counts as no
    /// dependencies.
    /// </summary>
    private bool loadBundle_Deps(string path, ResourceBundle bundleSrc)
    {
        var deps = ResourceManager.GetBundleDependency(path);
        if (deps is null)
        {
            bundleSrc.countDeps = 0;
            bundleSrc.IsDepsLoaded = true;
            return true;
        }
        bundleSrc.countDeps = deps.Count;
        foreach (var d in deps)
        {
            var dep = GetBundleFrom_Loaded(d);
            if (dep is null && GetBundleFrom_Loading(d) is { } opening)
            {
                // Open pending elsewhere: finish it now rather than go on without it.
                if (completeNow(opening))
                    dep = opening;
            }
            else if (dep is null)
            {
                // Reached only when the path is in neither set. The fresh dependency is opened by
                // itself, without a lookup of its own dependencies.
                var fresh = newBundle(d);
                if (loadBundle(fresh))
                    dep = fresh;
                else
                    delBundle(fresh);
            }
            if (dep is null)
            {
                EngineLog.LogError("ResourceProcessAB.loadBundle_Deps: Load bundle dep failed, dep ab: " + ResourceManager.TrimPathProject(d)
                    + ", original ab: " + ResourceManager.TrimPathProject(path));
                bundleSrc.RemoveDeps();
                return false;
            }
            bundleSrc.AddDep(dep);
        }
        bundleSrc.IsDepsLoaded = true;
        return true;
    }

    /// <summary>
    /// Picks the step by state: a running load is completed, an untouched bundle is loaded on the
    /// spot, and an open one goes straight to the open set. On failure the bundle stays in the
    /// opening set, so the caller must call delBundle.
    /// </summary>
    private bool loadBundle(ResourceBundle bundle)
    {
        if (bundle.IsLoading && !bundle.IsLoaded)
            bundle.CompleteLoaderNow();
        else if (!bundle.IsLoading && !bundle.IsLoaded)
            bundle.ImmediatelyLoad();
        if (bundle.IsLoaded)
        {
            InsertToBundle_Loaded(bundle);
            return true;
        }
        EngineLog.LogError("ResourceProcessAB.loadBundle: Load bundle failed, ab: " + ResourceManager.TrimPathProject(bundle.BundlePath));
        return false;
    }

    private ResourceAsset? loadAsset(ResourceBundle bundle, ResourceAssetInfo assetInfo)
    {
        var asset = bundle.LoadMainAsset(assetInfo);
        if (asset is null)
        {
            EngineLog.LogError("ResourceProcessAB.loadAsset: Load asset failed, ab: " + ResourceManager.TrimPathProject(bundle.BundlePath)
                + ", IsLoading: " + tf(bundle.IsLoading) + ", IsLoaded: " + tf(bundle.IsLoaded) + ", IsFailed: " + tf(bundle.IsFailed));
        }
        return asset;
    }

    /// <summary>
    /// Loads the main asset of each bundle a batch obtained. A bundle whose asset fails is reported and left in the
    /// sets: it is open and may be shared, so only the sweep may close it.
    /// </summary>
    private void settleListAssets(ResourceAssetInfoList list, bool logFailure)
    {
        for (var i = 0; i < list.listBundle.Count; i++)
        {
            var b = list.listBundle[i];
            // listBundle and listBundlePath are parallel: the same index must describe the same
            // request.
            var path = list.listBundlePath[i];
            var r = ResourceAssetInfoPool.Get();
            r.path = path;
            ResourceManager.ResolveBundlePath(path, out var assetName);
            if (assetName is not null)
                r.name = assetName;
            r.asset = loadAsset(b, r);
            if (r.asset is not null)
            {
                r.bundle = b;
                // From here the list holds the record, so it isn't pooled; a record whose asset
                // failed goes back once the callback has run.
                list.listLoaded.Add(r);
                list.InsertAssetInfo(path, r);
                continue;
            }
            // The flag controls only this extra line; loadAsset has already logged the failure
            // either way.
            if (logFailure && list.cbFailed is not null)
                EngineLog.LogError("ResourceProcessAB.loadResList_Async: load asset failed, ab: " + ResourceManager.TrimPathProject(path));
            list.cbFailed?.Invoke(list, path);
            ResourceAssetInfoPool.Back(r);
        }
    }

    private static string tf(bool value) => value ? "True" : "False";
}
