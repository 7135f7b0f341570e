/*
 * Builds and tears down the updater's runtime objects and forwards calls to the service living on
 * them. Init sets up a service container, a download object and a service instantiated from a
 * template, and raises a flag once all three exist. Forwarding methods pass through Guard, which
 * returns the live service or throws, so Init has to come before them. Several getters use Guard
 * only as that check and then read state held by AppVersionManager or AppUpdaterConfigManager.
 * Disposal destroys both objects and lowers the flag, which lets Init run again.
 */
using Engine;
using Quillmoor.AppUpdaterLib.Runtime.Configs;
using Quillmoor.AppUpdaterLib.Runtime.Download;
using Quillmoor.AppUpdaterLib.Runtime.Interfaces;
using Quillmoor.AppUpdaterLib.Runtime.Manifests;
using Quillmoor.AppUpdaterLib.Runtime.MTDownload;
using Quillmoor.LoggerModule.Runtime;
using Quillmoor.ServiceLocation.Runtime;

namespace Quillmoor.AppUpdaterLib.Runtime.Managers;

/// <summary>
/// The only door to the app and resource updater. <see cref="Init"/> creates the updater service and the
/// single-thread download service; the rest hands the updater its collaborators, starts work or reads results.
/// Main thread only.
/// </summary>
public static class AppUpdaterManager
{
    /// <summary>
    /// Used both to create the object in Init and to find it again in AppUpdaterSetDownloadService,
    /// so the two must keep sharing this constant.
    /// </summary>
    public const string DownloadServiceObjectName = "RemoteFileDownloadService";

    private static readonly LazyLogger s_logger = new("AppUpdaterManager");

    /// <summary>
    /// Raised only after the service has been found, so an Init that throws partway leaves guarded
    /// calls refused.
    /// </summary>
    private static bool s_initialized;
    /// <summary>
    /// Tested with IsAlive rather than for null alone, because the engine object behind the
    /// reference can be destroyed while the field still points to it.
    /// </summary>
    private static AppUpdaterService? s_service;
    /// <summary>
    /// Kept so that AppUpdaterSetDownloadService can swap the registration made by Init; each
    /// completed setup puts a new container here.
    /// </summary>
    private static ServiceContainer? s_container;
    private static SceneObject? s_downloads;

    /// <summary>
    /// The toolkit link set in Init reads this property at each call, so a value assigned after
    /// Init is still seen. Disposal leaves it as it is.
    /// </summary>
    public static string ClientUniqueId { get; set; } = string.Empty;

    public static string ManualGateWaymarkUrl { get; set; } = string.Empty;

    /// <summary>
    /// Reports the flag alone. Guard also requires a live service, so true here does not by itself
    /// promise that a guarded call will succeed.
    /// </summary>
    public static bool IsInitialized => s_initialized;

    internal static AppUpdaterService? Service => s_service;

    /// <summary>
    /// The order matters: the locator and the download service are in place before the template is
    /// instantiated, so code on the new instance that looks the service up while starting can find
    /// it.
    /// </summary>
    public static void Init()
    {
        // A repeated call does nothing until disposal lowers the flag, so the existing service and
        // its callbacks are kept.
        if (s_initialized)
            return;
        var container = new ServiceContainer();
        // The lambda captures the local variable, not the field, so clearing s_container later
        // does not change what the locator returns.
        ServiceLocator.SetLocatorProvider(() => container);
        s_container = container;

        var downloads = new SceneObject(DownloadServiceObjectName);
        downloads.MarkPersistent();
        s_downloads = downloads;
        var single = downloads.AddComponent<RemoteFileDownloadService>();
        container.Register<IRemoteFileDownloadService>(null, single);

        // A missing template ends Init here with the flag still down.
        var template = Resources.Load<Template>("AppUpdater") ?? throw new FileNotFoundException("AppUpdater", "AppUpdater");
        var instance = EngineObject.Instantiate(template);
        instance.Name = "AppUpdater";
        // The template must carry the service component itself; a template that loads but lacks it
        // is reported as a different error from a missing one.
        s_service = instance.GetComponent<AppUpdaterService>()
            ?? throw new InvalidOperationException("The built-in template \"AppUpdater\" carries no AppUpdaterService.");
        s_initialized = true;
        // The toolkit reads the current app version and the client id through these; it cannot call the updater.
        PlexwireHelper.UpdaterLink.LocalAppVersion = static () => AppVersionManager.AppInfo?.version;
        // Reads the property when called instead of copying its present value.
        PlexwireHelper.UpdaterLink.ClientUniqueId = static () => ClientUniqueId;
    }

