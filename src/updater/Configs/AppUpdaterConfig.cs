namespace Quillmoor.AppUpdaterLib.Runtime.Configs;

/// <summary>The built-in text resource "appupdater"; the field names are its JSON keys.</summary>
#pragma warning disable CA1051, IDE1006 // the field names are the resource's keys
public sealed class AppUpdaterConfig
{
    /// <summary>Root URL of the content-delivery network.</summary>
    public string cdnUrl = string.Empty;

    /// <summary>Root URL of the origin object store.</summary>
    public string ossUrl = string.Empty;

    /// <summary>Release channel: prefix of the Waymark file name, sent in version requests.</summary>
    public string channel = string.Empty;

    /// <summary>Sub-folder on both file servers; blank means none.</summary>
    public string remoteRoot = string.Empty;

    /// <summary>When true the update flow goes straight to its final state.</summary>
    public bool skipAppUpdater;

    /// <summary>Sub-folder of the writable root that receives table data.</summary>
    public string localDataRoot = string.Empty;

    /// <summary>Environment name of the gate Waymark file.</summary>
    public string environment = string.Empty;

    /// <summary>
    /// Seconds a file transfer may go without a new byte (waiting for the answer included) before its attempt fails;
    /// the next attempt on the same server resumes after the bytes received.
    /// </summary>
    public double downloadStallSeconds = 10;

    /// <summary>An attempt whose file arrives slower than this many bytes per second over the window fails; 0 or less: no floor.</summary>
    public long downloadMinBytesPerSecond = 4096;

    /// <summary>Seconds over which the speed floor is measured.</summary>
    public double downloadSpeedWindowSeconds = 20;

    /// <summary>Seconds between a failed download attempt and the next one on the same server.</summary>
    public double downloadRetrySeconds = 3;
}
#pragma warning restore CA1051, IDE1006
