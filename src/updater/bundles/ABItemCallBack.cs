namespace Quillmoor.AssetBundleManager.Runtime;

/// <summary>Told that the item's bundle load has ended (its <see cref="ABItem.AB"/> is none when it failed).</summary>
public delegate void ABItemCallBack(ABItem item);
