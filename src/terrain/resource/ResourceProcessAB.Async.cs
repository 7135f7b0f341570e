/*
 * Opens bundles and decodes their assets over several frames, for single records and for lists. A
 * routine takes an open bundle, waits for one that is opening, or opens a new one after its
 * dependencies, then fills in the record and calls cbSuccess or cbFailed. The routine that opens a
 * bundle owns it and hands it back on failure; a single-load waiter leaves it alone. Lists move
 * each bundle along through listStep. The sets of bundles, the decode budget and _lastFailure are
 * shared between routines, so they can change at every yield.
 */
using System.Collections;
using System.Diagnostics;
using Engine;

namespace ZK_Resource;

// The asynchronous half: routines on `behavior`, polled once per frame. A routine that waits for a bundle another
// routine opens remembers that bundle's generation: when the open fails the other routine hands the bundle back
// to the pool, and the waiter then fails too instead of waiting for ever, or taking the pooled object for
// whatever path it serves next.
public partial class ResourceProcessAB
{
    private Behaviour Host => behavior ?? throw new InvalidOperationException("ResourceProcessAB.Init must run before a load.");

    /// <summary>
    /// Milliseconds the asynchronous single loads may spend decoding main assets in one frame; a load that finds
    /// the frame's budget spent decodes in a later frame. At least one decodes each frame. 0: no limit.
    /// </summary>
    public static double AsyncDecodeBudgetMs { get; set; }

    /// <summary>
    /// The ticks in s_decodeTicks belong to this frame number alone; -1 stands for no decode yet.
    /// </summary>
    private static int s_decodeFrame = -1;
    private static long s_decodeTicks;

    /// <summary>
    /// A new frame number means nothing is spent yet, so the first decode of a frame goes ahead.
    /// With a budget of 2 ms and a Stopwatch frequency of 10,000,000 the limit is 2 * 10,000,000 /
    /// 1000 = 20,000 ticks.
    /// </summary>
    private static bool DecodeBudgetSpent() =>
        AsyncDecodeBudgetMs > 0 && s_decodeFrame == Time.FrameCount && s_decodeTicks >= AsyncDecodeBudgetMs * Stopwatch.Frequency / 1000;

    private static void SpendDecode(long ticks)
    {
        if (s_decodeFrame != Time.FrameCount)
            (s_decodeFrame, s_decodeTicks) = (Time.FrameCount, 0);
        s_decodeTicks += ticks;
    }

    /// <summary>Dependencies of a new bundle: those open now are counted at once, the others are to be opened.</summary>
    private List<string>? parseDepToLoad(string path, ResourceBundle bundleSrc)
    {
        bundleSrc.listDeps_ToLoad.Clear();
        var deps = ResourceManager.GetBundleDependency(path);
        // No entry in the dependency map means nothing to wait for, so the bundle is marked ready
        // at once, and the null result tells listStep that there is nothing to start.
        if (deps is null)
        {
            bundleSrc.countDeps = 0;
            bundleSrc.IsDepsLoaded = true;
            return null;
        }
        // The total is set before the first AddDep, so it is known while dependencies come in.
        // With three dependencies and one of them open, countDeps is 3 and two paths go to
        // listDeps_ToLoad.
        bundleSrc.countDeps = deps.Count;
        foreach (var d in deps)
        {
            if (GetBundleFrom_Loaded(d) is { } open)
                bundleSrc.AddDep(open);
            else
                bundleSrc.listDeps_ToLoad.Add(d);
        }
        return deps;
    }

    private void startDeps(ResourceBundle bundleSrc)
    {
        // The copy keeps the loop valid if a routine changes the list as it starts. The generation
        // goes along so that a late dependency can tell whether bundleSrc still serves the same
        // request.
        foreach (var d in bundleSrc.listDeps_ToLoad.ToArray())
            Host.StartRoutine(loadBundle_Dep(d, bundleSrc, bundleSrc.Generation));
    }

    /// <summary>True while the bundle is still the one a routine started waiting for and it has neither opened nor failed.</summary>
    private static bool stillOpening(ResourceBundle b, int generation) => b.Generation == generation && !b.IsFailed && !b.IsLoaded;

    /// <summary>
    /// Both tests are needed: a bundle that failed and was pooled may be open again for another
    /// path, and then its generation differs from the one the waiter noted.
    /// </summary>
    private static bool openedAsWaited(ResourceBundle b, int generation) => b.Generation == generation && b.IsLoaded;

