namespace Quillmoor.AppUpdaterLib.Runtime;

/// <summary>One manifest to bring up to date.</summary>
public sealed class VersionDesc
{
    public UpdateResourceType Type { get; set; }

    /// <summary>The MD5 that names the remote manifest.</summary>
    public string? RemoteMd5 { get; set; }

    /// <summary>The MD5 of the installed one.</summary>
    public string? LocalMd5 { get; set; }
}
