namespace Quillmoor.AssetBundleManager.Runtime;

/// <summary>What the asset-bundle manager's facade forwards to once it is initialised.</summary>
public interface IAssetBundleBackend
{
    /// <summary>The asset at the path as the type, or none (no bundle request for it, a scene, or not loaded yet).</summary>
    object? Load(string path, Type type);

    /// <summary>Releases one use of the loaded bundle request found for the path; anything else is ignored.</summary>
    void Release(string path);
}
