namespace Quillmoor.AssetBundleManager.Runtime;

/// <summary>What the shell's static facade forwards to once the manager has started.</summary>
internal sealed class ABMgrBackend : IAssetBundleBackend
{
    public object? Load(string path, Type type) => ABMgrHandle.Load(path, type);

    public void Release(string path) => ABMgrHandle.Release(path);
}
