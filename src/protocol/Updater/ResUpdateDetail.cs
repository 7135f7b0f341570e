namespace Quillmoor.AppUpdaterLib.Runtime.Protocols;

/// <summary>The versions a version answer tells the updater to reach.</summary>
public class ResUpdateDetail
{
    /// <summary>The MD5 that names the remote table-data manifest.</summary>
    public string? DataVersion;

    /// <summary>The resource version number (decimal text): the patch part of the app version.</summary>
    public string? ResVersionNum;

    /// <summary>The MD5 that names the remote engine-resource manifest.</summary>
    public string? ResVersion;

    public string? Ext;
}
