namespace Quillmoor.AssetBundleManager.Runtime;

/// <summary>Why the asset-bundle manager failed to start.</summary>
public enum ResourceLoadInitError
{
    LoadResManifestFailure = 0,
    UnKnow = 1,
}
