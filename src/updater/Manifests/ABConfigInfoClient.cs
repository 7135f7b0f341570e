/*
 * Turns a manifest into an array of bundle-table rows, copying each entry so that later edits to a
 * row leave the manifest's own entries alone.
 */
namespace Quillmoor.AppUpdaterLib.Runtime.Manifests;

public sealed class ABConfigInfoClient
{
    private Version? _version;

    public ABConfigInfoClient()
    {
    }

    public ABConfigInfoClient(VersionManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        List = manifest.Datas.Select(d => new ABTableItemInfoClient(d)).ToArray();
    }

    /// <summary>
    /// Stays null after the manifest constructor; set it before the first GetVersion call, which
    /// caches what it parses.
    /// </summary>
    public string? Ver { get; set; }

    public ABTableItemInfoClient[] List { get; set; } = [];

    /// <summary>Parsed on the first call; the same version afterwards.</summary>
    public Version GetVersion() => _version ??= new Version(Ver);
}
