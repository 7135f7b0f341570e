/*
 * Gives the failures of an update run distinct codes, from reading the built-in and local app
 * info, through the version and manifest requests, to downloading files and running out of disk
 * space.
 */
namespace Quillmoor.AppUpdaterLib.Runtime;

/// <summary>How an update run failed; the names are sent in analytics, so they stay as they are.</summary>
public enum AppUpdaterErrorType
{
    /// <summary>
    /// Zero, so a field of this type that was never assigned reads as no failure.
    /// </summary>
    None = 0,
    LoadBuiltinAppInfoFailure = 1,
    ParseBuiltinAppInfoFailure = 2,
    ParseLocalAppInfoFailure = 3,
    DownloadWaymarkFailure = 4,
    ParseWaymarkConfigError = 5,
    WaymarkConfigServersIsUnReachable = 6,
    DownloadWaymarkConfigInvalid = 7,
    RequestGetVersionFailure = 8,
    RequestDataResVersionFailure = 9,
    RequestOndrelResVersionFailure = 10,
    RequestAppRevisionNumIsSmallToLocal = 11,
    RequestAppRevisionNumFailure = 12,
    RequestResManifestFailure = 13,
    ParseLocalResManifestFailure = 14,
    ParseRemoteResManifestFailure = 15,
    DownloadFileFailure = 16,
    DiskIsNotEnoughToDownPatchFiles = 17,
    AppBuiltInVersionNumNotCompatibleToExternal = 18,
    DeleteExternalStorageFilesFailure = 19,
    UserGiveUpDownload = 20,
    Unknow = 21,
}
