using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// Built-in resources: files under "Resources/" in the package, loaded by path without extension
/// ("Configs/Settings/BuildInLanguageMap"). Text assets come from .txt, .json, .xml, .bytes, .lua, .csv or no
/// extension; templates from .template.json; data assets from .asset.json or .json. A missing resource gives none.
/// </summary>
public static class Resources
{
    private static readonly string[] s_textExtensions = [".txt", ".json", ".xml", ".bytes", ".lua", ".csv", ".yaml", ""];
    private static readonly Dictionary<(string, Type), EngineObject> s_cache = new();
    private static readonly List<(Type Type, Func<string, Type, EngineObject?> Loader)> s_loaders = new();

    private static readonly JsonSerializerOptions s_json = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    public static string Root => Path.Combine(Application.PackageRoot, "Resources");

    internal static void Reset()
    {
        s_cache.Clear();
        s_loaders.Clear();
    }

    /// <summary>Adds a loader for an asset type; it gets the path without extension and returns none when absent.</summary>
    public static void RegisterLoader(Type assetType, Func<string, Type, EngineObject?> loader)
    {
        ArgumentNullException.ThrowIfNull(assetType);
        ArgumentNullException.ThrowIfNull(loader);
        s_loaders.Insert(0, (assetType, loader));
    }

    public static T? Load<T>(string path) where T : EngineObject => Load(path, typeof(T)) as T;

    public static EngineObject? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(type);
        if (!IsSafe(path))
        {
            EngineLog.LogWarning($"Resource path '{path}' is not allowed: it must stay inside the resources folder.");
            return null;
        }
        path = path.Replace('\\', '/').Trim('/');
        if (s_cache.TryGetValue((path, type), out var cached) && cached.IsAlive())
            return cached;
        EngineObject? asset;
        try
        {
            asset = LoadUncached(path, type);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            EngineLog.LogError($"Resource '{path}' ({type.Name}) could not be read: {e.Message}");
            return null;
        }
        if (asset is not null)
        {
            if (string.IsNullOrEmpty(asset.Name))
                asset.Name = Path.GetFileName(path);
            s_cache[(path, type)] = asset;
        }
        return asset;
    }

    /// <summary>Forgets a loaded resource; the next load reads it again.</summary>
    public static void Unload(EngineObject? asset)
    {
        if (asset is null)
            return;
        // A plain loop: the query's iterators over the cache's tuple keys were compiled at the start's first unload.
        List<(string, Type)>? keys = null;
        foreach (var (key, cached) in s_cache)
        {
            if (ReferenceEquals(cached, asset))
                (keys ??= new()).Add(key);
        }
        if (keys is null)
            return;
        foreach (var key in keys)
            s_cache.Remove(key);
    }

    private static EngineObject? LoadUncached(string path, Type type)
    {
        foreach (var (t, loader) in s_loaders)
        {
            if (type.IsAssignableFrom(t) || t.IsAssignableFrom(type))
            {
                var found = loader(path, type);
                if (found is not null && type.IsInstanceOfType(found))
                    return found;
            }
        }
        if (type == typeof(TextAsset) || type == typeof(EngineObject))
        {
            foreach (var ext in s_textExtensions)
            {
                var file = FindFile(path + ext);
                if (file is not null)
                    return new TextAsset(File.ReadAllBytes(file), Path.GetFileName(path));
            }
            if (type == typeof(TextAsset))
                return null;
        }
        if (type == typeof(Template) || type == typeof(EngineObject))
        {
            var file = FindFile(path + ".template.json");
            if (file is not null)
                return Template.FromJson(File.ReadAllText(file), Path.GetFileName(path));
            return null;
        }
        if (typeof(DataAsset).IsAssignableFrom(type) && !type.IsAbstract)
        {
            var file = FindFile(path + ".asset.json") ?? FindFile(path + ".json");
            if (file is null)
                return null;
            try
            {
                return (DataAsset?)JsonSerializer.Deserialize(File.ReadAllText(file), type, s_json);
            }
            catch (Exception e) when (e is not IOException && DocumentFormatException.IsContentError(e))
            {
                // The serializer also throws invalid-operation and not-supported errors for values of the wrong
                // kind: all of them are a bad file, reported as one.
                throw DocumentFormatException.From(e, path, "root");
            }
        }
        return null;
    }

    private static bool IsSafe(string path) =>
        !Path.IsPathRooted(path) && !path.Replace('\\', '/').Split('/').Any(p => p == "..");

    /// <summary>The file for a resource path: exact first, then ignoring case, as resource names are.</summary>
    internal static string? FindFile(string relative)
    {
        var exact = Path.Combine(Root, relative);
        if (File.Exists(exact))
            return exact;
        var dir = Root;
        var parts = relative.Split('/');
        for (var i = 0; i < parts.Length; i++)
        {
            if (!Directory.Exists(dir))
                return null;
            var last = i == parts.Length - 1;
            var entries = last ? Directory.EnumerateFiles(dir) : Directory.EnumerateDirectories(dir);
            var match = entries.FirstOrDefault(e => string.Equals(Path.GetFileName(e), parts[i], StringComparison.OrdinalIgnoreCase));
            if (match is null)
                return null;
            dir = match;
        }
        return dir;
    }
}