    /// <summary>Switches the updater to a multi-thread download service added to the download services' object.</summary>
    public static void AppUpdaterSetDownloadService<T>() where T : Component, IMTRemoteFileDownloadService
    {
        // The stored reference is preferred; the search by name is the fallback when it is null or
        // no longer alive.
        var host = s_downloads.IsAlive() ? s_downloads : SceneObject.Find(DownloadServiceObjectName);
        // Returns without an error when there is no host or container, unlike the guarded methods,
        // which throw. A caller that needs the switch must therefore run Init first.
        if (!host.IsAlive() || s_container is null)
            return;
        var service = host.AddComponent<T>();
        // The two services are registered under different interfaces, so adding the new one would
        // not replace the old. Only the registration goes; the single-thread component is not
        // removed from its object.
        s_container.Unregister<IRemoteFileDownloadService>();
        s_container.Register<IMTRemoteFileDownloadService>(null, service);
        // Registration alone does not change the mode the updater works in. When the service has
        // no context yet, the mode is left untouched.
        if (s_service?.Context is { } context)
            context.DownloadMode = AppUpdateDownloadMode.MultiThread;
    }

    /// <summary>
    /// The forwarding pattern used below: Guard yields the live service, and nameof puts this
    /// method's name into the error when there is none, keeping the text right after a rename.
    /// </summary>
    public static void SetWayMarkContent(string? data) => Guard(nameof(SetWayMarkContent)).SetWayMarkContent(data);

    public static void AppUpdaterSetAppUpdaterRequester(IAppUpdaterRequester? requester) =>
        Guard(nameof(AppUpdaterSetAppUpdaterRequester)).SetAppUpdaterRequester(requester);

    public static void AppUpdaterSetErrorCallback(AppUpdaterErrorCallback? callback) => Guard(nameof(AppUpdaterSetErrorCallback)).SetErrorCallback(callback);

    public static void AppUpdaterSetServerMaintenanceCallback(AppUpdaterServerMaintenanceCallback? callback) =>
        Guard(nameof(AppUpdaterSetServerMaintenanceCallback)).SetServerMaintenanceCallback(callback);

    public static void AppUpdaterSetForceUpdateCallback(AppUpdaterForceUpdateCallback? callback) =>
        Guard(nameof(AppUpdaterSetForceUpdateCallback)).SetForceUpdateCallback(callback);

    public static void AppUpdaterSetOnTargetVersionObtainCallback(AppUpdaterOnTargetVersionObtainCallback? callback) =>
        Guard(nameof(AppUpdaterSetOnTargetVersionObtainCallback)).SetOnTargetVersionObtainCallback(callback);

    public static void AppUpdaterSetPerformCompletedCallback(AppUpdaterPerformCompletedCallback? callback) =>
        Guard(nameof(AppUpdaterSetPerformCompletedCallback)).SetPerformCompletedCallback(callback);

    /// <summary>Ignored: the updater never calls a start-download callback.</summary>
    public static void AppUpdaterSetStartDownloadCallback(AppUpdaterStartDownloadCallback? callback)
    {
    }

    public static void AppUpdaterSetGetWaymarkContentCallback(AppUpdaterGetWaymarkContentCallback? callback) =>
        Guard(nameof(AppUpdaterSetGetWaymarkContentCallback)).SetGetWaymarkContentCallback(callback);

    public static void AppUpdaterSetStorageInfoProvider(IStorageInfoProvider? provider) =>
        Guard(nameof(AppUpdaterSetStorageInfoProvider)).SetStorageInfoProvider(provider);

