namespace Quillmoor.AssetBundleManager.Runtime;

/// <summary>Gets the request whose bundle is ready, or none when its bundle could not be made ready.</summary>
public delegate void ABRequestCallBack(ABRequest? req);
