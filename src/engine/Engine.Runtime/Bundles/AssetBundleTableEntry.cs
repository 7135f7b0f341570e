namespace Engine;

/// <summary>One bundle of a bundle table.</summary>
public sealed class AssetBundleTableEntry
{
    public string Name { get; init; } = string.Empty;

    /// <summary>The file, relative to the table's folder, with forward slashes.</summary>
    public string File { get; init; } = string.Empty;

    public long Size { get; init; }

    /// <summary>MD5 of the file, lower-case hex.</summary>
    public string Md5 { get; init; } = string.Empty;

    /// <summary>Every bundle it needs, direct or not, in load order (a dependency before what depends on it where the chain allows).</summary>
    public IReadOnlyList<string> Dependencies { get; init; } = [];

    public IReadOnlyList<string> Assets { get; init; } = [];

    public IReadOnlyList<string> Scenes { get; init; } = [];
}
