using Engine;

namespace Quillmoor.AssetBundleManager.Runtime;

/// <summary>Gets the instantiated object, or none on failure.</summary>
public delegate void ABObjectCallBack(SceneObject? obj);
