using gen.conf.conf_loader;
using gen.rawdata;
using Google.Protobuf;
using Google.Protobuf.Collections;

namespace gen.conf;

/// <summary>
/// Lookups in the default-language table of the current snapshot, by key and A/B tag. A tag's view is one whole row
/// map (the foundation rows, one A/B row set, or the shared empty map), never a key-by-key blend. The loading path
/// and the A/B setters change shared state without a lock: they belong to the thread that owns the table.
/// </summary>
public class DefaultLanguageConfigVisitor
{
    public const string DefaultLanguageConfigFileName = "DefaultLanguageConfigConf";

    private const int LockTimeoutMs = 5000;

    private static readonly Dictionary<string, List<string>> abFallback = new()
    {
        [ConfManager.TagCommon] = [ConfManager.TagFoundation],
    };
    private static readonly MapField<string, DefaultLanguageConfig> emptyAllReadonly = new();
    private static readonly ReaderWriterLockSlim _lock = new(LockRecursionPolicy.SupportsRecursion);
    private static volatile bool _loadedFlag;
    private static LazyLoaderCallback? _lazyLoader;

    /// <summary>The tag that "" stands for.</summary>
    public static string DefaultABTag { get; private set; } = ConfManager.TagFoundation;

    /// <summary>Decodes one container from the input into the current snapshot's table (a merge), patches it and rebuilds its key lists.</summary>
    public static void LoadFromStream(CodedInputStream cis)
    {
        ArgumentNullException.ThrowIfNull(cis);
        var current = ConfManager.GetCurrent();
        var conf = current.DefaultLanguageConfigMap;
        conf.MergeFrom(cis);
        Patch(conf);
        current.DefaultLanguageConfigSortedKeys = genSortedKeys(conf);
        updateLoadedFlag();
    }

    /// <summary>The table loader of <see cref="ConfManager.Loaders"/>: loads into the snapshot under construction.</summary>
    public static void Load(Dictionary<string, object> ctx, string key, CodedInputStream cis)
    {
        ArgumentNullException.ThrowIfNull(cis);
        var updating = ConfManager.UpdatingFromCtx(ctx)
            ?? throw new InvalidOperationException("lost updating conf pointer from context with key: " + key);
        var conf = new DefaultLanguageConfigConf();
        conf.MergeFrom(cis);
        updating.DefaultLanguageConfigMap = conf;
        Patch(conf);
        updating.DefaultLanguageConfigSortedKeys = genSortedKeys(conf);
        updateLoadedFlag();
    }

    public static void RegisterLazyLoaderCallback(LazyLoaderCallback? callback) => _lazyLoader = callback;

    /// <summary>A non-empty list (the object itself) becomes the tag's fallback list; none or an empty one removes it.</summary>
    public static void SetABFallback(string abTag, List<string>? fallback)
    {
        ArgumentNullException.ThrowIfNull(abTag);
        if (fallback is { Count: > 0 })
            abFallback[abTag] = fallback;
        else
            abFallback.Remove(abTag);
    }

    public static void SetABDefault(string abTag)
    {
        ArgumentNullException.ThrowIfNull(abTag);
        DefaultABTag = abTag;
    }

    /// <summary>The view of the tag ("" for the default tag).</summary>
    public static MapField<string, DefaultLanguageConfig> All(string abTag)
    {
        if (!LazyLoad())
            throw new InvalidOperationException("lazy load error");
        var conf = ConfManager.GetCurrent().DefaultLanguageConfigMap;
        if (string.IsNullOrEmpty(abTag))
            abTag = DefaultABTag;
        if (abTag == ConfManager.TagFoundation)
            return conf.DefaultLanguageConfigMap;
        if (conf.DefaultLanguageConfigMapAB.TryGetValue(abTag, out var own))
            return own.DefaultLanguageConfigMap;
        return Fallback(abTag, conf.DefaultLanguageConfigMap, conf.DefaultLanguageConfigMapAB);
    }

    public static MapField<string, DefaultLanguageConfig> Get(string tag) => All(tag);

    /// <summary>The row of the key in the tag's view, or none.</summary>
    public static DefaultLanguageConfig? Get(string key, string tag)
    {
        ArgumentNullException.ThrowIfNull(key);
        return All(tag).TryGetValue(key, out var row) ? row : null;
    }

    public static int GetCount(string tag) => All(tag).Count;

    public static List<string> Keys(string tag) => All(tag).Keys.ToList();

    /// <summary>The stored sorted key list of the tag; no lazy load and no fallback.</summary>
    public static List<string> SortedKeys(string tag)
    {
        if (string.IsNullOrEmpty(tag))
            tag = DefaultABTag;
        return ConfManager.GetCurrent().DefaultLanguageConfigSortedKeys[tag];
    }

    public static void Range(Action<string, DefaultLanguageConfig>? filter, string tag)
    {
        foreach (var (key, row) in All(tag))
            filter?.Invoke(key, row);
    }