    /// <summary>
    /// Brings in one dependency and reports it to bundleSrc with AddDep or AddLoadDepFailed. It
    /// waits if another routine is opening the file, and otherwise opens the bundle and owns it.
    /// </summary>
    private IEnumerator loadBundle_Dep(string pathDep, ResourceBundle bundleSrc, int srcGeneration)
    {
        if (GetBundleFrom_Loading(pathDep) is { } opening)
        {
            var gen = opening.Generation;
            while (stillOpening(opening, gen))
                yield return null;
            // The source bundle may have gone back to the pool during the wait; a dependency added
            // now would be counted for whatever path it serves next.
            if (bundleSrc.Generation != srcGeneration)
                yield break;
            if (openedAsWaited(opening, gen))
                bundleSrc.AddDep(opening);
            else
                bundleSrc.AddLoadDepFailed(pathDep);
            yield break;
        }
        var b = newBundle(pathDep);
        if (!b.IsLoading && !b.CreateBundleLoader())
        {
            EngineLog.LogError("ResourceProcessAB.loadBundle_Dep: create ab loader error, ab: " + ResourceManager.TrimPathProject(pathDep));
            bundleSrc.AddLoadDepFailed(pathDep);
            delBundle(b);
            yield break;
        }
        // TryLoadBundleFromLoader gives false while the open is running and true when it has ended
        // either way; IsLoaded then tells success from failure.
        while (!b.TryLoadBundleFromLoader())
            yield return null;
        if (b.IsLoaded)
        {
            InsertToBundle_Loaded(b);
            if (bundleSrc.Generation == srcGeneration)
                bundleSrc.AddDep(b);
            else
                releaseUnused(b); // nobody is left to count it: let the sweep close it

        }
        else
        {
            EngineLog.LogError("ResourceProcessAB.loadBundle_Dep: load ab error, ab: " + ResourceManager.TrimPathProject(pathDep));
            if (bundleSrc.Generation == srcGeneration)
                bundleSrc.AddLoadDepFailed(pathDep);
            delBundle(b);
        }
    }

    private static void releaseUnused(ResourceBundle b)
    {
        // A bundle with asset items is in use and is left alone. MarkEmpty also needs a
        // BundleRefCount of zero or less, since other bundles may count this one as a dependency.
        if (b.AssetManager.listAssetItems.Count == 0)
        {
            b.AssetsAllDelete();
            if (b.BundleRefCount <= 0)
                b.AssetManager.MarkEmpty();
        }
    }

    public override void LoadBundle_Async(ResourceAssetInfo assetInfo)
    {
        var path = bundlePathOf(assetInfo);
        // For an open bundle the callback runs before this method returns, so callers must be
        // ready for it at once.
        if (GetBundleFrom_Loaded(path) is { } open)
        {
            assetInfo.bundle = open;
            assetInfo.cbSuccess?.Invoke(assetInfo);
            return;
        }
        Host.StartRoutine(loadBundle_Async(assetInfo, path));
    }

    private IEnumerator loadBundle_Async(ResourceAssetInfo assetInfo, string path)
    {
        if (GetBundleFrom_Loading(path) is { } opening)
        {
            var gen = opening.Generation;
            while (stillOpening(opening, gen))
                yield return null;
            // A waiter reports its own failure and does not delete the bundle, because that is the
            // work of the routine that opened it.
            if (!openedAsWaited(opening, gen))
            {
                failWaiter(assetInfo, "ResourceProcessAB.loadBundle_Async: load ab error, ab: ", path);
                yield break;
            }
            assetInfo.bundle = opening;
            assetInfo.cbSuccess?.Invoke(assetInfo);
            yield break;
        }
        var b = newBundle(path);
        var steps = openNew(b, path, "ResourceProcessAB.loadBundle_Async: ");
        // openNew is stepped by hand inside this routine, so its waits become this routine's waits
        // and the result can be checked as soon as it ends.
        while (steps.MoveNext())
            yield return steps.Current;
        if (!b.IsLoaded || b.BundlePath != path)
        {
            failOwner(assetInfo, b, _lastFailure, path);
            yield break;
        }
        InsertToBundle_Loaded(b);
        assetInfo.bundle = b;
        assetInfo.cbSuccess?.Invoke(assetInfo);
    }

