/*
 * Turns path requests into shared, counted ResourceAssetInfo records and leaves the bundle work to
 * the static ResourceProcess, which InitGlobal must set first. Each loader instance has its own
 * table of held records, though the back end is common to all. A request by path looks in that
 * table first. On a miss, the callback forms put the loader's completion steps in cbSuccess and
 * cbFailed and keep the caller's callbacks in cbSuccessSrc and cbFailedSrc, so counting and
 * registering come before the caller hears of the result. Each count given out needs one
 * UnloadRes.
 */
using Engine;

namespace ZK_Resource;

/// <summary>
/// The terrain's asset loader as callers see it: a request for a path gives back a record holding the bundle's main
/// asset, shared per path and counted per holder; a batch gives back every path it could load. The back end does
/// the bundle work; below this, asset records and bundles count their own users.
/// </summary>
public sealed class ResourceLoader
{
    public static ResourceProcess? s_resProcess;

    /// <summary>
    /// Holds the same records as mapAssets_Loaded. insertLoaded and UnloadRes change both together,
    /// so code that edits one must edit the other.
    /// </summary>
    public readonly List<ResourceAssetInfo> listAssets_Loaded = new();
    public readonly Dictionary<string, ResourceAssetInfo> mapAssets_Loaded = new(StringComparer.Ordinal);

    private static ResourceProcess Process => s_resProcess ?? throw new InvalidOperationException("ResourceLoader.InitGlobal must run before a load.");

    public static void InitGlobal(Behaviour component, ResourceProcess process)
    {
        ArgumentNullException.ThrowIfNull(process);
        s_resProcess = process;
        process.Init(component);
    }

    public void Tick(float delTime) => Process.Tick(delTime);

    public ResourceAssetInfo? GetAssetInfoLoaded(string path) => mapAssets_Loaded.GetValueOrDefault(path);

    // ---- single loads ----

    public ResourceAssetInfo? LoadRes(string path)
    {
        // A held path needs no back-end call: the caller gets the same record with one more count,
        // so two calls for one path need two releases.
        if (mapAssets_Loaded.TryGetValue(path, out var loaded))
        {
            loaded.AddRef();
            return loaded;
        }
        var r = ResourceAssetInfoPool.Get();
        r.path = path;
        Process.LoadRes(r);
        // A null asset is the failure signal of this form. The record goes back to the pool before
        // it has a count or a map entry, so the caller has nothing to release.
        if (r.asset is null)
        {
            ResourceAssetInfoPool.Back(r);
            return null;
        }
        insertLoaded(r);
        r.AddRef();
        return r;
    }

    /// <summary>
    /// Records are shared by path alone, so nameAsset matters for the load that first brings the
    /// path in; a path already held gives its record whatever the name.
    /// </summary>
    public void LoadRes(string path, string nameAsset, CB_ResourceLoad_Success? cbSuccess, CB_ResourceLoad_Failed? cbFailed) =>
        load(path, nameAsset, cbSuccess, cbFailed, async: false);

    public void LoadRes_Async(string path, CB_ResourceLoad_Success? cbSuccess, CB_ResourceLoad_Failed? cbFailed) =>
        load(path, "", cbSuccess, cbFailed, async: true);

    public void LoadRes_Async(string path, string nameAsset, CB_ResourceLoad_Success? cbSuccess, CB_ResourceLoad_Failed? cbFailed) =>
        load(path, nameAsset, cbSuccess, cbFailed, async: true);

    /// <summary>A record the caller prepared (with both callbacks): not shared, not counted here; the caller releases it with <see cref="UnloadRes(ResourceAssetInfo)"/>.</summary>
    public void LoadRes_Async(ResourceAssetInfo assetInfo)
    {
        ArgumentNullException.ThrowIfNull(assetInfo);
        if (assetInfo.cbSuccess is null || assetInfo.cbFailed is null)
        {
            EngineLog.LogError("ResourceLoader.LoadRes_Async: ResourceAssetInfo's cbSuccess or cbFailed is null !");
            return;
        }
        Process.LoadRes_Async(assetInfo);
    }

    public void LoadRes(List<string> listPath, List<ResourceAssetInfo> listAssetInfos)
    {
        foreach (var path in listPath)
        {
            if (LoadRes(path) is { } r)
                listAssetInfos.Add(r);
        }
    }