    public static void AppUpdaterBindFileUpdateRuleFilter(AppUpdaterFileUpdateRuleFilter? filter) =>
        Guard(nameof(AppUpdaterBindFileUpdateRuleFilter)).BindFileUpdateRuleFilter(filter);

    public static void AppUpdaterUnBindFileUpdateRuleFilter() => Guard(nameof(AppUpdaterUnBindFileUpdateRuleFilter)).UnBindFileUpdateRuleFilter();

    public static void AppUpdaterBindEnableDownloadJudger(AppUpdaterEnableDownloadJudge? judger) =>
        Guard(nameof(AppUpdaterBindEnableDownloadJudger)).BindEnableDownloadJudger(judger);

    public static void AppUpdaterUnBindEnableDownloadJudger() => Guard(nameof(AppUpdaterUnBindEnableDownloadJudger)).UnBindEnableDownloadJudger();

    public static void AppUpdaterBindLocalModeUpdateRuleFilter(AppUpdaterFileUpdateRuleFilter? filter) =>
        Guard(nameof(AppUpdaterBindLocalModeUpdateRuleFilter)).BindLocalModeUpdateRuleFilter(filter);

    public static void AppUpdaterUnBindLocalModeUpdateRuleFilter() => Guard(nameof(AppUpdaterUnBindLocalModeUpdateRuleFilter)).UnBindLocalModeUpdateRuleFilter();

    /// <summary>
    /// Guard vouches for the service, not for its Context, so the context must already exist when
    /// progress is read.
    /// </summary>
    public static AppUpdaterProgressData AppUpdaterGetAppUpdaterProgressData() =>
        Guard(nameof(AppUpdaterGetAppUpdaterProgressData)).Context!.ProgressData;

    public static void AppUpdaterStartUpdateAgain() => Guard(nameof(AppUpdaterStartUpdateAgain)).StartUpdateAgain();

    public static void AppUpdaterSetRetainedDataFolderName(string name) =>
        Guard(nameof(AppUpdaterSetRetainedDataFolderName)).SetRetainedDataFolderName(name);

    public static void AppUpdaterStartDownloadPartialDataRes() => Guard(nameof(AppUpdaterStartDownloadPartialDataRes)).StartDownloadPartialDataRes();

    public static void SetCalcDiffLanConfigRootFolderName(string folder_name) =>
        Guard(nameof(SetCalcDiffLanConfigRootFolderName)).SetCalcDiffLanConfigRootFolderName(folder_name);

    public static void SetConfigLanDataDownLoadFolderName(string folderNames, bool isClearList) =>
        Guard(nameof(SetConfigLanDataDownLoadFolderName)).SetConfigLanDataDownLoadFolderName(folderNames, isClearList);

    public static void BindLanDataTableUpdateRuleFilter(AppUpdaterFileUpdateRuleFilter? filter) =>
        Guard(nameof(BindLanDataTableUpdateRuleFilter)).BindLanDataTableUpdateRuleFilter(filter);

    public static void UnBindLanDataTableUpdateRuleFilter() => Guard(nameof(UnBindLanDataTableUpdateRuleFilter)).UnBindLanDataTableUpdateRuleFilter();

    /// <summary>Opens the current configuration's store address, else its package address (http and https only).</summary>
    public static void OpenAppStore()
    {
        // There is no Guard here, so this also works without Init. With no configuration, update
        // is null, both address tests fail and the error is logged with an empty id.
        var config = AppVersionManager.WMConfig;
        var update = config?.UpdateData;
        if (!string.IsNullOrEmpty(update?.AppStoreUrl))
            Application.OpenUrl(update.AppStoreUrl);
        else if (!string.IsNullOrEmpty(update?.PackageUrl))
            Application.OpenUrl(update.PackageUrl);
        else
            s_logger.Value?.Error("Current waymark config is invalid! Waymark id : " + config?.MetaData.waymarkId);
    }

