namespace Quillmoor.AssetBundleManager.Runtime;

/// <summary>A marker type of the manager's interface; it holds nothing.</summary>
public class ABObject
{
}