    private void load(string path, string nameAsset, CB_ResourceLoad_Success? cbSuccess, CB_ResourceLoad_Failed? cbFailed, bool async)
    {
        if (mapAssets_Loaded.TryGetValue(path, out var loaded))
        {
            // A held path goes through the same completion step as a fresh load, and the callback
            // runs before this method returns, also for the asynchronous forms.
            loaded.cbSuccessSrc = cbSuccess;
            load_Success(loaded);
            return;
        }
        var r = ResourceAssetInfoPool.Get();
        r.path = path;
        r.name = nameAsset ?? "";
        r.cbSuccessSrc = cbSuccess;
        r.cbFailedSrc = cbFailed;
        r.cbSuccess = load_Success;
        r.cbFailed = load_Failed;
        if (async)
            Process.LoadRes_Async(r);
        else
            Process.LoadRes(r);
    }

    // ---- batches ----

    public void LoadResList(ResourceAssetInfoList list, CB_ResourcesLoad_Success? cbSuccess, CB_ResourcesLoad_Failed? cbFailed) =>
        loadList(list, cbSuccess, cbFailed, async: false);

    public void LoadResList_Async(ResourceAssetInfoList list, CB_ResourcesLoad_Success? cbSuccess, CB_ResourcesLoad_Failed? cbFailed) =>
        loadList(list, cbSuccess, cbFailed, async: true);

    public void LoadResList(List<string> listPath, CB_ResourcesLoad_Success? cbSuccess, CB_ResourcesLoad_Failed? cbFailed) =>
        loadList(pooledList(listPath), cbSuccess, cbFailed, async: false);

    public void LoadResList_Async(List<string> listPath, CB_ResourcesLoad_Success? cbSuccess, CB_ResourcesLoad_Failed? cbFailed) =>
        loadList(pooledList(listPath), cbSuccess, cbFailed, async: true);

    /// <summary>
    /// The paths are copied into a pooled list, so the caller's own list stays as it is when held
    /// paths are taken out.
    /// </summary>
    private static ResourceAssetInfoList pooledList(List<string> listPath)
    {
        var list = ResourceAssetInfoPool.GetList();
        list.Clear();
        list.listPath_ToLoad.AddRange(listPath);
        return list;
    }

    private void loadList(ResourceAssetInfoList list, CB_ResourcesLoad_Success? cbSuccess, CB_ResourcesLoad_Failed? cbFailed, bool async)
    {
        list.cbSuccessSrc = cbSuccess;
        list.cbFailedSrc = cbFailed;
        list.cbSuccess = loadList_Success;
        list.cbFailed = loadList_Failed;
        // Paths already held are counted and put in the list here, and the back end gets the rest.
        // Going from the end keeps the indexes right: with A, B, C and B held, removing index 1
        // leaves A at index 0 for the next step.
        for (var i = list.listPath_ToLoad.Count - 1; i >= 0; i--)
        {
            var path = list.listPath_ToLoad[i];
            if (!mapAssets_Loaded.TryGetValue(path, out var r))
                continue;
            list.listPath_ToLoad.RemoveAt(i);
            r.AddRef();
            list.InsertAssetInfo(path, r);
        }
        if (async)
            Process.LoadResList_Async(list);
        else
            Process.LoadResList(list);
    }

    // ---- without request bookkeeping ----

    public bool LoadBundle(ResourceAssetInfo assetInfo) => Process.LoadBundle(assetInfo);

    public void LoadBundle_Async(ResourceAssetInfo assetInfo) => Process.LoadBundle_Async(assetInfo);

    public void LoadBundleList_Async(ResourceAssetInfoList list) => Process.LoadBundleList_Async(list);

    public void LoadAsset(ResourceAssetInfo assetInfo) => Process.LoadAsset(assetInfo);

    public void LoadAsset_Async(ResourceAssetInfo assetInfo) => Process.LoadAsset_Async(assetInfo);

    public void LoadAsset_Async(ResourceAssetInfoList list) => Process.LoadAsset_Async(list);

    public bool ContainsAsset(string path) => Process.ContainsAsset(path);

    // ---- releases ----

