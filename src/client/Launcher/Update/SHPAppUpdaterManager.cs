/*
 * Drives the updater library through the start-up update and later through downloads of optional
 * packs. CheckUpdate configures the library, registers the callbacks and starts it; the answers
 * come back through the On... methods, which store results in GameConstants and AppNetworkMetaConf
 * or open dialogs. A pack download reuses the same completion and error callbacks, so m_currentDLC
 * tells which kind of run is ending. CheckUpdate therefore has to come before StartDownloadDLCRes,
 * and LoadDLCManifest before any pack can be found. Awake hooks the network events, and Update
 * pumps the client each frame.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using PlexwireHelper;
using PlexwireHelper.AppUpdaterRequester;
using Quillmoor.AppUpdaterLib.Runtime;
using Quillmoor.AppUpdaterLib.Runtime.Configs;
using Quillmoor.AppUpdaterLib.Runtime.Managers;
using Quillmoor.AppUpdaterLib.Runtime.MTDownload;
using Quillmoor.AppUpdaterLib.Runtime.Protocols;
using Quillmoor.AssetBundleManager.Runtime;
using Quillmoor.Core.MessengerSystem;
using Quillmoor.Framework.Network;

namespace Client;

/// <summary>
/// Configures the app updater for the launcher (manual start, versions from the gate, the stream requester with
/// the handshake metadata, a built-in Waymark configuration pointing at the gate), pumps the Plexwire client,
/// turns connection, update, maintenance, force-update and ban answers into dialogs or login-manager calls, and
/// downloads optional content packs on request.
/// </summary>
public class SHPAppUpdaterManager : Behaviour
{
    public const string BanCode = "1046";
    public const int BanDialogSortingOrder = 10;
    public const string TcpScheme = "tcp://";

    /// <summary>
    /// Set in Awake by the first live instance and cleared in OnDestroy only by the instance that
    /// is registered.
    /// </summary>
    private static SHPAppUpdaterManager? instance;

    public static readonly DateTime TimeBase = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    public Action? OnUpdateCompleteAction;
    public DLCManifest? LocalDLCManifest;
    /// <summary>
    /// Used as a set: the keys are the remote names the filter has yet to let through, and the
    /// value 0 has no meaning.
    /// </summary>
    public Dictionary<string, int> CurrentDownloadDLCABList = new(StringComparer.Ordinal);
    public Dictionary<string, int> AllDLCRemoteName = new(StringComparer.Ordinal);
    /// <summary>
    /// {0} is the address from the server's answer and {1} the language: "B" and "en" give
    /// "B/announcements/maintain_en.json".
    /// </summary>
    public string m_maintainUrl = "{0}/announcements/maintain_{1}.json";
    public string m_updateUrl = "{0}/announcements/update_{1}.json";
    /// <summary>
    /// True once the network handlers have been removed; nothing in this class sets it back, so the
    /// removal happens once per instance.
    /// </summary>
    public bool removeFlag;
    /// <summary>
    /// True from CheckUpdate until OnUpdateComplete. It blocks a second start and limits the
    /// network event reports to the start-up update; pack downloads do not set it.
    /// </summary>
    public bool IsAppUpdateFlag;
    /// <summary>
    /// Shared by update errors and connection failures, so that only one reload dialog is open at a
    /// time.
    /// </summary>
    public SimpleDialog? errorDlg;

    private NetworkManager? m_network;
    private bool m_messengerListening;
    /// <summary>
    /// Kept in fields so that the same delegate objects are passed when adding and when removing
    /// the listeners.
    /// </summary>
    private readonly Callback<VmsMetaVersionInfo> m_onVms;
    private readonly Callback<ErrorCode_Connect, string> m_onHandShakeFailed;

    // The pack being downloaded and who hears that it could not be completed.
    private DLCInfo? m_currentDLC;
    private Action<string>? m_dlcFailed;

    /// <summary>
    /// The delegates bind to this instance, which field initializers cannot do, so they are created
    /// here.
    /// </summary>
    public SHPAppUpdaterManager()
    {
        m_onVms = OnVmsMetaVersionUpdate;
        m_onHandShakeFailed = OnHandShakeFailedOnGetResourceVersion;
    }

    public static SHPAppUpdaterManager? Instance => instance;

    /// <summary>The notice address of the last maintenance or forced-update answer; empty before one.</summary>
    public string NoticeAddress { get; private set; } = string.Empty;

    protected override void Awake()
    {
        // The liveness test lets a new instance take over from a destroyed one. A rejected second
        // instance still subscribes to the network events below.
        if (instance.IsAlive() && !ReferenceEquals(instance, this))
            EngineLog.LogError("SHPAppUpdaterManager: a second instance was created; the first one stays registered.");
        else
            instance = this;
        // The network object is remembered so that the handlers are later taken off the same
        // object they were added to.
        m_network = PlexwireClient.Instance.Network;
        m_network.onConnectFailed += OnConnectFailed;
        m_network.onConnectSuccess += OnConnectSuccess;
    }

    protected override void Update() => PlexwireClient.Instance.Update();

    protected override void OnDestroy()
    {
        // Both removals are guarded by flags, so they do no harm if OnUpdateComplete has already
        // taken the network handlers off.
        RemoveNetListeners();
        RemoveMessengerListeners();
        AppUpdaterManager.AppUpdaterDisposeAppUpdaterService();
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    /// <summary>Configures the updater and starts the start-up update.</summary>
    public void CheckUpdate()
    {
        if (IsAppUpdateFlag)
        {
            EngineLog.LogWarning("SHPAppUpdaterManager.CheckUpdate: the update is running already; ignored.");
            return;
        }
        IsAppUpdateFlag = true;
        MainNotificationCenter.RaiseInitProgress(5, "Resource_Check_Label");
        // Manual start is requested before Init, and the update itself is started by the last call
        // of this method, once requester, services and callbacks are in place.
        AppUpdaterManager.AppUpdaterHint(AppUpdaterHintName.MANUAL_PERFORM_APP_UPDATE, 1);
        AppUpdaterManager.Init();
        var requester = new AppUpdaterStreamRequester(true);
        // The metadata is built at this moment from the current token and user id, so both must be
        // set before CheckUpdate; later changes do not reach this dictionary.
        requester.SetHandShakeMeta(AppNetworkMetaConf.GetShakeMetaData());
        AppUpdaterManager.AppUpdaterSetAppUpdaterRequester(requester);
        AppUpdaterManager.AppUpdaterSetStorageInfoProvider(new StorageInfoProvider());
        AppUpdaterManager.AppUpdaterSetDownloadService<MTRemoteFileDownloadService>();
        AppUpdaterManager.AppUpdaterHint(AppUpdaterHintName.GET_VERSION_FROM_GATE, 1);
        AppUpdaterManager.AppUpdaterHint(AppUpdaterHintName.ENABLE_ONDREL_RES_UPDATE, 1);
        AppUpdaterManager.AppUpdaterHint(AppUpdaterHintName.ENABLE_TABLE_DATA_UPDATE, 1);
        AppUpdaterManager.AppUpdaterHint(AppUpdaterHintName.ENABLE_TABLE_LANDATA_FLITER_UPDATE, 1);
        AppUpdaterManager.SetConfigLanDataDownLoadFolderName(GameLanguageHelper.GetLanguageSimpleString(), true);
        AppUpdaterManager.SetWayMarkContent(GetDefaultWayMarkContent());
        AppUpdaterManager.AppUpdaterSetErrorCallback(OnUpdateError);
        AppUpdaterManager.AppUpdaterSetForceUpdateCallback(OnAppForceUpdate);
        AppUpdaterManager.AppUpdaterSetOnTargetVersionObtainCallback(OnTargetVersionObtain);
        AppUpdaterManager.AppUpdaterSetGetWaymarkContentCallback(OnGetWaymarkContent);
        AppUpdaterManager.AppUpdaterSetServerMaintenanceCallback(OnServerMaintenance);
        AppUpdaterManager.AppUpdaterSetPerformCompletedCallback(OnUpdateComplete);
        // Listening has to begin before the start below, or a handshake failure on the first
        // connection could go unheard.
        AddMessengerListeners();
        AppUpdaterManager.ManualStartAppUpdate();
    }

    public bool IsSucceed() => AppUpdaterManager.AppUpdaterIsSucceed();

    public AppUpdaterProgressData GetAppUpdaterProgressData() => AppUpdaterManager.AppUpdaterGetAppUpdaterProgressData();

    /// <summary>
    /// The judge is bound for the current run only: OnUpdateComplete unbinds it, so a later pack
    /// download does not ask it unless it is bound again.
    /// </summary>
    public void SetEnableDownloadJudger(AppUpdaterEnableDownloadJudge judge) => AppUpdaterManager.AppUpdaterBindEnableDownloadJudger(judge);

    /// <summary>The built-in Waymark configuration: one server, the gate at the first address the gate login handed out.</summary>
    public static string GetDefaultWayMarkContent() => BuildWayMarkContent(GameServerManager.Instance?.WayMark);

    public static string BuildWayMarkContent(string? wayMark)
    {
        var first = (wayMark ?? string.Empty).Split(',')[0].Trim();
        if (first.Length == 0)
            EngineLog.LogError("SHPAppUpdaterManager: the gate handed out no Waymark address; the update has no server to ask.");
        return new JsonObject
        {
            ["_meta_auto_gen_"] = new JsonObject(),
            ["servers"] = new JsonArray { new JsonObject { ["url"] = TcpScheme + first } },
        }.ToJsonString();
    }

    /// <summary>Host and port of "tcp://host:port" (one trailing "/" allowed); an empty host and 0 when it cannot be read.</summary>
    public static bool TryParseTcpServerUrl(string? url, out string host, out int port)
    {
        // The outputs are set first so that each early return leaves an empty host and port 0.
        host = string.Empty;
        port = 0;
        if (string.IsNullOrEmpty(url))
            return false;
        var text = OptimizeUrl(url);
        var colon = text.LastIndexOf(':');
        if (text.Length <= TcpScheme.Length || colon <= TcpScheme.Length)
            return false;
        // NumberStyles.None accepts digits only, so signs and spaces make the parse fail.
        if (!int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var parsed))
            return false;
        host = text[TcpScheme.Length..colon];
        port = parsed;
        return true;
    }

    /// <summary>Removes one trailing "/".</summary>
    public static string OptimizeUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        return url.EndsWith('/') ? url[..^1] : url;
    }

    /// <summary>The ban end of a handshake description "1046#&lt;unix seconds&gt;"; none for anything else.</summary>
    public static long? ParseBanLimit(string? desc)
    {
        if (string.IsNullOrEmpty(desc))
            return null;
        // "1046#1700000000" gives 1700000000. "1046" has one part and "1046#" has no digits, so
        // both give null; parts after the second are ignored.
        var parts = desc.Split('#');
        if (parts[0] != BanCode || parts.Length < 2)
            return null;
        return long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var limit) ? limit : null;
    }

    /// <summary>How the ban dialog writes the ban's end.</summary>
    public static string FormatBanTime(DateTime until) => until.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>Handles a ban answer; true when <paramref name="handshakeDesc"/> was one and the ban is in force.</summary>
    public bool DealDisableAccount(string? handshakeDesc)
    {
        if (string.IsNullOrEmpty(handshakeDesc))
            return false;
        if (ParseBanLimit(handshakeDesc) is not { } limitAt)
        {
            // Separates a ban whose end cannot be read, which is worth logging, from ordinary
            // handshake failures, which pass silently.
            if (handshakeDesc.StartsWith(BanCode, StringComparison.Ordinal))
                EngineLog.LogError("SHPAppUpdaterManager: a ban answer without a readable end: " + handshakeDesc);
            return false;
        }
        var login = LoginManager.Instance;
        if (!login.IsAlive())
        {
            EngineLog.LogError("SHPAppUpdaterManager: a ban answer arrived but there is no LoginManager to record it.");
            return false;
        }
        // The login manager decides whether the ban is in force, and also supplies the end time to
        // display and whether a dialog is wanted.
        if (!login.SetAccountIsBaned(limitAt, out var until, out var show))
            return false;
        // The ban holds even though no dialog is wanted, so the answer is still true.
        if (!show)
            return true;
        var dialog = UpdateDialogs.OpenKeyed("Tips_Label", "Banned_Label", [FormatBanTime(until)], "Determine_Label");
        if (dialog is null)
        {
            EngineLog.LogError("SHPAppUpdaterManager: the ban dialog could not be shown.");
            return true;
        }
        // With its own sorting the dialog's canvas is ordered by the value set here instead of its
        // parent's; the raycaster added to the same object lets its button receive clicks.
        var canvas = dialog.SceneObject.GetOrAddComponent<Engine.UI.Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = BanDialogSortingOrder;
        dialog.SceneObject.GetOrAddComponent<Engine.UI.GraphicRaycaster>();
        dialog.SetButtonCallbacks(UpdateDialogs.Quit);
        return true;
    }

    public void OnUpdateError(AppUpdaterErrorType errorType, string desc)
    {
        TGAUserInitMainUtil.event_inituser_onupdate_error();
        TGAUserInitMainUtil.event_inituser_waymark_update_error(errorType.ToString());
        EngineLog.LogError("SHPAppUpdaterManager: update error " + errorType + ": " + desc);
        // Only a pack download sets m_currentDLC. FailDLC clears it and tells the pack's requester
        // before the reload dialog is considered.
        if (m_currentDLC is not null)
            FailDLC("the download of DLC " + m_currentDLC.DLCName + " failed: " + errorType);
        // An open reload dialog is not doubled, and a banned account gets no offer to reload.
        if (errorDlg.IsAlive() || IsAccountBanned())
            return;
        errorDlg = OpenReloadDialog("Update_Exception_Label");
    }

    public void OnAppForceUpdate(WaymarkConfig.UpdateDataInfo? updateInfo)
    {
        // A null updateInfo is formatted as empty text, which leaves an address beginning with
        // "/announcements/".
        var address = string.Format(CultureInfo.InvariantCulture, m_updateUrl, updateInfo?.DescUrl, GameLanguageHelper.GetLanguageSimpleString());
        // Stored before the login manager is looked up, so the address can be read even when
        // nobody is there to show it.
        NoticeAddress = address;
        // A non-null reference may still point to a destroyed object, hence the second test.
        if (LoginManager.Instance is { } login && login.IsAlive())
            login.SetUpdateUrlPattern(address, LocTextDefaultLang.TranslateDefalultText("Detect_Version_Label"), LocTextDefaultLang.TranslateDefalultText("Update_Required_Label"), updateInfo);
        else
            EngineLog.LogError("SHPAppUpdaterManager: a forced update arrived but there is no LoginManager to show it.");
    }

    public void OnTargetVersionObtain(string version) => Debug("target version " + version);

    public void OnGetWaymarkContent(string content) => TGAUserInitMainUtil.event_inituser_download_waymark();

    public void OnServerMaintenance(WaymarkConfig.MaintenanceInfo? maintenanceInfo)
    {
        var address = string.Format(CultureInfo.InvariantCulture, m_maintainUrl, maintenanceInfo?.UrlPattern, GameLanguageHelper.GetLanguageSimpleString());
        NoticeAddress = address;
        if (LoginManager.Instance is { } login && login.IsAlive())
            login.SetMaintainUrlPattern(address, LocTextDefaultLang.TranslateDefalultText("Server_Maintain_Label"), LocTextDefaultLang.TranslateDefalultText("Server_Maintain_Content_Label"), null);
        else
            EngineLog.LogError("SHPAppUpdaterManager: maintenance was announced but there is no LoginManager to show it.");
    }

    public void OnUpdateComplete(AppUpdateCompleteInfo completeInfo)
    {
        // From here on, connection events no longer reach this class, so a later connection
        // failure opens no reload dialog from here.
        RemoveNetListeners();
        IsAppUpdateFlag = false;
        // Takes off the filter a pack download bound, so that it cannot skip entries in the next
        // run.
        AppUpdaterManager.AppUpdaterUnBindFileUpdateRuleFilter();
        AppUpdaterManager.AppUpdaterUnBindEnableDownloadJudger();
        var url = AppUpdaterManager.AppUpdaterGetServerUrl();
        if (string.IsNullOrEmpty(url))
            EngineLog.LogError("Server URL is Empty ");
        // The result is not tested: an unreadable address stores an empty host and port 0.
        TryParseTcpServerUrl(url, out var host, out var port);
        GameConstants.MainServerIp = host;
        GameConstants.ServerPort = port;
        var version = AppUpdaterManager.AppUpdaterGetAppVersion() ?? string.Empty;
        var channel = AppUpdaterManager.AppUpdaterGetChannel() ?? string.Empty;
        GameConstants.AppVersion = version;
        GameConstants.AppChannel = channel;
        // AppNetworkMetaConf.Init copied the values known before the update, so the metadata must
        // be written again for later packets to carry the new version and channel.
        AppNetworkMetaConf.AddMeta(AppNetworkMetaConf.KeyClientVer, version);
        AppNetworkMetaConf.AddMeta(AppNetworkMetaConf.KeyChannel, channel);
        AppNetworkMetaConf.AddVmsMetadata("AppVersion", version);
        AppNetworkMetaConf.AddVmsMetadata("Channel", channel);
        var pack = m_currentDLC;
        // The library's completion does not prove that the pack is whole, since a bundle missing
        // from the remote list is never offered to the filter. The files on disk decide.
        var missing = pack is null ? [] : MissingBundles(pack);
        CurrentDownloadDLCABList.Clear();
        var complete = OnUpdateCompleteAction;
        // Cleared before it is invoked, so that a callback that starts another pack can store its
        // own without losing it.
        OnUpdateCompleteAction = null;
        if (pack is not null && missing.Count > 0)
        {
            // FailDLC resets the pack state itself, and the return keeps the success callback from
            // running.
            FailDLC("the download of DLC " + pack.DLCName + " left out " + string.Join(", ", missing));
            return;
        }
        // The pack must be released before the callback runs; otherwise a download started from
        // inside it would be refused as busy.
        m_currentDLC = null;
        m_dlcFailed = null;
        complete?.Invoke();
    }

    public void OnConnectFailed()
    {
        // Only failures during the start-up update are reported, but the dialog below opens in
        // either case.
        if (IsAppUpdateFlag)
            TGAUserInitMainUtil.event_inituser_waymark_network_error();
        if (errorDlg.IsAlive())
            return;
        errorDlg = OpenReloadDialog("Network_Anomaly_Label");
    }

    public void OnConnectSuccess()
    {
        // Once connected, the reload question is out of date. The field is cleared as well, so
        // that the next failure can open a new dialog.
        if (errorDlg.IsAlive())
            Destroy(errorDlg!.SceneObject);
        errorDlg = null;
        if (IsAppUpdateFlag)
            TGAUserInitMainUtil.event_inituser_waymark_network_success();
    }

    public void OnVmsMetaVersionUpdate(VmsMetaVersionInfo info)
    {
        // Only the exact text "reboot" is passed on; a null info or any other value is ignored.
        if (info?.ResExt == "reboot")
            MainNotificationCenter.RaiseVmsMetaVersionReboot("reboot");
    }

    public void OnHandShakeFailedOnGetResourceVersion(ErrorCode_Connect errorCode, string desc)
    {
        if (IsAppUpdateFlag)
            TGAUserInitMainUtil.event_inituser_waymark_handshake_error();
        // The description may hold a ban; any other text makes this return false, and nothing
        // further happens.
        DealDisableAccount(desc);
    }

    // ---- DLC packs ----

    /// <summary>"resource/" + bundle + ".x", below the remote root when one is configured, as the updater names it.</summary>
    public static string DLCRemoteName(string bundle)
    {
        // Root "r" and bundle "ui" give "r/resource/ui" plus the extension; a blank root gives
        // "resource/ui" plus the extension. The result must match the updater's entry names
        // exactly, because FileDownloadFilter compares them as dictionary keys.
        var root = AppUpdaterConfigManager.AppUpdaterConfig.remoteRoot;
        var prefix = string.IsNullOrWhiteSpace(root) ? "resource/" : root + "/resource/";
        return prefix + bundle + AbHelp.AbFileExt;
    }

    /// <summary>Loads "dlc_list.x": the writable root's at once, else the package's with a web request.</summary>
    public IEnumerator LoadDLCManifest()
    {
        // A copy in the writable root takes precedence, and if it cannot be read the package's
        // list is not tried instead.
        var local = AssetsFileSystem.GetWritePath(DLCManifest.FileName);
        if (local is not null && File.Exists(local))
        {
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(local);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.LogError("Load DLC Error!" + e.Message);
                yield break;
            }
            DLCFileLoaded(bytes);
            yield break;
        }
        // Puts an empty list in place while the request runs or if it fails, without replacing one
        // loaded earlier. Lookups then report an unknown pack, not a missing list.
        LocalDLCManifest ??= new DLCManifest();
        using var request = WebRequest.Get(AssetsFileSystem.GetStreamingAssetsPath(DLCManifest.FileName));
        yield return request.Send();
        if (request.IsNetworkError || request.IsHttpError)
        {
            EngineLog.LogError("Load DLC Error!" + request.Error);
            yield break;
        }
        DLCFileLoaded(request.Data);
    }

    /// <summary>Takes the bytes of a DLC list; bad bytes are logged and the list stays as it was.</summary>
    public void DLCFileLoaded(byte[]? bytes)
    {
        if (bytes is not { Length: > 0 })
        {
            EngineLog.LogError("DLCFileLoaded bytes null!");
            return;
        }
        DLCManifest manifest;
        try
        {
            manifest = DLCManifest.Parse(bytes);
        }
        catch (InvalidDataException e)
        {
            EngineLog.LogError("Load DLC Error!" + e.Message);
            return;
        }
        // Replaced only after a successful parse, so bad bytes leave both the list and the remote
        // names untouched.
        LocalDLCManifest = manifest;
        AllDLCRemoteName.Clear();
        foreach (var pack in manifest.DLCList)
        {
            // A bundle shared by two packs is entered once; TryAdd ignores the repeat where Add
            // would throw.
            foreach (var bundle in pack.ABList)
                AllDLCRemoteName.TryAdd(DLCRemoteName(bundle), 0);
        }
    }

    /// <summary>
    /// True only when the list names the pack and all its bundles are in the writable root. A pack that is not
    /// known (or no list loaded) does not exist: answering true there would let a download "succeed" with nothing.
    /// </summary>
    public bool CheckDLCExists(string dlcName)
    {
        var pack = LocalDLCManifest?.Find(dlcName);
        return pack is not null && MissingBundles(pack).Count == 0;
    }

    /// <summary>
    /// Downloads the bundles of a pack; <paramref name="complete"/> runs once all are in the writable root.
    /// An unknown pack, a failed download or bundles the download left out go to <paramref name="failed"/> (and the log).
    /// </summary>
    public void StartDownloadDLCRes(string dlcName, Action complete, Action<string>? failed = null)
    {
        ArgumentNullException.ThrowIfNull(complete);
        var pack = LocalDLCManifest?.Find(dlcName);
        if (pack is null)
        {
            var why = LocalDLCManifest is null ? "no DLC list is loaded (LoadDLCManifest first)" : "the DLC list names no pack \"" + dlcName + "\"";
            EngineLog.LogError("StartDownloadDLCRes: " + why);
            failed?.Invoke(why);
            return;
        }
        // A complete pack succeeds at once: the callback runs before this method returns, even
        // while another pack is downloading.
        if (MissingBundles(pack).Count == 0)
        {
            complete();
            return;
        }
        // There is one set of pack fields and one filter, so a second download would overwrite the
        // first one's callbacks.
        if (m_currentDLC is not null)
        {
            var why = "the DLC " + m_currentDLC.DLCName + " is downloading; try again when it is done";
            EngineLog.LogError("StartDownloadDLCRes: " + why);
            failed?.Invoke(why);
            return;
        }
        // The filter and the callbacks read these fields, so they must be filled before the
        // download is started below.
        m_currentDLC = pack;
        m_dlcFailed = failed;
        OnUpdateCompleteAction = complete;
        CurrentDownloadDLCABList.Clear();
        // Lists the whole pack, including bundles already on disk; whether those are fetched again
        // is left to the updater.
        foreach (var bundle in pack.ABList)
            CurrentDownloadDLCABList.TryAdd(DLCRemoteName(bundle), 0);
        AppUpdaterManager.AppUpdaterBindFileUpdateRuleFilter(FileDownloadFilter);
        // The run ends in OnUpdateComplete or OnUpdateError, which report to the callbacks stored
        // above.
        AppUpdaterManager.AppUpdaterStartDownloadPartialDataRes();
    }

    /// <summary>The partial download's filter: true skips the entry; each listed bundle is let through once.</summary>
    public bool FileDownloadFilter(ref string name)
    {
        // Anything from "#" on is cut off before the lookup. For a listed key "k", the entry "k#1"
        // is removed from the set and gives false, so it is downloaded; a second "k#1" finds
        // nothing and gives true.
        var hash = name.IndexOf('#', StringComparison.Ordinal);
        var key = hash < 0 ? name : name[..hash];
        return !CurrentDownloadDLCABList.Remove(key);
    }

    /// <summary>
    /// Looks for bundle name plus extension directly in the writable root, without the "resource/"
    /// prefix of the remote names. A pack with no bundles misses nothing and so counts as present.
    /// </summary>
    private static List<string> MissingBundles(DLCInfo pack)
    {
        var missing = new List<string>();
        foreach (var bundle in pack.ABList)
        {
            var path = AssetsFileSystem.GetWritePath(bundle + AbHelp.AbFileExt);
            if (path is null || !File.Exists(path))
                missing.Add(bundle);
        }
        return missing;
    }

    private void FailDLC(string why)
    {
        // The callback is taken out and the state cleared before it is invoked, so a failure
        // handler can start the same or another pack right away.
        var failed = m_dlcFailed;
        m_currentDLC = null;
        m_dlcFailed = null;
        OnUpdateCompleteAction = null;
        CurrentDownloadDLCABList.Clear();
        EngineLog.LogError("SHPAppUpdaterManager: " + why);
        failed?.Invoke(why);
    }

    // ---- helpers ----

    private static bool IsAccountBanned() => LoginManager.Instance is { } login && login.IsAlive() && login.IsAccountBaned;

    /// <summary>
    /// May return null when the dialog cannot be opened; errorDlg then stays null and the next
    /// error tries again.
    /// </summary>
    private SimpleDialog? OpenReloadDialog(string messageKey)
    {
        var dialog = UpdateDialogs.OpenKeyed("Login_Exception_Label", messageKey, null, "Determine_Label");
        dialog?.SetButtonCallbacks(() =>
        {
            // Cleared before the reload so that the answered dialog no longer blocks a new one.
            errorDlg = null;
            UpdateDialogs.Reload();
        });
        return dialog;
    }

    private void AddMessengerListeners()
    {
        // The flag pairs each registration with one removal, so repeated calls do not add the
        // listeners twice.
        if (m_messengerListening)
            return;
        m_messengerListening = true;
        Messenger.AddListener(MessengerEventDef.VMSMetaVersionUpdate, m_onVms);
        Messenger.AddListener(MessengerEventDef.HandShakeFailedOnGetResourceVersion, m_onHandShakeFailed);
    }

    private void RemoveMessengerListeners()
    {
        if (!m_messengerListening)
            return;
        m_messengerListening = false;
        Messenger.RemoveListener(MessengerEventDef.VMSMetaVersionUpdate, m_onVms);
        Messenger.RemoveListener(MessengerEventDef.HandShakeFailedOnGetResourceVersion, m_onHandShakeFailed);
    }

    private void RemoveNetListeners()
    {
        if (removeFlag)
            return;
        // Set even when Awake has not run and there is no network object to unsubscribe from.
        removeFlag = true;
        if (m_network is null)
            return;
        m_network.onConnectFailed -= OnConnectFailed;
        m_network.onConnectSuccess -= OnConnectSuccess;
    }

    private static void Debug(string line) => EngineLog.Log("SHPAppUpdaterManager: " + line);

    /// <summary>
    /// A static field outlives the scene objects, so a test must drop the registration for the next
    /// instance to start clean.
    /// </summary>
    internal static void ResetForTests() => instance = null;
}
