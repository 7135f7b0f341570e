using System.Diagnostics;

namespace Quillmoor.AssetBundleManager.Runtime;

/// <summary>
/// The bundle table: one item per row, the request per asset path, and the per-frame work lists. Names and paths
/// compare ordinally ignoring case. Main thread only.
/// </summary>
public sealed class ABConfigHandle
{
    // Deferred actions run while the frame has spent at most this much on them (5 ms), at least one per frame.
    private const long ActionBudgetTicks = 50000;

    private readonly ABRequestCallBack mAddAsyncRequest;
    private readonly ABItemCallBack mAddUpdateList;
    private Dictionary<string, ABItem>.AlternateLookup<ReadOnlySpan<char>> mItemLookup;

    public ABConfigHandle(ResManifest? conf)
    {
        mAddAsyncRequest = addAsyncRequest;
        mAddUpdateList = addUpdateList;
        Load(conf);
    }

    public Dictionary<string, ABItem> ABItemList { get; private set; } = new(StringComparer.OrdinalIgnoreCase);

    public Dictionary<string, ABRequest> Cache { get; } = new(StringComparer.OrdinalIgnoreCase);

    public List<ABItem> updateList { get; } = [];

    public Queue<ABItemAsyncAction> itemActionList { get; } = new();

    public ResManifest? config { get; private set; }

    public List<ABRequest> asyncReqList { get; } = [];

    public void Initialize(ResManifest? conf) => Load(conf);

    public void Load(ResManifest? conf)
    {
        config = conf;
        ABItemList = new Dictionary<string, ABItem>(StringComparer.OrdinalIgnoreCase);
        mItemLookup = ABItemList.GetAlternateLookup<ReadOnlySpan<char>>();
        if (conf?.Tables is null)
            return;
        foreach (var row in conf.Tables)
        {
            if (row is null || string.IsNullOrEmpty(row.Name))
                continue;
            ABItemList[row.Name] = new ABItem(row) { AddListHandle = mAddUpdateList };
        }
        foreach (var item in ABItemList.Values)
            item.UpdateDependencies(this);
    }

    public ABItem? GetItem(string? pathName) =>
        pathName is not null && ABItemList.TryGetValue(pathName, out var item) ? item : null;

    public bool RequestExist(string pathName) => Cache.ContainsKey(pathName);

    public ABRequest? GetRequest(string? pathName, bool isScene)
    {
        if (string.IsNullOrEmpty(pathName))
            return null;
        if (Cache.TryGetValue(pathName, out var req))
            return req;
        if (ABItemList.TryGetValue(pathName, out var item))
            return CreateAndAdd(item, pathName, isScene);
        return TestAbPath(pathName, isScene);
    }

    public ABRequest CreateAndAdd(ABItem abItem, string path, bool isScene)
    {
        var req = new ABRequest(path, abItem, isScene) { AddListHandle = mAddAsyncRequest };
        Cache[req.Path!] = req;
        return req;
    }

    /// <summary>The longest prefix of the path that ends just before a '/' and names a bundle.</summary>
    public ABRequest? TestAbPath(string pathName, bool isScene)
    {
        var span = pathName.AsSpan();
        var cut = span.LastIndexOf('/');
        while (cut > 0)
        {
            span = span[..cut];
            if (mItemLookup.TryGetValue(span, out var item))
                return CreateAndAdd(item, pathName, isScene);
            cut = span.LastIndexOf('/');
        }
        return null;
    }

    public ABRequest? GetRequestFormLoaded(string pathName) => Cache.TryGetValue(pathName, out var req) ? req : null;

    public void addUpdateList(ABItem item) => updateList.Add(item);

    public void addUploadListList(ABItemAsyncAction action) => itemActionList.Enqueue(action);

    public void addAsyncRequest(ABRequest? req)
    {
        if (req is null || req.InAsyncList)
            return;
        req.InAsyncList = true;
        asyncReqList.Add(req);
    }

    /// <summary>The per-frame step: finished bundle files, deferred actions, finished asset loads.</summary>
    public void UpdateItem()
    {
        // Compaction in place keeps a frame linear in the number of loads in flight.
        var kept = 0;
        for (var i = 0; i < updateList.Count; i++)
        {
            var item = updateList[i];
            item.Update();
            if (item.IsLoading)
                updateList[kept++] = item;
        }
        updateList.RemoveRange(kept, updateList.Count - kept);

        if (itemActionList.Count > 0)
        {
            var start = Stopwatch.GetTimestamp();
            do
            {
                itemActionList.Dequeue()();
            }
            while (itemActionList.Count > 0 && Stopwatch.GetElapsedTime(start).Ticks <= ActionBudgetTicks);
        }

        // Callbacks may add requests; those are handled next frame.
        var count = asyncReqList.Count;
        kept = 0;
        for (var i = 0; i < count; i++)
        {
            var req = asyncReqList[i];
            req.Update();
            if (req.AsyncRequest is not null)
                asyncReqList[kept++] = req;
            else
                req.InAsyncList = false;
        }
        asyncReqList.RemoveRange(kept, count - kept);
    }

    public void Dispose()
    {
        foreach (var req in Cache.Values)
        {
            while (req.UseCount > 0)
                req.Delete();
        }
        Cache.Clear();
    }
}
