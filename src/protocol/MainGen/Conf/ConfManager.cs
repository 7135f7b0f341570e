using gen.conf;
using gen.rawdata;
using Google.Protobuf;

namespace gen.conf.conf_loader;

/// <summary>
/// One snapshot of every config table. One snapshot is current at a time: readers fetch it without a lock and may
/// keep using it after it is replaced; <see cref="LockUpdate"/> builds a replacement on a copy under a process-wide
/// writer lock and swaps it in atomically.
/// </summary>
public class ConfManager
{
    public const string TagFoundation = "$$foundation$$";
    public const string TagCommon = "*";

    private const int LockTimeoutMs = 5000;
    private const string _localUpdatingKey = "config-updating";
    private const string _defaultPath = "";

    private static ConfManager _current = new();
    private static readonly ReaderWriterLockSlim _configUpdateLock = new(LockRecursionPolicy.SupportsRecursion);
    private static readonly OrderedDictionary<string, Action<string, List<string>?>> _abFallbackUpdater = new()
    {
        [DefaultLanguageConfigVisitor.DefaultLanguageConfigFileName] = DefaultLanguageConfigVisitor.SetABFallback,
    };
    private static readonly OrderedDictionary<string, Action<string>> _abDefaultUpdater = new()
    {
        [DefaultLanguageConfigVisitor.DefaultLanguageConfigFileName] = DefaultLanguageConfigVisitor.SetABDefault,
    };
    private static Action<Dictionary<string, object>, ConfManager>? _beforeCurrentAtomicUpdated;
    private static readonly adapter _defaultAdapter = new();

    /// <summary>The loaders an update calls, by table file name.</summary>
    public static Dictionary<string, Action<Dictionary<string, object>, string, CodedInputStream>> Loaders { get; } = new()
    {
        [DefaultLanguageConfigVisitor.DefaultLanguageConfigFileName] = DefaultLanguageConfigVisitor.Load,
    };

    /// <summary>Outside loaders run after a swap, by name.</summary>
    public static Dictionary<string, IExternalLoader> ExternalLoaders { get; } = new();

    /// <summary>The default-language table, patched.</summary>
    public DefaultLanguageConfigConf DefaultLanguageConfigMap { get; set; } = new();

    /// <summary>The sorted key lists of the table, by tag.</summary>
    public Dictionary<string, List<string>> DefaultLanguageConfigSortedKeys { get; set; } = new();

    /// <summary>The current snapshot, read atomically.</summary>
    public static ConfManager GetCurrent() => Interlocked.CompareExchange(ref _current, null!, null!);

    /// <summary>A deep copy of the table with fresh key lists holding the same keys.</summary>
    public virtual ConfManager Clone()
    {
        var copy = new ConfManager { DefaultLanguageConfigMap = DefaultLanguageConfigMap.Clone() };
        foreach (var (tag, keys) in DefaultLanguageConfigSortedKeys)
            copy.DefaultLanguageConfigSortedKeys[tag] = new List<string>(keys);
        return copy;
    }

    /// <summary>
    /// Runs an update on the snapshot under construction (the one the context already holds, else a copy of the
    /// current one), swaps it in and runs the external loaders the update names. Always returns none.
    /// </summary>
    public static List<string>? LockUpdate(Dictionary<string, object> ctx, Func<Dictionary<string, object>, List<string>?> update)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        ArgumentNullException.ThrowIfNull(update);
        if (!_configUpdateLock.TryEnterWriteLock(LockTimeoutMs))
            throw new TimeoutException($"The config update lock was not obtained within {LockTimeoutMs} ms.");
        // Loaders locked and not yet unlocked: a failure anywhere must not leave one locked for the next update.
        var locked = new List<IExternalLoader>();
        try
        {
            var updating = UpdatingFromCtx(ctx) ?? GetCurrent().Clone();
            ctxWithUpdating(ctx, updating);
            var names = update(ctx);
            _beforeCurrentAtomicUpdated?.Invoke(ctx, updating);
            var picked = new List<IExternalLoader>();
            if (names is not null)
            {
                foreach (var name in names)
                {
                    if (name is null || !ExternalLoaders.TryGetValue(name, out var loader) || picked.Contains(loader))
                        continue;
                    picked.Add(loader);
                    loader.Lock();
                    locked.Add(loader);
                }
            }
            Interlocked.Exchange(ref _current, updating);
            foreach (var loader in picked)
            {
                locked.Remove(loader);
                try
                {
                    loader.LoadLockLess();
                }
                finally
                {
                    loader.Unlock();
                }
            }
        }
        finally
        {
            foreach (var loader in locked)
                loader.Unlock();
            _configUpdateLock.ExitWriteLock();
        }
        return null;
    }

    public static void AddExternalLoader(string key, IExternalLoader loader)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(loader);
        ExternalLoaders[key] = loader;
    }

    /// <summary>Kept for callers; loaders are registered in <see cref="Loaders"/>.</summary>
    public static void RegisterLoaders(string key, Action<Dictionary<string, object>, string, CodedInputStream> loaderFunc)
    {
    }

    public static void RegisterABFallbackUpdater(string name, Action<string, List<string>?> f)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(f);
        _abFallbackUpdater[name] = f;
    }

    public static void RegisterABDefaultUpdater(string name, Action<string> f)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(f);
        _abDefaultUpdater[name] = f;
    }

    public static void SetABFallback(string abTag, List<string>? fallbackTags)
    {
        foreach (var (_, f) in _abFallbackUpdater)
            f(abTag, fallbackTags);
    }

    public static void SetABDefault(string defaultTag)
    {
        foreach (var (_, f) in _abDefaultUpdater)
            f(defaultTag);
    }

    /// <summary>Sets the one process-wide hook run just before each swap.</summary>
    public void InstallBeforeCurrentAtomicUpdated(Action<Dictionary<string, object>, ConfManager>? callback) =>
        _beforeCurrentAtomicUpdated = callback;

    public static IAdapter Adapter() => _defaultAdapter;

    public static ConfManager? UpdatingFromCtx(Dictionary<string, object>? ctx) =>
        ctx is not null && ctx.TryGetValue(_localUpdatingKey, out var value) ? value as ConfManager : null;

#pragma warning disable IDE1006
    public static Dictionary<string, object> ctxWithUpdating(Dictionary<string, object> ctx, ConfManager updating)
#pragma warning restore IDE1006
    {
        ArgumentNullException.ThrowIfNull(ctx);
        ctx[_localUpdatingKey] = updating;
        return ctx;
    }

    /// <summary>Puts the process back to its first state, for tests.</summary>
    internal static void ResetForTests()
    {
        Interlocked.Exchange(ref _current, new ConfManager());
        ExternalLoaders.Clear();
        _beforeCurrentAtomicUpdated = null;
    }

#pragma warning disable CS8981
    /// <summary>The manager seen through <see cref="IAdapter"/>.</summary>
    public class adapter : IAdapter
#pragma warning restore CS8981
    {
        public virtual List<string>? LockUpdate(Dictionary<string, object> context, Func<Dictionary<string, object>, List<string>?> update) =>
            ConfManager.LockUpdate(context, update);

        public virtual Dictionary<string, Action<Dictionary<string, object>, string, CodedInputStream>> Loaders() => ConfManager.Loaders;

        public virtual string DefaultPath() => _defaultPath;
    }
}
