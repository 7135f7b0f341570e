using Engine;

namespace Quillmoor.AssetBundleManager.Runtime;

/// <summary>Gets the loaded asset, or none on failure.</summary>
public delegate void ObjectCallBack(EngineObject? obj);