    public void UnloadRes(ResourceAssetInfo? assetInfo)
    {
        if (assetInfo is null)
            return;
        // Each call gives back one count, and the rest runs when none is left: with two holders
        // the first call stops at 1 and the second goes on. A record that was not counted is
        // released by its first call.
        assetInfo.DelRef();
        if (assetInfo.countRef > 0)
            return;
        // Only this record's own entry leaves the map: another holder's record of the path stays.
        if (mapAssets_Loaded.TryGetValue(assetInfo.path, out var mapped) && ReferenceEquals(mapped, assetInfo))
        {
            mapAssets_Loaded.Remove(assetInfo.path);
            listAssets_Loaded.Remove(assetInfo);
        }
        // The pool comes last because Destroy and the back end still need the record, and after
        // Back another request may be using it.
        assetInfo.Destroy();
        Process.UnloadRes(assetInfo);
        ResourceAssetInfoPool.Back(assetInfo);
    }

    public void UnloadRes(string path)
    {
        if (mapAssets_Loaded.TryGetValue(path, out var r))
            UnloadRes(r);
    }

    public void UnloadRes(ResourceAssetInfoList? list)
    {
        if (list is null)
            return;
        // The loop runs over a copy, so a release that changes the list can't disturb it. The list
        // itself then goes to the pool, and the caller must not use it again.
        foreach (var r in list.listAssetInfos.ToArray())
            UnloadRes(r);
        ResourceAssetInfoPool.BackList(list);
    }

    // ---- completion steps ----

    private void load_Success(ResourceAssetInfo assetInfo)
    {
        // Without a success callback no count is taken and no map entry is made. A record already
        // in the map belongs to its holders and is left as it is.
        if (assetInfo.cbSuccessSrc is null)
        {
            // Nobody takes the record: give back the count its load took so the asset can close.
            if (!mapAssets_Loaded.ContainsKey(assetInfo.path) || !ReferenceEquals(mapAssets_Loaded[assetInfo.path], assetInfo))
                dropDuplicate(assetInfo);
            return;
        }
        // Another request may have registered the path while this one was loading. The caller then
        // gets the held record with one more count, and this load's own record is dropped after
        // the callback.
        if (mapAssets_Loaded.TryGetValue(assetInfo.path, out var r))
        {
            r.AddRef();
            var cb = assetInfo.cbSuccessSrc;
            cb(r);
            if (!ReferenceEquals(r, assetInfo))
                dropDuplicate(assetInfo);
            return;
        }
        assetInfo.AddRef();
        insertLoaded(assetInfo);
        assetInfo.cbSuccessSrc(assetInfo);
    }

    private static void load_Failed(ResourceAssetInfo assetInfo)
    {
        if (assetInfo.cbFailedSrc is null)
        {
            ResourceAssetInfoPool.Back(assetInfo);
            return;
        }
        // The record is pooled as soon as the callback returns, so the callback must not keep it
        // or release it.
        assetInfo.cbFailedSrc(assetInfo);
        ResourceAssetInfoPool.Back(assetInfo);
    }

    /// <summary>
    /// Settles each loaded record as load_Success does for one. If a single load registered path A
    /// while the list was opening, the held A gets a count, the list's own A is dropped, and the
    /// list is pointed at the held one before the caller sees it.
    /// </summary>
    private void loadList_Success(ResourceAssetInfoList list)
    {
        for (var i = 0; i < list.listLoaded.Count; i++)
        {
            var r = list.listLoaded[i];
            ResourceAssetInfo settled;
            if (mapAssets_Loaded.TryGetValue(r.path, out var s))
            {
                s.AddRef();
                if (!ReferenceEquals(s, r))
                    dropDuplicate(r);
                settled = s;
            }
            else
            {
                r.AddRef();
                insertLoaded(r);
                settled = r;
            }
            list.listLoaded[i] = settled;
            list.ReplaceAssetInfo(settled.path, settled);
        }
        list.cbSuccessSrc?.Invoke(list);
    }

    /// <summary>
    /// The asynchronous back end calls this for each path whose bundle fails and still ends with
    /// the success callback, so a caller can get several failures and then the list.
    /// </summary>
    private static void loadList_Failed(ResourceAssetInfoList list, string pathFailed) => list.cbFailedSrc?.Invoke(list, pathFailed);

    private void insertLoaded(ResourceAssetInfo r)
    {
        if (mapAssets_Loaded.TryAdd(r.path, r))
            listAssets_Loaded.Add(r);
    }

    // A second record for a path that is already held: its load took a count on the asset, given back here, so
    // the asset and its bundle close after the last release of the held record.
    private static void dropDuplicate(ResourceAssetInfo r)
    {
        r.Destroy();
        ResourceAssetInfoPool.Back(r);
    }
}
