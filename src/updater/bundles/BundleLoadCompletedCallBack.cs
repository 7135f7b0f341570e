namespace Quillmoor.AssetBundleManager.Runtime;

/// <summary>True when the bundle is ready, false when the path resolves to no bundle or the bundle failed.</summary>
public delegate void BundleLoadCompletedCallBack(bool loaded);
