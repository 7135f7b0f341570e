using System.Text.Json;

namespace Engine;

/// <summary>
/// The table the content builder writes beside its bundles ("bundles.json"): every bundle with its file, size,
/// MD5, full dependency list, asset names and scene names. It finds the bundle of an asset or scene and loads a
/// bundle after its dependencies.
/// </summary>
public sealed class AssetBundleTable
{
    public const string FileName = "bundles.json";

    private static readonly JsonSerializerOptions s_json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly Dictionary<string, AssetBundleTableEntry> _byName = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, AssetBundleTableEntry> _byAsset = new(StringComparer.OrdinalIgnoreCase);

    private AssetBundleTable(string folder, IReadOnlyList<AssetBundleTableEntry> bundles)
    {
        Folder = folder;
        Bundles = bundles;
        foreach (var b in bundles)
        {
            _byName.TryAdd(b.Name, b);
            foreach (var a in b.Assets.Concat(b.Scenes))
                _byAsset.TryAdd(a, b);
        }
    }

    /// <summary>The folder the bundle files are relative to.</summary>
    public string Folder { get; }

    public IReadOnlyList<AssetBundleTableEntry> Bundles { get; }

    /// <summary>Reads a table; none, with an error logged, when the file is missing or not a table.</summary>
    public static AssetBundleTable? Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            var doc = JsonSerializer.Deserialize<TableDocument>(File.ReadAllBytes(path), s_json)
                ?? throw new JsonException("the table is null");
            if (doc.Version != 1)
                throw new JsonException($"its version is {doc.Version}; this engine reads version 1");
            var bundles = doc.Bundles ?? [];
            foreach (var b in bundles)
            {
                if (string.IsNullOrWhiteSpace(b.Name) || string.IsNullOrWhiteSpace(b.File) || !IsInside(b.File))
                    throw new JsonException($"bundle '{b.Name}' has no name, or a file outside the table's folder ('{b.File}')");
            }
            return new AssetBundleTable(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!, bundles);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            EngineLog.LogError($"Bundle table '{path}' couldn't be read: {e.Message}");
            return null;
        }
    }

    private static bool IsInside(string relative) =>
        !System.IO.Path.IsPathRooted(relative) && !relative.Replace('\\', '/').Split('/').Any(p => p == "..");

    public AssetBundleTableEntry? Find(string bundleName) => _byName.GetValueOrDefault(bundleName);

    /// <summary>The bundle holding an asset or scene by its full name.</summary>
    public AssetBundleTableEntry? FindBundleOf(string assetName) => _byAsset.GetValueOrDefault(assetName.Replace('\\', '/').Trim('/'));

    public string PathOf(AssetBundleTableEntry entry) => System.IO.Path.Combine(Folder, entry.File);

    /// <summary>
    /// Loads a bundle and every bundle it depends on, reusing those already loaded. None, with an error logged,
    /// when it or a dependency can't be loaded (dependencies loaded meanwhile stay loaded).
    /// </summary>
    public AssetBundle? LoadBundle(string bundleName)
    {
        var entry = Find(bundleName);
        if (entry is null)
        {
            EngineLog.LogError($"Bundle '{bundleName}' is not in the bundle table of '{Folder}'.");
            return null;
        }
        foreach (var dep in entry.Dependencies)
        {
            if (AssetBundle.FindLoaded(dep) is not null)
                continue;
            var depEntry = Find(dep);
            if (depEntry is null || AssetBundle.LoadFromFile(PathOf(depEntry)) is null)
            {
                EngineLog.LogError($"Bundle '{bundleName}' needs bundle '{dep}', which couldn't be loaded.");
                return null;
            }
        }
        return AssetBundle.FindLoaded(entry.Name) ?? AssetBundle.LoadFromFile(PathOf(entry));
    }

    private sealed class TableDocument
    {
        public int Version { get; set; }

        public List<AssetBundleTableEntry>? Bundles { get; set; }
    }
}
