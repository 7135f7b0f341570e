namespace Quillmoor.AssetBundleManager.Runtime;

/// <summary>One row of the bundle table: a bundle and every bundle it needs loaded first.</summary>
public sealed class ABTableItem
{
    public string Name = string.Empty;

    public string[]? Dependencies;
}
