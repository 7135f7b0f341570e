/*
 * Gathers what a batch load needs and yields: the paths to load, the bundles and dependencies
 * involved, and the request records. Bundles and records are each kept in a list for order and in
 * a map for lookup by path, so changes go through the Insert, Replace and Remove methods that
 * update both. ClearBundle drops just the bundle side, while Clear empties the whole batch for
 * reuse.
 */
using Engine;

namespace ZK_Resource;

/// <summary>A batch of paths loaded together, with the records of those that loaded.</summary>
public sealed class ResourceAssetInfoList : IPooled
{
    public int index;
    public readonly List<string> listPath_ToLoad = new();
    public readonly List<ResourceBundle> listBundle_ToLoad = new();
    public readonly List<string> listBundleDep_ToLoad = new();
    public readonly List<ResourceBundle> listBundle = new();
    public readonly Dictionary<string, ResourceBundle> mapBundle = new(StringComparer.Ordinal);
    public readonly List<ResourceAssetInfo> listLoaded = new();
    public readonly List<ResourceAssetInfo> listAssetInfos = new();
    public readonly Dictionary<string, ResourceAssetInfo> mapAssetInfos = new(StringComparer.Ordinal);
    public CB_ResourcesLoad_Success? cbSuccessSrc;
    public CB_ResourcesLoad_Success? cbSuccess;
    public CB_ResourcesLoad_Failed? cbFailedSrc;
    public CB_ResourcesLoad_Failed? cbFailed;

    public ResourceAssetInfoList() => Clear();

    internal ResourceAssetInfoList(int index)
        : this() => this.index = index;

    bool IPooled.IsPooled { get; set; }

    public void InsertAssetInfo(string path, ResourceAssetInfo assetInfo)
    {
        // The first record for a path wins; a second is logged and dropped, since
        // mapAssetInfos.Add would throw on the repeated key.
        if (mapAssetInfos.ContainsKey(path))
        {
            EngineLog.LogError("xxxxxxxxxxxxxxxxx: " + path);
            return;
        }
        listAssetInfos.Add(assetInfo);
        mapAssetInfos.Add(path, assetInfo);
    }

    public ResourceAssetInfo? GetAssetInfo(string path) => mapAssetInfos.GetValueOrDefault(path);

    /// <summary>Puts a settled record in place of the one the back end entered for its path, keeping the order.</summary>
    internal void ReplaceAssetInfo(string path, ResourceAssetInfo assetInfo)
    {
        if (mapAssetInfos.TryGetValue(path, out var old))
        {
            var at = listAssetInfos.IndexOf(old);
            if (at >= 0)
                listAssetInfos[at] = assetInfo;
            mapAssetInfos[path] = assetInfo;
            return;
        }
        InsertAssetInfo(path, assetInfo);
    }

    // The request path of each entry of listBundle: two asset paths of a batch may share one bundle file.
    internal readonly List<string> listBundlePath = new();

    public void InsertBundle(string path, ResourceBundle bundle)
    {
        // Keyed by request path, not by bundle: paths a and b sharing bundle X give listBundle [X,
        // X] and listBundlePath [a, b]. A repeated path changes nothing.
        if (!mapBundle.TryAdd(path, bundle))
            return;
        listBundle.Add(bundle);
        listBundlePath.Add(path);
    }

    public void RemoveBundle(ResourceBundle bundle)
    {
        // Takes out the first entry of the bundle and its path, so one call removes one entry:
        // with [X, X] for a and b, a goes and b stays. The index is used on both lists, which must
        // stay equally long.
        var at = listBundle.IndexOf(bundle);
        if (at < 0)
            return;
        mapBundle.Remove(listBundlePath[at]);
        listBundle.RemoveAt(at);
        listBundlePath.RemoveAt(at);
    }

    public ResourceBundle? GetBundle(string path)
    {
        if (mapBundle.TryGetValue(path, out var b))
            return b;
        EngineLog.LogError("ResourceAssetInfoList.GetBundle: Can not get bundle: " + path);
        return null;
    }

    public void AddBundleDep(string path)
    {
        // Several bundles of a batch can name the same dependency, so a path is queued once.
        if (!listBundleDep_ToLoad.Contains(path))
            listBundleDep_ToLoad.Add(path);
    }

    public void ClearBundle()
    {
        listBundle_ToLoad.Clear();
        listBundleDep_ToLoad.Clear();
        listBundle.Clear();
        listBundlePath.Clear();
        mapBundle.Clear();
    }

    public void Clear()
    {
        listPath_ToLoad.Clear();
        ClearBundle();
        listLoaded.Clear();
        listAssetInfos.Clear();
        mapAssetInfos.Clear();
        cbSuccessSrc = null;
        cbSuccess = null;
        cbFailedSrc = null;
        cbFailed = null;
    }
}
