namespace Quillmoor.AssetBundleManager.Runtime;

/// <summary>A bundle table that cannot be read: names the file and where in it the fault lies.</summary>
public sealed class BundleTableFormatException : FormatException
{
    public BundleTableFormatException(string file, string position, string message, Exception? inner = null)
        : base($"{file} ({position}): {message}", inner)
    {
        File = file;
        Position = position;
    }

    public string File { get; }

    /// <summary>"byte N" for text that is not UTF-8, "line L, byte B" for broken JSON.</summary>
    public string Position { get; }
}
