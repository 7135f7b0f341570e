namespace Quillmoor.AppUpdaterLib.Runtime.Manifests;

/// <summary>
/// The content of "app_info.x": which app, table-data and engine-resource versions the installed files are. The
/// field names are the JSON keys.
/// </summary>
#pragma warning disable CA1051, IDE1006 // the field names are the file's keys
public sealed class AppInfoManifest
{
    /// <summary>The app version; its patch part is the installed resource version number.</summary>
    public string version = string.Empty;

    /// <summary>MD5 of the installed table-data manifest.</summary>
    public string? dataResVersion;

    /// <summary>MD5 of the installed engine-resource manifest.</summary>
    public string? ondrelDataResVersion;

    /// <summary>Platform name of the resources.</summary>
    public string? TargetPlatform;
}
#pragma warning restore CA1051, IDE1006