    /// <summary>
    /// Shared by all opening routines. openNew sets it and ends in the same step, and its caller
    /// reads it before the next yield; a yield between the two would let another routine overwrite
    /// the text.
    /// </summary>
    private string _lastFailure = "";

    /// <summary>Opens a new bundle over frames: its dependencies first, then itself. Ends with it open, or failed with <see cref="_lastFailure"/> set.</summary>
    private IEnumerator openNew(ResourceBundle b, string path, string prefix)
    {
        parseDepToLoad(path, b);
        if (b.listDeps_ToLoad.Count > 0)
        {
            startDeps(b);
            while (!b.IsDepsLoaded)
            {
                // One failed dependency ends the open without waiting for the others. Those still
                // on their way find a new generation on this bundle later and don't add themselves
                // to it.
                if (b.mapDepLoadFailed.Count > 0)
                {
                    _lastFailure = prefix + "create ab deps error, ab: ";
                    yield break;
                }
                yield return null;
            }
        }
        // A loader is made just for a bundle that is neither opening nor open by now, as the wait
        // for dependencies may have taken several frames.
        if (!b.IsLoading && !b.IsLoaded && !b.CreateBundleLoader())
        {
            _lastFailure = prefix + "create ab loader error, ab: ";
            yield break;
        }
        while (!b.TryLoadBundleFromLoader())
            yield return null;
        if (!b.IsLoaded)
            _lastFailure = prefix + "load ab error, ab: ";
    }

    private void failOwner(ResourceAssetInfo assetInfo, ResourceBundle b, string text, string path)
    {
        if (assetInfo.cbFailed is not null)
            EngineLog.LogError(text + ResourceManager.TrimPathProject(path));
        // The dependencies are given back while the bundle still lists them, and the bundle leaves
        // the sets before the callback, so a callback that asks for the same path starts a new
        // open.
        b.RemoveDeps();
        delBundle(b);
        assetInfo.cbFailed?.Invoke(assetInfo);
    }

    /// <summary>
    /// The bundle is not touched here, unlike in failOwner. Without a failure callback there is no
    /// log line either.
    /// </summary>
    private static void failWaiter(ResourceAssetInfo assetInfo, string text, string path)
    {
        if (assetInfo.cbFailed is null)
            return;
        EngineLog.LogError(text + ResourceManager.TrimPathProject(path));
        assetInfo.cbFailed(assetInfo);
    }

    public override void LoadRes_Async(ResourceAssetInfo assetInfo) => Host.StartRoutine(loadRes_Async(assetInfo));

    private IEnumerator loadRes_Async(ResourceAssetInfo assetInfo)
    {
        var path = bundlePathOf(assetInfo);
        var b = GetBundleFrom_Loaded(path);
        // An open bundle is used as it is, one that is opening is waited for, and otherwise this
        // routine opens it and has to clean up on failure.
        if (b is null && GetBundleFrom_Loading(path) is { } opening)
        {
            var gen = opening.Generation;
            while (stillOpening(opening, gen))
                yield return null;
            if (!openedAsWaited(opening, gen))
            {
                failWaiter(assetInfo, "ResourceProcessAB.loadRes_Async: load ab error, ab: ", path);
                yield break;
            }
            b = opening;
        }
        else if (b is null)
        {
            b = newBundle(path);
            var steps = openNew(b, path, "ResourceProcessAB.loadRes_Async: ");
            while (steps.MoveNext())
                yield return steps.Current;
            if (!b.IsLoaded)
            {
                // A bundle that failed to open leaves the sets, so a later request tries the file again.
                failOwner(assetInfo, b, _lastFailure, path);
                yield break;
            }
        }
        // This runs for all three ways in, also for a bundle that is in the loaded set already, so
        // the insert has to accept a repeat.
        InsertToBundle_Loaded(b);
        // A border asks for a row of scene configurations at once: they are decoded a frame's budget at a time.
        while (DecodeBudgetSpent())
            yield return null;
        // The time is charged whether or not the decode gives an asset, since a failed one has
        // used up the frame as well.
        var start = Stopwatch.GetTimestamp();
        assetInfo.asset = loadAsset(b, assetInfo);
        SpendDecode(Stopwatch.GetTimestamp() - start);
        // A missing asset fails the request alone: the bundle did open and is not deleted here.
        if (assetInfo.asset is not null)
        {
            assetInfo.bundle = b;
            assetInfo.cbSuccess?.Invoke(assetInfo);
        }
        else if (assetInfo.cbFailed is not null)
        {
            EngineLog.LogError("ResourceProcessAB.loadRes_Async: load asset error, ab: " + ResourceManager.TrimPathProject(assetInfo.path));
            assetInfo.cbFailed(assetInfo);
        }
        yield return null;
    }

