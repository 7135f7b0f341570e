/*
 * Holds the data of an update run and derives from it the URLs, manifest names and disk figures
 * the states need. AppUpdaterFsmOwner keeps one instance across runs and calls Clear before a
 * restart or a partial download. Server URLs start from the configured root, while manifest names
 * and checksums come from the ResUpdateTarget entry that CurrentResVersionIdx selects, so that
 * index must be in range before they are asked for.
 */
using System.Globalization;
using System.Text;
using Quillmoor.AppUpdaterLib.Runtime.Configs;
using Quillmoor.AppUpdaterLib.Runtime.Interfaces;
using Quillmoor.AppUpdaterLib.Runtime.Managers;
using Quillmoor.AppUpdaterLib.Runtime.Manifests;
using Quillmoor.AppUpdaterLib.Runtime.Protocols;
using Quillmoor.AppUpdaterLib.Runtime.Utilities;

namespace Quillmoor.AppUpdaterLib.Runtime;

/// <summary>The data of one update run, handed from state to state. Main thread only.</summary>
public sealed class AppUpdaterContext
{
    /// <summary>
    /// Reused by GetStreamingAssetsPath, which must empty it first or the previous path would lead
    /// the next one.
    /// </summary>
    private readonly StringBuilder mTempSb = new();

    public string? StateName { get; set; }

    public AppUpdaterProgressData ProgressData { get; } = new();

    /// <summary>
    /// A state that sets a specific error before failing keeps it: the owner's Fault writes Unknow
    /// only over None.
    /// </summary>
    public AppUpdaterErrorType ErrorType { get; set; }

    public StringBuilder InfoStringBuilder { get; } = new();

    /// <summary>
    /// While true, StartupFsm installs the machine's initial and global states; afterwards it only
    /// changes back to the initial state.
    /// </summary>
    public bool IsFirstRun { get; set; } = true;

    public GetVersionResponseInfo? GetVersionResponseInfo { get; set; }

    public IAppUpdaterRequester? Requester { get; set; }

    public WaymarkConfigDownloader? WaymarkConfigDownloader { get; set; }

    public IStorageInfoProvider? StorageInfoProvider { get; set; }

    public DiskInfo DiskInfo { get; } = new();

    public ResUpdateConfig ResUpdateConfig { get; } = new();

    public ResUpdateTarget ResUpdateTarget { get; } = new();

    public AppUpdateDownloadMode DownloadMode { get; set; }

    public string? WaymarkContent { get; set; }

    /// <summary>
    /// Switches the remote name of the engine-resource manifest only; Clear leaves it as it is.
    /// </summary>
    public bool UpdateFromVMS { get; set; }

    public string OriginResVersionNum { get; set; } = string.Empty;

    public VersionManifest? CurInPackManifest { get; set; }

    /// <summary>
    /// Entries pile up across runs, because Clear does not empty InfoStringBuilder.
    /// </summary>
    public void AppendInfo(string info) =>
        InfoStringBuilder.Append(DateTime.Now.ToString("HH:mm:ss ", CultureInfo.InvariantCulture)).AppendLine(info);

    /// <summary>The package's read-only data folder followed by the path.</summary>
    public string GetStreamingAssetsPath(string path)
    {
        mTempSb.Clear();
        // StreamingAssetsUrl already ends in "/", so the path is given without a leading one.
        mTempSb.Append(AssetsFileSystem.StreamingAssetsUrl).Append(path);
        return mTempSb.ToString();
    }

    /// <summary>"cdnUrl" or "ossUrl", then "/" and "remoteRoot" when that is not blank.</summary>
    public string GetRemoteRootUrl(FileServerType fileServerType)
    {
        var config = AppUpdaterConfigManager.AppUpdaterConfig;
        // A server type other than CDN gets ossUrl.
        var root = fileServerType == FileServerType.CDN ? config.cdnUrl : config.ossUrl;
        // The result gets no trailing "/" here, since the callers put their own before the file
        // name.
        return string.IsNullOrWhiteSpace(config.remoteRoot) ? root : root + "/" + config.remoteRoot;
    }

    /// <summary>The current configuration's URL, or the one with the given id; the stamp changes once a minute.</summary>
    public string GetWaymarkUrl(string? waymarkId, FileServerType fileServerType)
    {
        var root = GetRemoteRootUrl(fileServerType);
        var channel = AppUpdaterConfigManager.AppUpdaterConfig.channel;
        var stamp = (TimeUtility.GetCurrentTimeSeconds() / 60).ToString(CultureInfo.InvariantCulture);
        // Both query values carry the same stamp, so requests within one minute share a URL. The
        // id, when given, follows ".json_" in the file name and not in the query.
        return string.IsNullOrEmpty(waymarkId)
            ? string.Format(CultureInfo.InvariantCulture, "{0}/{1}-waymark.json?v={2}&t={3}", root, channel, stamp, stamp)
            : string.Format(CultureInfo.InvariantCulture, "{0}/{1}-waymark.json_{2}?v={3}&t={4}", root, channel, waymarkId, stamp, stamp);
    }

    /// <summary>
    /// A manual URL is used verbatim and overrides the server type; otherwise the name comes from
    /// the environment, not from the channel as in GetWaymarkUrl.
    /// </summary>
    public string GetGateWaymarkUrl(FileServerType fileServerType) =>
        !string.IsNullOrEmpty(AppUpdaterManager.ManualGateWaymarkUrl)
            ? AppUpdaterManager.ManualGateWaymarkUrl
            : GetRemoteRootUrl(fileServerType) + "/" + AppUpdaterConfigManager.AppUpdaterConfig.environment + "-waymark.json";

