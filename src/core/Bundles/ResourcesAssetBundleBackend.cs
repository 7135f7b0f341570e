using Engine;

namespace Quillmoor.AssetBundleManager.Runtime;

/// <summary>
/// A stand-in for the bundle manager's loading: assets come from the package's built-in resources by path (UI
/// templates as "ui/NAME"), with a use count per path. The last release forgets the asset, as the last release of
/// a bundle unloads it. Main thread only.
/// </summary>
public sealed class ResourcesAssetBundleBackend : IAssetBundleBackend
{
    private readonly Dictionary<string, (EngineObject Asset, int Uses)> _loaded = new(StringComparer.Ordinal);

    /// <summary>Uses held on the path (0 when nothing is loaded for it).</summary>
    public int UseCount(string path) => _loaded.TryGetValue(path, out var e) ? e.Uses : 0;

    public object? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(type);
        if (_loaded.TryGetValue(path, out var entry) && entry.Asset.IsAlive() && type.IsInstanceOfType(entry.Asset))
        {
            _loaded[path] = (entry.Asset, entry.Uses + 1);
            return entry.Asset;
        }
        if (!typeof(EngineObject).IsAssignableFrom(type))
            return null;
        var asset = Resources.Load(path, type);
        if (asset is null)
            return null;
        _loaded[path] = (asset, 1);
        return asset;
    }

    public void Release(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!_loaded.TryGetValue(path, out var entry))
            return;
        if (entry.Uses > 1)
        {
            _loaded[path] = (entry.Asset, entry.Uses - 1);
            return;
        }
        _loaded.Remove(path);
        Resources.Unload(entry.Asset);
    }
}