    public static List<DefaultLanguageConfig> GetByFilter(Func<DefaultLanguageConfig, bool> filterFunc, string tag)
    {
        ArgumentNullException.ThrowIfNull(filterFunc);
        return All(tag).Values.Where(filterFunc).ToList();
    }

    public static DefaultLanguageConfig? GetOneByFilter(Func<DefaultLanguageConfig, bool> filterFunc, string tag)
    {
        ArgumentNullException.ThrowIfNull(filterFunc);
        foreach (var row in All(tag).Values)
        {
            if (filterFunc(row))
                return row;
        }
        return null;
    }

    /// <summary>The A/B tags of the current table in their order.</summary>
    public static List<string> ABList()
    {
        if (!LazyLoad())
            throw new InvalidOperationException("lazy load error");
        return ConfManager.GetCurrent().DefaultLanguageConfigMap.DefaultLanguageConfigMapAB.Keys.ToList();
    }

    public static string GetFileName() => DefaultLanguageConfigFileName;

    /// <summary>
    /// Folds every patch tag into its A/B rows: the tag's own rows, then every foundation row over them, then the
    /// patch rows. Rows are shared by reference and the patch map stays as it is.
    /// </summary>
    internal static void Patch(DefaultLanguageConfigConf cc)
    {
        foreach (var (tag, patch) in cc.DefaultLanguageConfigMapABPatch)
        {
            if (!cc.DefaultLanguageConfigMapAB.TryGetValue(tag, out var target))
            {
                target = new DefaultLanguageConfigMapABValue();
                cc.DefaultLanguageConfigMapAB[tag] = target;
            }
            foreach (var (key, row) in cc.DefaultLanguageConfigMap)
                target.DefaultLanguageConfigMap[key] = row;
            foreach (var (key, row) in patch.DefaultLanguageConfigMap)
                target.DefaultLanguageConfigMap[key] = row;
        }
    }

    // Ordinal order, so the lists do not depend on the user's locale.
#pragma warning disable IDE1006
    internal static Dictionary<string, List<string>> genSortedKeys(DefaultLanguageConfigConf cc)
#pragma warning restore IDE1006
    {
        var lists = new Dictionary<string, List<string>>
        {
            [ConfManager.TagFoundation] = cc.DefaultLanguageConfigMap.Keys.ToList(),
        };
        foreach (var (tag, value) in cc.DefaultLanguageConfigMapAB)
        {
            if (!lists.TryGetValue(tag, out var keys))
                lists[tag] = keys = new List<string>();
            keys.AddRange(value.DefaultLanguageConfigMap.Keys);
        }
        foreach (var keys in lists.Values)
            keys.Sort(StringComparer.Ordinal);
        return lists;
    }

    private static MapField<string, DefaultLanguageConfig> Fallback(string tag, MapField<string, DefaultLanguageConfig> foundation,
        MapField<string, DefaultLanguageConfigMapABValue> ab)
    {
        // Without the common list (removed by a caller) there is nothing to fall back on.
        if (!abFallback.TryGetValue(tag, out var list) && !abFallback.TryGetValue(ConfManager.TagCommon, out list))
            return emptyAllReadonly;
        foreach (var candidate in list)
        {
            if (candidate is null)
                continue;
            if (ab.TryGetValue(candidate, out var rows))
                return rows.DefaultLanguageConfigMap;
            if (candidate == ConfManager.TagFoundation)
                return foundation;
        }
        return emptyAllReadonly;
    }

    private static bool LazyLoad()
    {
        var loader = _lazyLoader;
        if (loader is null || readLoadedFlag())
            return true;
        var input = loader(DefaultLanguageConfigFileName);
        if (input is null)
            return false;
        LoadFromStream(input);
        return true;
    }

#pragma warning disable IDE1006
    private static bool readLoadedFlag()
    {
        // The flag never goes back to false, so once it is seen set no lock is needed.
        if (_loadedFlag)
            return true;
        if (!_lock.TryEnterReadLock(LockTimeoutMs))
            throw new TimeoutException($"The table's load lock was not obtained within {LockTimeoutMs} ms.");
        try
        {
            return _loadedFlag;
        }
        finally
        {
            _lock.ExitReadLock();
        }
    }

    private static void updateLoadedFlag()
    {
        if (!_lock.TryEnterWriteLock(LockTimeoutMs))
            throw new TimeoutException($"The table's load lock was not obtained within {LockTimeoutMs} ms.");
        try
        {
            _loadedFlag = true;
        }
        finally
        {
            _lock.ExitWriteLock();
        }
    }
#pragma warning restore IDE1006

    /// <summary>Back to the first state of the process, for tests.</summary>
    internal static void ResetForTests()
    {
        abFallback.Clear();
        abFallback[ConfManager.TagCommon] = [ConfManager.TagFoundation];
        emptyAllReadonly.Clear();
        DefaultABTag = ConfManager.TagFoundation;
        _lazyLoader = null;
        _loadedFlag = false;
    }
}
