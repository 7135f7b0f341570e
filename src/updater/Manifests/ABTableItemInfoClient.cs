namespace Quillmoor.AppUpdaterLib.Runtime.Manifests;

/// <summary>A bundle-table row: a manifest entry with a flag.</summary>
public sealed class ABTableItemInfoClient : FileDesc
{
    public ABTableItemInfoClient()
    {
    }

    public ABTableItemInfoClient(FileDesc other) : base(other)
    {
    }

    public bool R { get; set; }
}