    /// <summary>
    /// A missing configuration is an error here, whereas AppUpdaterGetWMConfig returns null for it;
    /// use that one to test whether a configuration has arrived.
    /// </summary>
    public static WaymarkConfig.Server? AppUpdaterGetServerData()
    {
        Guard(nameof(AppUpdaterGetServerData));
        var config = AppVersionManager.WMConfig ?? throw new InvalidOperationException("Get server config data failure !");
        return config.GetCurrentServerData();
    }

    /// <summary>
    /// Null until AppVersionManager has been given an app info. The object returned is the current
    /// one, not a copy, so changes to it are seen by the updater too.
    /// </summary>
    public static AppInfoManifest? AppUpdaterGetAppInfoManifest()
    {
        Guard(nameof(AppUpdaterGetAppInfoManifest));
        return AppVersionManager.AppInfo;
    }

    public static WaymarkConfig? AppUpdaterGetWMConfig()
    {
        Guard(nameof(AppUpdaterGetWMConfig));
        return AppVersionManager.WMConfig;
    }

    /// <summary>
    /// Reading the settings loads them if nobody has yet, after which a custom loader set on
    /// AppUpdaterConfigManager no longer has an effect.
    /// </summary>
    public static string AppUpdaterGetChannel()
    {
        Guard(nameof(AppUpdaterGetChannel));
        return AppUpdaterConfigManager.AppUpdaterConfig.channel;
    }

    /// <summary>
    /// Answers false instead of throwing before Init and after disposal, so it can be polled at any
    /// time.
    /// </summary>
    public static bool AppUpdaterIsSucceed() => s_service.IsAlive() && s_service.IsSucceed();

    public static string? AppUpdaterGetServerUrl()
    {
        Guard(nameof(AppUpdaterGetServerUrl));
        return AppVersionManager.ServerUrl;
    }

    /// <summary>
    /// Null when there is no current app info, as well as when that info carries no version.
    /// </summary>
    public static string? AppUpdaterGetAppVersion()
    {
        Guard(nameof(AppUpdaterGetAppVersion));
        return AppVersionManager.AppInfo?.version;
    }

    /// <summary>Usable before <see cref="Init"/>.</summary>
    public static void AppUpdaterHint(AppUpdaterHintName hintName, int hitVal) => AppUpdaterHints.Instance.SetHintValue(hintName, hitVal);

    public static void ManualStartAppUpdate() => Guard(nameof(ManualStartAppUpdate)).ManualStartAppUpdate();

    /// <summary>
    /// Can be called without Init, since both objects are tested first. The locator provider and
    /// the toolkit links stay set until the next Init replaces them, and the state in
    /// AppVersionManager is not cleared.
    /// </summary>
    public static void AppUpdaterDisposeAppUpdaterService()
    {
        // Destroys the whole object the template produced, not just the service component on it.
        if (s_service.IsAlive())
            EngineObject.Destroy(s_service.SceneObject);
        // Init makes a new download services' object; the old one must not be found by name instead.
        if (s_downloads.IsAlive())
            EngineObject.Destroy(s_downloads);
        // The references are dropped along with the flag, so guarded calls throw from here on and
        // the next Init builds new objects.
        s_downloads = null;
        s_service = null;
        s_initialized = false;
    }

    /// <summary>
    /// Both conditions are needed: the flag covers a missing or unfinished Init, and IsAlive covers
    /// a service destroyed by other means than disposal. For example, ManualStartAppUpdate before
    /// Init throws with that name in the message.
    /// </summary>
    private static AppUpdaterService Guard(string operation)
    {
        if (!s_initialized || !s_service.IsAlive())
        {
            // Callers have always seen a missing Init as this error, by type and text.
#pragma warning disable CA2201
            throw new NullReferenceException("Your want to use \"AppUpdaterManager\" that not initialized ! Call method :  \"" + operation + "\" .");
#pragma warning restore CA2201
        }
        return s_service;
    }

    /// <summary>
    /// Clears the fields without destroying any engine object, and unlike disposal also resets the
    /// container and the two public strings.
    /// </summary>
    internal static void ResetForTests()
    {
        s_service = null;
        s_initialized = false;
        s_container = null;
        s_downloads = null;
        ClientUniqueId = string.Empty;
        ManualGateWaymarkUrl = string.Empty;
    }
}
