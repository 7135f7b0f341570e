namespace Quillmoor.AssetBundleManager.Runtime;

/// <summary>The bundle table "file_list.x": its rows in file order.</summary>
public sealed class ResManifest
{
    public ABTableItem[]? Tables;
}
