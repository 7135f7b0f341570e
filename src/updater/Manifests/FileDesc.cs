using Quillmoor.AppUpdaterLib.Runtime.ResManifestParser;

namespace Quillmoor.AppUpdaterLib.Runtime.Manifests;

/// <summary>One manifest entry: local name, size, MD5 and the raw manifest value (the file's name on the servers).</summary>
public class FileDesc
{
    public FileDesc()
    {
    }

    public FileDesc(FileDesc other)
    {
        ArgumentNullException.ThrowIfNull(other);
        other.CopyTo(this);
    }

    /// <summary>The name relative to the writable root, "/"-separated.</summary>
    public string N { get; set; } = string.Empty;

    /// <summary>Size in bytes.</summary>
    public int S { get; set; }

    /// <summary>MD5 as hexadecimal text.</summary>
    public string H { get; set; } = string.Empty;

    /// <summary>The whole raw manifest value: remote path, "#", size, "#", MD5.</summary>
    public string RN { get; set; } = string.Empty;

    public void CopyTo(FileDesc other)
    {
        ArgumentNullException.ThrowIfNull(other);
        other.N = N;
        other.S = S;
        other.H = H;
        other.RN = RN;
    }

    /// <summary>A pooled entry with the same four fields.</summary>
    public FileDesc Clone()
    {
        var copy = VersionManifestParser.Pools.Obtain();
        CopyTo(copy);
        return copy;
    }

    /// <summary>
    /// The file's name on the file servers as it goes into a URL: each path piece percent-encoded, so "#" is
    /// written "%23" and names with "%", "?", "+" or blanks still reach the right file.
    /// </summary>
    public string GetRNUTF8() => string.Join('/', RN.Split('/').Select(Uri.EscapeDataString));

    internal void Reset()
    {
        N = string.Empty;
        S = 0;
        H = string.Empty;
        RN = string.Empty;
    }

    public override string ToString() => N + " (" + S + " B, " + H + ")";
}
