using System.Buffers;
using System.Text;

namespace Engine;

/// <summary>
/// A loaded asset-bundle file (format in Bundles/README.md). Assets are read from the file when first asked for
/// and kept, so a second load gives the same object; scenes it holds load by name through <see cref="SceneLoader"/>
/// while it is loaded. Names are stored lower case as project paths; lookups ignore case and take the full path
/// or the file name without extension. One file, and one bundle name, can be loaded once at a time: a second
/// load is refused with an error. Main thread only, except where a member says otherwise.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    private static readonly StringComparer s_pathComparer = OperatingSystem.IsLinux() ? StringComparer.Ordinal : StringComparer.OrdinalIgnoreCase;
    private static readonly List<AssetBundle> s_loaded = new();
    private static readonly Dictionary<string, AssetBundleCreateRequest> s_inFlight = new(s_pathComparer);
    private static int s_generation;

    private readonly BundleFile _file;
    private readonly Dictionary<string, List<int>> _byName = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, List<int>> _byShortName = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<EngineObject>?[] _objects;
    private readonly HashSet<int> _decoding = new();
    private readonly HashSet<string> _missingCodecsLogged = new(StringComparer.Ordinal);
    private readonly BundleSceneSource? _scenes;
    private bool _loaded = true;

    private AssetBundle(BundleFile file)
    {
        _file = file;
        Name = file.Name;
        _objects = new List<EngineObject>?[file.Entries.Length];
        for (var i = 0; i < file.Entries.Length; i++)
        {
            var e = file.Entries[i];
            Add(_byName, e.Name, i);
            Add(_byShortName, e.ShortName, i);
            if (e.Type == AssetTypes.Scene)
                IsStreamedSceneAssetBundle = true;
        }
        if (IsStreamedSceneAssetBundle)
            _scenes = new BundleSceneSource(this);

        static void Add(Dictionary<string, List<int>> map, string key, int index)
        {
            if (!map.TryGetValue(key, out var list))
                map[key] = list = new List<int>(1);
            list.Add(index);
        }
    }

    /// <summary>The full path of the file.</summary>
    public string FilePath => _file.Path;

    /// <summary>The bundle's own name, as its dependents list it.</summary>
    public string BundleName => _file.Name;

    /// <summary>Names of every bundle this one needs loaded for its references to resolve (the whole chain, not only direct ones).</summary>
    public IReadOnlyList<string> Dependencies => _file.Dependencies;

    public bool IsLoaded => _loaded;

    /// <summary>True when the bundle holds scenes.</summary>
    public bool IsStreamedSceneAssetBundle { get; }

    /// <summary>The bundles loaded now, in load order.</summary>
    public static IReadOnlyList<AssetBundle> LoadedBundles => s_loaded;

    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles() => s_loaded.ToArray();

    /// <summary>The loaded bundle with this bundle name, or none.</summary>
    public static AssetBundle? FindLoaded(string bundleName)
    {
        foreach (var b in s_loaded)
        {
            if (string.Equals(b.BundleName, bundleName, StringComparison.OrdinalIgnoreCase))
                return b;
        }
        return null;
    }

    /// <summary>Loads a bundle at once. None, with an error logged, when the file is missing, damaged or already loaded.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!TryPrepare(path, out var full, out var error))
        {
            EngineLog.LogError(error);
            return null;
        }
        BundleFile file;
        try
        {
            file = BundleFile.Open(full);
        }
        catch (Exception e) when (IsOpenFailure(e))
        {
            EngineLog.LogError(OpenError(path, e));
            return null;
        }
        return Register(file);
    }

    /// <summary>
    /// Starts loading a bundle on a worker; it completes with a later frame. Reading the request's
    /// <see cref="AssetBundleCreateRequest.Bundle"/> before then finishes the load at once.
    /// </summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!TryPrepare(path, out var full, out var error))
        {
            EngineLog.LogError(error);
            var failed = new AssetBundleCreateRequest(path, full, null, s_generation);
            failed.Finish();
            return failed;
        }
        var generation = s_generation;
        var dispatcher = MainThreadDispatcher.Instance;
        var work = Task.Run(() => BundleFile.Open(full));
        var request = new AssetBundleCreateRequest(path, full, work, generation);
        s_inFlight[full] = request;
        work.ContinueWith(static (t, state) =>
        {
            var (req, disp) = ((AssetBundleCreateRequest, MainThreadDispatcher))state!;
            if (req.Generation != Volatile.Read(ref s_generation))
            {
                // The engine was reset meanwhile: nobody will take this file.
                if (t.IsCompletedSuccessfully)
                    t.Result.Dispose();
                return;
            }
            disp.Post(static s => ((AssetBundleCreateRequest)s!).Finish(), req);
        }, (request, dispatcher), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return request;
    }

    /// <summary>Finishes an asynchronous load on the main thread: the posted completion, or a caller who can't wait.</summary>
    internal static AssetBundle? CompleteLoad(AssetBundleCreateRequest request)
    {
        if (request.Work is null)
            return null;
        if (s_inFlight.TryGetValue(request.FullPath, out var current) && ReferenceEquals(current, request))
            s_inFlight.Remove(request.FullPath);
        BundleFile file;
        try
        {
            file = request.Work.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            // Whatever the worker met, the request completes: a routine may be waiting on it.
            EngineLog.LogError(OpenError(request.Path, e));
            return null;
        }
        if (request.Generation != s_generation)
        {
            file.Dispose();
            return null;
        }
        return Register(file);
    }

    private static bool TryPrepare(string path, out string full, out string error)
    {
        full = path;
        error = string.Empty;
        try
        {
            full = System.IO.Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = $"Asset bundle '{path}' couldn't be loaded: the path is not valid ({e.Message}).";
            return false;
        }
        foreach (var b in s_loaded)
        {
            if (s_pathComparer.Equals(b.FilePath, full))
            {
                error = $"Asset bundle '{path}' couldn't be loaded: the same file is already loaded as bundle '{b.BundleName}'. Unload it first.";
                return false;
            }
        }
        if (s_inFlight.ContainsKey(full))
        {
            error = $"Asset bundle '{path}' couldn't be loaded: the same file is being loaded asynchronously; read the Bundle of that request to finish it.";
            return false;
        }
        return true;
    }

    private static bool IsOpenFailure(Exception e) =>
        e is InvalidDataException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    private static string OpenError(string path, Exception e) => e switch
    {
        FileNotFoundException or DirectoryNotFoundException => $"Asset bundle '{path}' couldn't be loaded: the file does not exist.",
        InvalidDataException => $"Asset bundle '{path}' couldn't be loaded: {e.Message}.",
        _ => $"Asset bundle '{path}' couldn't be loaded: {e.Message}",
    };

    private static AssetBundle? Register(BundleFile file)
    {
        if (FindLoaded(file.Name) is { } other)
        {
            EngineLog.LogError($"Asset bundle '{file.Path}' couldn't be loaded: another bundle named '{file.Name}' is already loaded from '{other.FilePath}'.");
            file.Dispose();
            return null;
        }
        var bundle = new AssetBundle(file);
        s_loaded.Add(bundle);
        BundleAssetResolver.Install();
        if (bundle._scenes is not null)
            SceneLoader.AddSource(bundle._scenes);
        return bundle;
    }

    // ---- names ----

    /// <summary>Names of the assets (not scenes), in table order.</summary>
    public string[] GetAllAssetNames() => _file.Entries.Where(e => e.Type != AssetTypes.Scene).Select(e => e.Name).Distinct().ToArray();

    /// <summary>Names of the scenes, in table order.</summary>
    public string[] GetAllScenePaths() => _file.Entries.Where(e => e.Type == AssetTypes.Scene).Select(e => e.Name).ToArray();

    /// <summary>True when an asset (not a scene) has this full path or short name.</summary>
    public bool Contains(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        foreach (var i in Candidates(name))
        {
            if (_file.Entries[i].Type != AssetTypes.Scene)
                return true;
        }
        return false;
    }

    /// <summary>Entries of the name: full-path matches, or when there are none, short-name matches.</summary>
    private List<int> Candidates(string name)
    {
        var key = name.Replace('\\', '/').Trim().Trim('/');
        if (_byName.TryGetValue(key, out var full))
            return full;
        return _byShortName.TryGetValue(key, out var shortMatches) ? shortMatches : [];
    }

    internal int FindScene(string sceneName)
    {
        foreach (var i in Candidates(sceneName))
        {
            if (_file.Entries[i].Type == AssetTypes.Scene)
                return i;
        }
        // A scene path may leave out its extension.
        var key = sceneName.Replace('\\', '/').Trim().Trim('/');
        for (var i = 0; i < _file.Entries.Length; i++)
        {
            var e = _file.Entries[i];
            if (e.Type == AssetTypes.Scene && string.Equals(System.IO.Path.ChangeExtension(e.Name, null), key, StringComparison.OrdinalIgnoreCase))
                return i;
        }
        return -1;
    }

    // ---- loading assets ----

    public EngineObject? LoadAsset(string name) => LoadAsset(name, typeof(EngineObject));

    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>The asset of the name and type (or a subtype of it); none when the bundle has no such asset or it can't be read (logged).</summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        if (!CheckLoaded(name))
            return null;
        foreach (var i in Candidates(name))
        {
            var asset = LoadEntry(i, type, null);
            if (asset is not null)
                return asset;
        }
        return null;
    }

    public AssetBundleRequest LoadAssetAsync(string name) => LoadAssetAsync(name, typeof(EngineObject));

    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : EngineObject => LoadAssetAsync(name, typeof(T));

    /// <summary>
    /// Reads the asset's bytes on a worker and makes the asset with a later frame; reading
    /// <see cref="AssetBundleRequest.Asset"/> before then finishes it at once.
    /// </summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        var index = -1;
        if (CheckLoaded(name))
        {
            foreach (var i in Candidates(name))
            {
                if (Decodable(i, type))
                {
                    index = i;
                    break;
                }
            }
        }
        if (index < 0)
        {
            var none = new AssetBundleRequest(this, name, type, -1, null);
            none.Finish();
            return none;
        }
        var entry = _file.Entries[index];
        var file = _file;
        var pooled = CodecFor(index)!.DecodesSpan;
        var work = pooled ? Task.Run(() => file.ReadPooled(entry)) : Task.Run(() => file.Read(entry));
        var request = new AssetBundleRequest(this, name, type, index, work) { PooledWork = pooled };
        var dispatcher = MainThreadDispatcher.Instance;
        work.ContinueWith(static (_, state) =>
        {
            var (req, disp) = ((AssetBundleRequest, MainThreadDispatcher))state!;
            disp.Post(static s => ((AssetBundleRequest)s!).Finish(), req);
        }, (request, dispatcher), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return request;
    }

    /// <summary>
    /// Makes the asset of an asynchronous request from the bytes its worker read. Never throws: whatever went wrong
    /// (a damaged entry, a read error, no memory for the entry) is logged and given back as <paramref name="error"/>,
    /// so the request always completes.
    /// </summary>
    internal EngineObject? CompleteAssetLoad(AssetBundleRequest request, out string? error)
    {
        error = null;
        if (request.Work is null || request.EntryIndex < 0)
            return null;
        if (!CheckLoaded(request.AssetName, out error))
            return null;
        byte[]? data;
        try
        {
            data = request.Work.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            error = $"Asset '{request.AssetName}' of bundle '{BundleName}' couldn't be read: {e.Message}";
            EngineLog.LogError(error);
            return null;
        }
        // Another entry of the same name may still serve when this one gives nothing of the type.
        EngineObject? asset;
        try
        {
            asset = LoadEntry(request.EntryIndex, request.AssetType, data, out error, request.PooledWork);
        }
        finally
        {
            if (request.PooledWork)
                ArrayPool<byte>.Shared.Return(data!);
        }
        if (asset is not null)
            return asset;
        foreach (var i in Candidates(request.AssetName))
        {
            if (i == request.EntryIndex)
                continue;
            asset = LoadEntry(i, request.AssetType, null, out var other);
            if (asset is not null)
            {
                error = null;
                return asset;
            }
            error ??= other;
        }
        return null;
    }

    public EngineObject[] LoadAllAssets() => LoadAllAssets(typeof(EngineObject));

    public T[] LoadAllAssets<T>() where T : EngineObject => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    /// <summary>Every asset of the type (or a subtype), in table order.</summary>
    public EngineObject[] LoadAllAssets(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!CheckLoaded(null))
            return [];
        var list = new List<EngineObject>();
        for (var i = 0; i < _file.Entries.Length; i++)
        {
            if (LoadEntry(i, type, null) is { } asset)
                list.Add(asset);
        }
        return list.ToArray();
    }

    private bool CheckLoaded(string? name) => CheckLoaded(name, out _);

    private bool CheckLoaded(string? name, out string? error)
    {
        error = null;
        if (_loaded)
            return true;
        error = name is null
            ? $"Asset bundle '{BundleName}' has been unloaded; its assets can't be loaded."
            : $"Asset '{name}' can't be loaded: asset bundle '{BundleName}' has been unloaded.";
        EngineLog.LogError(error);
        return false;
    }

    private IAssetCodec? CodecFor(int index)
    {
        var entry = _file.Entries[index];
        if (entry.Type == AssetTypes.Scene)
            return null;
        var codec = AssetCodecs.Find(entry.Type);
        if (codec is null && _missingCodecsLogged.Add(entry.Type))
            EngineLog.LogError($"Asset bundle '{BundleName}': no codec reads '{entry.Type}' entries such as '{entry.Name}'; the assembly that provides it is not loaded.");
        return codec;
    }

    // A codec fits when what it makes can be (or can be narrowed to) the type asked for.
    private bool Decodable(int index, Type type) =>
        CodecFor(index) is { } codec && (type.IsAssignableFrom(codec.AssetType) || codec.AssetType.IsAssignableFrom(type));

    private EngineObject? LoadEntry(int index, Type type, byte[]? data) => LoadEntry(index, type, data, out _);

    // With pooled, data is a buffer from the shared byte pool whose front holds the entry (the caller gives it back).
    private EngineObject? LoadEntry(int index, Type type, byte[]? data, out string? error, bool pooled = false)
    {
        error = null;
        if (!Decodable(index, type))
            return null;
        var cached = _objects[index];
        if (cached is not null)
        {
            cached.RemoveAll(static o => !o.IsAlive());
            foreach (var o in cached)
            {
                if (type.IsInstanceOfType(o))
                    return o;
            }
        }
        var entry = _file.Entries[index];
        if (!_decoding.Add(index))
        {
            error = $"Asset '{entry.Name}' of bundle '{BundleName}' refers to itself through its references; the inner reference is left empty.";
            EngineLog.LogError(error);
            return null;
        }
        EngineObject? asset;
        try
        {
            var codec = AssetCodecs.Find(entry.Type)!;
            var context = new AssetDecodeContext(this, entry.Name, type);
            if (pooled && data is not null)
            {
                using (BundleAssetResolver.Enter(this))
                    asset = codec.Decode(data.AsSpan(0, entry.Size), context);
            }
            else if (data is null && codec.DecodesSpan)
            {
                // Read into a pooled buffer: the codec copies out what it keeps.
                data = _file.ReadPooled(entry);
                try
                {
                    using (BundleAssetResolver.Enter(this))
                        asset = codec.Decode(data.AsSpan(0, entry.Size), context);
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(data);
                }
            }
            else
            {
                data ??= _file.Read(entry);
                using (BundleAssetResolver.Enter(this))
                    asset = codec.Decode(data, context);
            }
        }
        catch (Exception e)
        {
            // Bad data in a bundle must not take the caller down: it is reported and the asset is none.
            error = $"Asset '{entry.Name}' of bundle '{BundleName}' couldn't be loaded: {e.Message}";
            EngineLog.LogError(error);
            return null;
        }
        finally
        {
            _decoding.Remove(index);
        }
        if (asset is null)
            return null;
        if (string.IsNullOrEmpty(asset.Name))
            asset.Name = entry.ShortName;
        (_objects[index] ??= new List<EngineObject>(1)).Add(asset);
        return type.IsInstanceOfType(asset) ? asset : null;
    }

    /// <summary>The bytes of a scene entry as text, for the scene source.</summary>
    internal string ReadSceneText(int index) => TemplateCodec.DecodeText(_file.Read(_file.Entries[index]));

    // ---- unloading ----

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/>, every asset loaded from it is destroyed
    /// too (objects still using them see them as absent); without, they stay usable and are no longer tracked.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!_loaded)
            return;
        _loaded = false;
        if (unloadAllLoadedObjects)
        {
            foreach (var list in _objects)
            {
                if (list is null)
                    continue;
                foreach (var o in list)
                {
                    if (o.IsAlive())
                        DestroyImmediate(o);
                }
            }
        }
        Array.Clear(_objects);
        _file.Dispose();
        s_loaded.Remove(this);
        if (_scenes is not null)
            SceneLoader.RemoveSource(_scenes);
        IsDestroyed = true;
    }

    /// <summary>Unloads every loaded bundle.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in s_loaded.ToArray())
            b.Unload(unloadAllObjects);
    }

    protected internal override void OnDestroyed() => Unload(false);

    /// <summary>Closes every bundle without destroying objects and forgets loads in flight; a new engine loop calls this.</summary>
    internal static void Reset()
    {
        Interlocked.Increment(ref s_generation);
        foreach (var b in s_loaded.ToArray())
        {
            b._loaded = false;
            b._file.Dispose();
            b.IsDestroyed = true;
        }
        s_loaded.Clear();
        s_inFlight.Clear();
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append(BundleName).Append(" (").Append(_file.Entries.Length).Append(" entries");
        if (!_loaded)
            sb.Append(", unloaded");
        return sb.Append(')').ToString();
    }

    private sealed class BundleSceneSource(AssetBundle bundle) : ISceneSource
    {
        public bool Contains(string sceneName) => bundle._loaded && bundle.FindScene(sceneName) >= 0;

        public void Build(string sceneName, Scene scene)
        {
            var index = bundle.FindScene(sceneName);
            if (index < 0 || !bundle._loaded)
                throw new InvalidOperationException($"asset bundle '{bundle.BundleName}' no longer holds scene '{sceneName}'");
            var doc = ObjectDocument.ParseScene(bundle.ReadSceneText(index), sceneName);
            using (BundleAssetResolver.Enter(bundle))
                doc.Build(scene);
        }
    }
}