    public override void LoadBundleList_Async(ResourceAssetInfoList list)
    {
        prepareList(list);
        // With every bundle open already, the success callback runs before this method returns and
        // no routine is started.
        if (list.listBundle_ToLoad.Count == 0)
        {
            list.cbSuccess?.Invoke(list);
            return;
        }
        Host.StartRoutine(loadBundleList_Async(list, assets: false));
    }

    public override void LoadResList_Async(ResourceAssetInfoList list) => Host.StartRoutine(loadResList_Async(list));

    private IEnumerator loadResList_Async(ResourceAssetInfoList list)
    {
        // A list with nothing to open still goes through the routine below, because its assets
        // have to be settled before the success callback.
        prepareList(list);
        var passes = loadBundleList_Async(list, assets: true);
        while (passes.MoveNext())
            yield return passes.Current;
    }

    // Request path of each bundle still to open, parallel to listBundle_ToLoad.
    private readonly Dictionary<ResourceAssetInfoList, List<string>> _listPaths = new();

    private void prepareList(ResourceAssetInfoList list)
    {
        list.ClearBundle();
        var paths = new List<string>();
        foreach (var p in list.listPath_ToLoad)
        {
            // A request may name an asset instead of a bundle file. The sets are searched by the
            // resolved file, while paths keeps the request's own path for the list entries and
            // callbacks.
            var file = ResourceManager.ResolveBundlePath(p, out _);
            if (GetBundleFrom_Loaded(file) is { } open)
            {
                list.InsertBundle(p, open);
                continue;
            }
            list.listBundle_ToLoad.Add(GetBundleFrom_Loading(file) ?? newBundle(file));
            paths.Add(p);
        }
        _listPaths[list] = paths;
    }

    // One pass per frame; at most one bundle of the list finishes per pass. A failing bundle gives one failure
    // callback and the others go on; the success callback comes when the last one has left the to-open list.
    private IEnumerator loadBundleList_Async(ResourceAssetInfoList list, bool assets)
    {
        var paths = _listPaths[list];
        // Bundles are compared by identity. Two requests for assets in one bundle can put the same
        // object in the list twice, so the indexer is used, which accepts the repeat where Add
        // would throw.
        var generations = new Dictionary<ResourceBundle, int>(ReferenceEqualityComparer.Instance);
        foreach (var b in list.listBundle_ToLoad)
            generations[b] = b.Generation;
        while (list.listBundle_ToLoad.Count > 0)
        {
            var count = list.listBundle_ToLoad.Count;
            // With A still opening and B and C ready, the first pass takes out B and stops, and
            // the next one finds C at index 1. Stopping after a removal avoids going on with
            // indexes that have moved.
            for (var i = 0; i < count && i < list.listBundle_ToLoad.Count; i++)
            {
                var b = list.listBundle_ToLoad[i];
                var p = paths[i];
                var failure = listStep(b, generations[b], out var finished);
                if (failure is null && !finished)
                    continue;
                if (failure is null)
                {
                    if (assets)
                        InsertToBundle_Loaded(b);
                    list.InsertBundle(p, b);
                }
                else
                {
                    if (!assets && list.cbFailed is not null)
                        EngineLog.LogError("ResourceProcessAB.loadBundleList_Async: " + failure + ", ab: " + ResourceManager.TrimPathProject(p));
                    list.cbFailed?.Invoke(list, p);
                    // If the generation has changed, the bundle was handed back by another routine
                    // and may serve another path, so deleting it here would hit that request.
                    if (b.Generation == generations[b])
                    {
                        b.RemoveDeps();
                        delBundle(b);
                    }
                }
                // Both lists lose the same index, or later bundles would be reported under the
                // wrong request path.
                list.listBundle_ToLoad.RemoveAt(i);
                paths.RemoveAt(i);
                break;
            }
            yield return WaitForEndOfFrame.Instance;
        }
        // The entry goes before the success callback, so a callback that loads the same list again
        // keeps the new entry it makes.
        _listPaths.Remove(list);
        if (assets)
            settleListAssets(list, logFailure: true);
        list.cbSuccess?.Invoke(list);
    }

