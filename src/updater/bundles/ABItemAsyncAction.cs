namespace Quillmoor.AssetBundleManager.Runtime;

/// <summary>A deferred action of the bundle table, run by the per-frame step within its time budget.</summary>
public delegate void ABItemAsyncAction();
