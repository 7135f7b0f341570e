/*
 * Turns an updater error type into a fixed English sentence with one stateless switch expression,
 * so it can be called from any thread. The texts carry no file name, address or exception detail;
 * a caller that needs those has to add them itself.
 */
namespace Quillmoor.AppUpdaterLib.Runtime.Helps;

/// <summary>
/// The arms match enum members by name, so a text stays with its member even if the numbers change.
/// A new member needs its own arm here: the discard arm accepts every other value, so a forgotten
/// one shows up only as the fallback text at run time.
/// </summary>
public static class ErrorTypeHelper
{
    /// <summary>
    /// Returned instead of throwing, so reporting an error cannot itself fail on an unexpected
    /// value. For example, a cast of 0 or 21 matches no named arm and yields this text.
    /// </summary>
    private const string Fallback = "Error ! Unknow appupdater error! ";

    /// <summary>The fixed text of an error type; any value outside 1 to 20 gives the fallback text.</summary>
    public static string GetErrorString(AppUpdaterErrorType type) => type switch
    {
        AppUpdaterErrorType.LoadBuiltinAppInfoFailure => "Load builtin appinfo.x failure!",
        AppUpdaterErrorType.ParseBuiltinAppInfoFailure => "Parse builtin appinfo.x failure !",
        AppUpdaterErrorType.ParseLocalAppInfoFailure => "Parse local appinfo.x failure !",
        AppUpdaterErrorType.DownloadWaymarkFailure => "Download waymark config failure!",
        AppUpdaterErrorType.ParseWaymarkConfigError => "Parser waymark config error!",
        AppUpdaterErrorType.WaymarkConfigServersIsUnReachable => "The servers data from waymark config is not reachable!",
        AppUpdaterErrorType.DownloadWaymarkConfigInvalid => "Download waymark config is invalid!",
        AppUpdaterErrorType.RequestGetVersionFailure => "Request verison check data from remote http serve failure!",
        AppUpdaterErrorType.RequestDataResVersionFailure => "Request table data resource version failure!",
        AppUpdaterErrorType.RequestOndrelResVersionFailure => "Request ondrel resource data version failure!",
        AppUpdaterErrorType.RequestAppRevisionNumIsSmallToLocal => "The revision that receive is small to local revision .",
        AppUpdaterErrorType.RequestAppRevisionNumFailure => "Request app revision number failure!",
        AppUpdaterErrorType.RequestResManifestFailure => "Request resource manifest that from remote file server failure!",
        AppUpdaterErrorType.ParseLocalResManifestFailure => "Parse local resource manifest failure!",
        AppUpdaterErrorType.ParseRemoteResManifestFailure => "Parse remote resource manifest failure!",
        AppUpdaterErrorType.DownloadFileFailure => "Download file that from remote file server failure!",
        AppUpdaterErrorType.DiskIsNotEnoughToDownPatchFiles => "The disk available space is not enough to download path files !",
        AppUpdaterErrorType.AppBuiltInVersionNumNotCompatibleToExternal => "The builtIn version is not compatible to external!",
        AppUpdaterErrorType.DeleteExternalStorageFilesFailure => "Delete the files that form external storage failure!",
        AppUpdaterErrorType.UserGiveUpDownload => "User give up download",
        _ => Fallback,
    };
}