    /// <summary>One step of a list's bundle: null and not finished to wait, null and finished when open, else the failure text.</summary>
    private string? listStep(ResourceBundle b, int generation, out bool finished)
    {
        // The tests follow a bundle's life: dependencies, then loader, then open. Without
        // dependencies, the first step marks them loaded and creates the loader, and later steps
        // poll it. With a closed dependency, the first step starts it and the loader waits until
        // it is in.
        finished = false;
        if (b.Generation != generation)
            return "load ab error";
        if (b.IsDepsLoading)
            return b.mapDepLoadFailed.Count > 0 ? "create ab deps error" : null;
        if (!b.IsDepsLoaded)
        {
            if (parseDepToLoad(b.BundlePath, b) is not null)
                startDeps(b);
            if (!b.IsDepsLoaded)
                return null;
        }
        // IsLoaded is tested too because another routine may have opened the bundle since the last
        // pass.
        if (b.IsLoading || b.IsLoaded)
        {
            if (!b.TryLoadBundleFromLoader())
                return null;
            finished = b.IsLoaded;
            return finished ? null : "load ab error";
        }
        return b.CreateBundleLoader() ? null : "create ab loader error";
    }

    public override void LoadAsset_Async(ResourceAssetInfo assetInfo) => Host.StartRoutine(loadAsset_Async(assetInfo));

    private IEnumerator loadAsset_Async(ResourceAssetInfo assetInfo)
    {
        // The work is done in this one call, without a look at the decode budget; success is read
        // from the asset field afterwards.
        LoadAsset(assetInfo);
        if (assetInfo.asset is not null)
        {
            assetInfo.cbSuccess?.Invoke(assetInfo);
        }
        else if (assetInfo.cbFailed is not null)
        {
            EngineLog.LogError("ResourceProcessAB.loadAsset_Async: load asset error, ab: " + assetInfo.name);
            assetInfo.cbFailed(assetInfo);
        }
        yield return null;
    }

    public override void LoadAsset_Async(ResourceAssetInfoList list) => Host.StartRoutine(loadAssetList_Async(list));

    private IEnumerator loadAssetList_Async(ResourceAssetInfoList list)
    {
        // Without a bundle there is nothing to read from: one failure with an empty path is
        // reported, and the success callback does not follow.
        if (list.listBundle.Count == 0)
        {
            if (list.cbFailed is not null)
            {
                EngineLog.LogError("ResourceProcessAB.loadAsset_Async: load asset failed, bundle count <= 0 !");
                list.cbFailed(list, "");
            }
            yield break;
        }
        // Here listPath_ToLoad holds asset names, and all of them are read from the first bundle.
        // The count is fixed at the start, so names added during the waits are not loaded.
        var b = list.listBundle[0];
        var n = list.listPath_ToLoad.Count;
        for (var i = 0; i < n; i++)
        {
            // The wait comes between assets and not before the first: three names are loaded in
            // three steps with two waits.
            if (i > 0)
                yield return WaitForEndOfFrame.Instance;
            var name = list.listPath_ToLoad[i];
            var r = ResourceAssetInfoPool.Get();
            r.name = name;
            r.bundle = b;
            // Records from this loop share the bundle's path; the asset name tells them apart and
            // is the key they are put in the list under.
            r.path = b.BundlePath;
            LoadAsset(r);
            if (r.asset is not null)
            {
                list.InsertAssetInfo(name, r);
                continue;
            }
            if (list.cbFailed is not null)
            {
                EngineLog.LogError("ResourceProcessAB.loadAsset_Async: load asset failed, Asset name: " + name + ", Bundle path: "
                    + ResourceManager.TrimPathProject(b.BundlePath));
                list.cbFailed(list, name);
            }
            // The failure callback gets the name and not the record, so the record can be pooled
            // at once.
            ResourceAssetInfoPool.Back(r);
        }
        // This also follows failed names, even if none could be loaded, so the caller has to look
        // at what the list holds.
        list.cbSuccess?.Invoke(list);
    }
}