    /// <summary>
    /// For table data with checksum "ab12" this ends in "/version_list/res_data.json%23ab12".
    /// </summary>
    public string GetCurrentVerisonFileUrl(FileServerType fileServerType) =>
        GetRemoteRootUrl(fileServerType) + "/version_list/" + GetCurrentRemoteVersionFileName();

    public string GetCurrentRemoteVersionFileName()
    {
        var desc = GetCurrentVersionDesc();
        return GetResManifestName(desc.RemoteMd5, desc.Type, remote: true, UpdateFromVMS);
    }

    public string GetCurrentLocalVersionFileName()
    {
        var desc = GetCurrentVersionDesc();
        return GetResManifestName(desc.LocalMd5, desc.Type, remote: false, UpdateFromVMS);
    }

    /// <summary>
    /// A manifest's name locally or on the file servers. The engine-resource manifest is named after the running
    /// platform in lower case, the same name the start-up checks copy from the package.
    /// </summary>
    public static string GetResManifestName(string? version, UpdateResourceType type, bool remote, bool vms)
    {
        // Tested first, so vms has no effect on table data. The local name carries no version, so
        // a newer manifest takes the same local name as the older one.
        if (type == UpdateResourceType.TableData)
            return remote ? AssetsFileSystem.AppDataResManifestName + CommonConst.WellNumUtf8 + version : AssetsFileSystem.AppDataResManifestName;
        // The separator is the escaped "#", as a bare one would start a URL fragment and the
        // version would not reach the server. Version "ab12" gives "res_resource.json%23ab12"
        // here, but "res_linux.json%23ab12" on Linux without vms.
        if (remote && vms)
            return "res_resource.json" + CommonConst.WellNumUtf8 + version;
        var local = AssetsFileSystem.OndrelResManifestName;
        return remote ? local + CommonConst.WellNumUtf8 + version : local;
    }

    public VersionDesc GetCurrentVersionDesc()
    {
        var index = ResUpdateTarget.CurrentResVersionIdx;
        // With two entries, 0 and 1 are valid; 2 is the finished position and throws here, so
        // IsUpdateCompleted has to be asked first.
        if (index < 0 || index >= ResUpdateTarget.VersionDescs.Length)
#pragma warning disable CA2201 // the flow has always reported a bad index with this error type and text
            throw new IndexOutOfRangeException(string.Format(CultureInfo.InvariantCulture, "CurrentResVersionIdx ：{0} .", index));
#pragma warning restore CA2201
        return ResUpdateTarget.VersionDescs[index];
    }

    public string? GetCurrentLocalMd5() => GetCurrentVersionDesc().LocalMd5;

    public string? GetCurrentRemoteMd5() => GetCurrentVersionDesc().RemoteMd5;

    public UpdateResourceType GetCurrentUpdateType() => GetCurrentVersionDesc().Type;

    public bool IsNeedUpdate() => ResUpdateTarget.VersionDescs is { Length: 0 };

    /// <summary>
    /// True once the index has moved past the last entry, and at index 0 when there are no entries.
    /// </summary>
    public bool IsUpdateCompleted() => ResUpdateTarget.CurrentResVersionIdx >= ResUpdateTarget.VersionDescs.Length;

    /// <summary>
    /// Falls back to "en" when no language is stored.
    /// </summary>
    public string GetCurrentLanguageName() => Engine.Preferences.GetString(CommonConst.APP_LANGUAGE_KEY, "en");

    public void FetchDeviceStorageInfo()
    {
        var provider = StorageInfoProvider;
        // Without a provider DiskInfo keeps its previous values, including its ready flag.
        if (provider is null)
            return;
        DiskInfo.AvailableSpace = provider.GetAvailableDiskSpace();
        DiskInfo.BusySpace = provider.GetBusyDiskSpace();
        DiskInfo.TotalSpace = provider.GetTotalDiskSpace();
        DiskInfo.time = DateTime.Now;
        // Set last, so a provider call that throws does not mark half-filled figures as ready.
        DiskInfo.IsGetReady = true;
    }

    /// <summary>The patch part of the app version becomes the target number as written; then the app info is saved.</summary>
    public void SaveAppRevision()
    {
        // AppInfo must be loaded before this call. An empty target number leaves the version
        // unchanged, yet the app info is still saved.
        var info = AppVersionManager.AppInfo!;
        if (!string.IsNullOrEmpty(ResUpdateTarget.TargetResVersionNum))
            info.version = new Version(info.version) { Patch = ResUpdateTarget.TargetResVersionNum }.GetVersionString();
        AppVersionManager.SaveCurrentAppInfo();
    }

    /// <summary>
    /// Resets the per-run results but keeps the requester, storage provider, download mode, Waymark
    /// content and origin version number. The downloader object also stays and is only told to
    /// clear itself. IsFirstRun turns false, not back to its initial true, so the next StartupFsm
    /// reuses the existing machine.
    /// </summary>
    public void Clear()
    {
        StateName = string.Empty;
        ProgressData.Clear();
        ErrorType = AppUpdaterErrorType.None;
        mTempSb.Clear();
        IsFirstRun = false;
        GetVersionResponseInfo = null;
        WaymarkConfigDownloader?.Clear();
        DiskInfo.Clear();
        ResUpdateTarget.Clear();
    }
}
