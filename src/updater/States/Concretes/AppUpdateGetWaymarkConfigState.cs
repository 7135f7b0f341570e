/*
 * Prepares a run through a chain of steps held in mState: package app info, Waymark configuration,
 * installed manifests, version request and, if the answer names another configuration, a second
 * configuration fetch. Execute starts the work of a step once and puts mState into a waiting step;
 * the completion handler then chooses the next one. Failures go through Fail, which records the
 * error and lets a later Execute change to the failure state. The app info must be settled before
 * the version request reads it, and completions from a former run are dropped.
 */
using System.Text;
using Quillmoor.AppUpdaterLib.Runtime.Configs;
using Quillmoor.AppUpdaterLib.Runtime.Managers;
using Quillmoor.AppUpdaterLib.Runtime.Manifests;
using Quillmoor.AppUpdaterLib.Runtime.Protocols;
using Quillmoor.AppUpdaterLib.Runtime.ResManifestParser;

namespace Quillmoor.AppUpdaterLib.Runtime.States.Concretes;

/// <summary>
/// The first working state of a run: settles which app info is current (clearing the writable root when the
/// package is newer), fetches the Waymark configuration and checks that a server serves this app version, copies
/// missing installed manifests from the package and asks the version requester.
/// </summary>
public sealed class AppUpdateGetWaymarkConfigState : BaseAppUpdaterFunctionalState
{
    /// <summary>
    /// The step Execute acts on. Steps named Requesting, Loading or Checking wait for a completion,
    /// which keeps a request from being sent again each frame.
    /// </summary>
    private LogicState mState;
    private CheckingResManifestType mCheckingResManifestType;
    /// <summary>
    /// The configuration from the first fetch, kept for the version request and for filling in its
    /// answer. A configuration from the second fetch is not stored here but goes straight to
    /// AppVersionManager.
    /// </summary>
    private WaymarkConfig? mCurrentWaymarkConfig;
    /// <summary>
    /// The kind of file server that delivered the configuration, passed on to the version
    /// requester.
    /// </summary>
    private FileServerType mCurWaymarkFromTo;

    /// <summary>The package's app info, read at the start of the run: the versions of the package's manifests.</summary>
    private AppInfoManifest? mBuiltinAppInfo;

    public override void Enter(AppUpdaterFsmOwner entity, params object[] args)
    {
        base.Enter(entity, args);
        entity.Context.WaymarkConfigDownloader ??= new WaymarkConfigDownloader(entity.Context, entity.Request);
        // Only the first step is chosen here; loading starts with the next Execute.
        mState = LogicState.LoadAppVerisonInfo;
    }

    public override void Reset()
    {
        mState = LogicState.Idle;
        mCheckingResManifestType = CheckingResManifestType.UnKnow;
        mCurrentWaymarkConfig = null;
        mCurWaymarkFromTo = FileServerType.CDN;
        mBuiltinAppInfo = null;
    }

    protected internal override int Step => (int)mState;

    public override void Execute(AppUpdaterFsmOwner entity)
    {
        var context = entity.Context;
        // Both pumps may run completion handlers inside these calls, so mState is read only
        // afterwards and the switch sees the step they chose.
        context.WaymarkConfigDownloader?.Update();
        context.Requester?.Update();
        // A completion pumped above may have left this state.
        if (!IsCurrent)
            return;
        switch (mState)
        {
            case LogicState.LoadAppVerisonInfo:
                // Moved on before the load starts: if the load completes at once, its handler sets
                // the next step, and assigning the waiting step afterwards would overwrite that
                // and stall the run.
                mState = LogicState.LoadingAppVerisonInfo;
                LoadBuiltinAppInfo(entity);
                break;
            case LogicState.ReqWaymarkConfig:
                RequestWaymarkConfig(entity, null);
                break;
            case LogicState.CheckLocalResManifest:
                CheckLocalResManifest(entity);
                break;
            case LogicState.CheckLocalResManifesting:
                // The manifest check reports its end through this second field. If it fails
                // instead, Fail replaces mState and this case is no longer reached.
                if (mCheckingResManifestType == CheckingResManifestType.Done)
                {
                    Logger?.Info("Checking resource manifest complted!");
                    mState = LogicState.ReqHttpServer;
                }
                break;
            case LogicState.ReqHttpServer:
                RequestVersion(entity);
                break;
            case LogicState.ReqWaymarkConfigAgain:
                RequestWaymarkConfig(entity, context.GetVersionResponseInfo?.waymarkId);
                break;
            case LogicState.ReqWaymarkConfigFailure:
                entity.ChangeState<AppUpdateFailureState>();
                break;
            case LogicState.GetWaymarkCompleted:
                entity.ChangeState<AppVersionCheckState>();
                break;
        }
    }

    /// <summary>
    /// Records the error and leaves the change of state to the next Execute. Handlers must return
    /// after calling it, because a later assignment to mState would hide the failure.
    /// </summary>
    private void Fail(AppUpdaterFsmOwner entity, AppUpdaterErrorType type)
    {
        entity.Context.ErrorType = type;
        mState = LogicState.ReqWaymarkConfigFailure;
    }

    /// <summary>Wraps a completion so that it runs only for the run and the state object that asked for it.</summary>
    private Action<T> ForThisRun<T>(AppUpdaterFsmOwner entity, Action<T> handler)
    {
        var run = entity.RunId;
        return value =>
        {
            if (run == entity.RunId && IsCurrent)
                entity.Guarded(() => handler(value));
        };
    }

    // ---- app info ----

    private void LoadBuiltinAppInfo(AppUpdaterFsmOwner entity)
    {
        var path = entity.Context.GetStreamingAssetsPath(AssetsFileSystem.AppInfoFileName);
        Logger?.Debug("Start load built appinfo file , path : " + path);
        entity.Request.Load(path, ForThisRun<byte[]?>(entity, bytes => OnBuiltinAppInfo(entity, bytes)));
    }

    private void OnBuiltinAppInfo(AppUpdaterFsmOwner entity, byte[]? bytes)
    {
        // A missing and an empty file are treated alike: without the package's app info there is
        // nothing to compare the stored one with.
        if (bytes is not { Length: > 0 })
        {
            Logger?.Error("Load built app info file failure , file name is \"" + AssetsFileSystem.AppInfoFileName + "\" !");
            Fail(entity, AppUpdaterErrorType.LoadBuiltinAppInfoFailure);
            return;
        }
        AppInfoManifest built;
        Version builtVersion;
        try
        {
            built = AppVersionManager.ParseAppInfo(bytes);
            // A version text that is no version would fail every later run; it is the package's fault.
            builtVersion = new Version(built.version);
        }
        catch (Exception e)
        {
            Logger?.Error("Parse built app info failure , error stackTrace : " + e.StackTrace + " (" + e.Message + ")");
            Fail(entity, AppUpdaterErrorType.ParseBuiltinAppInfoFailure);
            return;
        }
        mBuiltinAppInfo = built;
        AppInfoManifest? local;
        Version? localVersion = null;
        // Two kinds of failure are told apart here. Stored content that does not parse is replaced
        // by the package's info, while any other error, such as a failed read, ends the run
        // because the stored data may still be good.
        try
        {
            local = AppVersionManager.LoadLocalAppInfo();
            if (local is not null)
                localVersion = new Version(local.version);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or DecoderFallbackException or Exceptions.InvalidVersionStringException)
        {
            // A stored app info that does not parse would fail every later start; the package's is a sound
            // starting point, and the version check then updates the resources again.
            Logger?.Warn("The local app info cannot be read (" + e.Message + "); the built app info is taken as current and the resources are updated again.");
            local = null;
        }
        catch (Exception e)
        {
            Logger?.Error("Parse local app info failure , error stackTrace : " + e.StackTrace + " (" + e.Message + ")");
            Fail(entity, AppUpdaterErrorType.ParseLocalAppInfoFailure);
            return;
        }
        AppInfoManifest current;
        if (local is null)
        {
            Logger?.Info("Local appinfo file is not exist , make built appinfo file as current!");
            current = built;
        }
        else
        {
            Logger?.Debug("Local veriosn : " + local.version + " , builtin verison : " + built.version);
            // The package is compared with the stored info. Package 1.2.4 over stored 1.2.3 is
            // newer, so the writable root is cleared and the package's info is used. Package 1.1.0
            // against stored 1.2.0 is lower by a minor version and ends the run. What lies
            // between, such as equal versions, keeps the stored info and the resources already
            // updated.
            var r = builtVersion.CompareTo(localVersion!);
            if (r >= Version.VersionCompareResult.HigherForPatch)
            {
                // Clearing comes before the package's info is made current, so that this info is
                // not saved into a root that is then wiped.
                if (!ClearWritableRoot(entity))
                {
                    Fail(entity, AppUpdaterErrorType.DeleteExternalStorageFilesFailure);
                    return;
                }
                Logger?.Info("Make built appinfo as current!");
                current = built;
            }
            else if (r <= Version.VersionCompareResult.LowerForMinor)
            {
                Fail(entity, AppUpdaterErrorType.AppBuiltInVersionNumNotCompatibleToExternal);
                return;
            }
            else
            {
                Logger?.Info("Make local appinfo as current!");
                current = local;
            }
        }
        try
        {
            AppVersionManager.MakeCurrentAppInfo(current);
        }
        catch (IOException e)
        {
            Logger?.Error("Save current app info failure : " + e.Message);
            Fail(entity, AppUpdaterErrorType.DeleteExternalStorageFilesFailure);
            return;
        }
        mState = LogicState.ReqWaymarkConfig;
    }

    /// <summary>Deletes every file and every folder of the writable root except the retained folders.</summary>
    private bool ClearWritableRoot(AppUpdaterFsmOwner entity)
    {
        var root = AssetsFileSystem.RootFolder;
        try
        {
            var retained = entity.RetainedDataFolderNameList;
            // The names are trimmed in place in the owner's list, one slash at each end, so
            // "/Save/" becomes "Save". Without this they could not equal the bare folder names
            // compared below; a name already trimmed passes unchanged.
            for (var i = 0; i < retained.Count; i++)
            {
                var name = retained[i];
                if (name.StartsWith('/'))
                    name = name[1..];
                if (name.EndsWith('/'))
                    name = name[..^1];
                retained[i] = name;
            }
            if (Directory.Exists(root))
            {
                // Only the folders directly under the root are compared with the list. A retained
                // folder keeps its whole content, and a retained name does not protect a folder
                // nested inside another.
                foreach (var folder in Directory.GetDirectories(root))
                {
                    if (retained.Count == 0)
                    {
                        if (Directory.Exists(folder))
                            Directory.Delete(folder, true);
                        continue;
                    }
                    var normalised = folder.Replace('\\', '/');
                    // The last path segment is the folder's own name: "data\app\Save" becomes
                    // "data/app/Save" and yields "Save". The comparison is case-sensitive, so a
                    // retained "save" would not keep it.
                    var segment = normalised[(normalised.LastIndexOf('/') + 1)..];
                    if (retained.Contains(segment, StringComparer.Ordinal))
                        continue;
                    Logger?.Debug("Deleting dirrectory that name is \"" + segment + "\".");
                    Directory.Delete(folder, true);
                }
                // Files lying directly in the root are deleted whatever the retained list says,
                // and that list covers folders only.
                foreach (var file in Directory.GetFiles(root, "*.*"))
                {
                    Logger?.Debug("Deleting file that name is \"" + file + "\".");
                    File.Delete(file);
                }
            }
            Logger?.Info("Clear external app folder that name is \"" + root + "\" completed!");
            // A root that does not exist also counts as cleared.
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger?.Fatal("Error message : " + e.Message + " \n StackTrace : " + e.StackTrace);
            // What was deleted before the error stays deleted; the caller turns this result into a
            // failed run.
            return false;
        }
    }

    // ---- Waymark configuration ----

    private void RequestWaymarkConfig(AppUpdaterFsmOwner entity, string? waymarkId)
    {
        // An empty id means the first, general fetch, and an id means the second one for a
        // particular configuration. The waiting step chosen here is what OnWaymarkConfig later
        // uses to tell the two answers apart, so it is set before the request starts.
        if (string.IsNullOrEmpty(waymarkId))
        {
            Logger?.Info("Start request waymark config!");
            mState = LogicState.RequestingWaymarkConfig;
        }
        else
        {
            Logger?.Warn("Start request waymark config that id is " + waymarkId + " !");
            mState = LogicState.RequestingWaymarkConfigAgain;
        }
        var run = entity.RunId;
        entity.Context.WaymarkConfigDownloader!.StartGetWaymarkConfigFromRemote((ok, text) =>
        {
            if (run == entity.RunId && IsCurrent)
                OnWaymarkConfig(entity, ok, text);
        }, waymarkId);
    }

    private void OnWaymarkConfig(AppUpdaterFsmOwner entity, bool success, string? text)
    {
        // Serves both fetches, so a failed second fetch ends the run just like a failed first one.
        if (!success || text is null)
        {
            Logger?.ErrorFormat("Download waymark config failure ! Current state : {0}", mState);
            Fail(entity, AppUpdaterErrorType.DownloadWaymarkFailure);
            return;
        }
        mCurWaymarkFromTo = entity.Context.WaymarkConfigDownloader!.CurRequestFileServerType;
        if (mState == LogicState.RequestingWaymarkConfig)
        {
            Logger?.Debug("Waymark content : \r\n " + text);
            entity.OnGetWaymarkContentCallback(text);
            var config = ParseWaymarkConfig(entity, text);
            if (config is null)
                return;
            mCurrentWaymarkConfig = config;
            bool fits;
            try
            {
                // Looks for a server entry for this app version. A version text in the
                // configuration that cannot be read is reported as a parse error, not as a missing
                // server.
                fits = config.GetCurrentServerData() is not null;
            }
            catch (Exceptions.InvalidVersionStringException e)
            {
                Logger?.Error("Parse waymark config that from remote file server failure! StackTrace : " + e.StackTrace + " (" + e.Message + ")");
                Fail(entity, AppUpdaterErrorType.ParseWaymarkConfigError);
                return;
            }
            if (fits)
            {
                // The configuration is not made current yet; RequestVersion does that once the
                // installed manifests are in place.
                mState = LogicState.CheckLocalResManifest;
                return;
            }
            // Made current although no server fits, because AppUpdateFailureState reads the update
            // data from AppVersionManager.WMConfig to announce the forced app update.
            AppVersionManager.MakeCurrentWaymarkConfig(config);
            Fail(entity, AppUpdaterErrorType.WaymarkConfigServersIsUnReachable);
            return;
        }
        if (mState == LogicState.RequestingWaymarkConfigAgain)
        {
            entity.OnGetWaymarkContentCallback(text);
            var config = ParseWaymarkConfig(entity, text);
            if (config is null)
                return;
            var answerId = entity.Context.GetVersionResponseInfo?.waymarkId;
            Logger?.Info("Get target config success , waymarkId : " + config.MetaData.waymarkId);
            // The second fetch must deliver exactly the id named by the version answer. If "b2"
            // was asked for and the server still delivers "b1", the run fails rather than going on
            // with an outdated configuration.
            if (string.Equals(config.MetaData.waymarkId, answerId, StringComparison.Ordinal))
            {
                AppVersionManager.MakeCurrentWaymarkConfig(config);
                mState = LogicState.GetWaymarkCompleted;
                return;
            }
            Logger?.Error("Download waymark config is invalid ! remote id : " + config.MetaData.waymarkId + "  ,  target id : " + answerId);
            Fail(entity, AppUpdaterErrorType.DownloadWaymarkConfigInvalid);
        }
    }

    /// <summary>The configuration in the answer; none (and the run failed) when it does not parse.</summary>
    private WaymarkConfig? ParseWaymarkConfig(AppUpdaterFsmOwner entity, string text)
    {
        try
        {
            return WaymarkConfig.ReadFromJson(text);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or System.Text.Json.JsonException or InvalidOperationException)
        {
            Logger?.Error("Parse waymark config that from remote file server failure! StackTrace : " + e.StackTrace + " (" + e.Message + ")");
            Fail(entity, AppUpdaterErrorType.ParseWaymarkConfigError);
            return null;
        }
    }

    // ---- installed manifests ----

    private void CheckLocalResManifest(AppUpdaterFsmOwner entity)
    {
        mState = LogicState.CheckLocalResManifesting;
        // The table data manifest is handled first. If it is switched off or already readable, the
        // check goes straight to the other manifest; otherwise StoreBuiltinManifest continues
        // there once the package's copy is saved.
        if (!AppUpdaterHints.Instance.EnableTableDataUpdate || IsInstalled(AssetsFileSystem.AppDataResManifestName))
        {
            CheckOndrelManifest(entity);
            return;
        }
        mCheckingResManifestType = CheckingResManifestType.DataRes;
        LoadBuiltinManifest(entity, AssetsFileSystem.AppDataResManifestName);
    }

    private void CheckOndrelManifest(AppUpdaterFsmOwner entity)
    {
        mCheckingResManifestType = CheckingResManifestType.OndrelRes;
        var name = AssetsFileSystem.OndrelResManifestName;
        if (!AppUpdaterHints.Instance.EnableOndrelResUpdate || IsInstalled(name))
        {
            Logger?.Info("The local manifest file that name is \"" + name + "\" is exist!");
            // Done is noticed by Execute in a later frame, which then moves on to the version
            // request.
            mCheckingResManifestType = CheckingResManifestType.Done;
            return;
        }
        Logger?.Info("The local manifest file that name is \"" + name + "\" is not exist, Start load builtin !");
        LoadBuiltinManifest(entity, name);
    }

    /// <summary>
    /// Whether the installed manifest is there and reads. One that is there but does not read counts as missing:
    /// the round would fail on it at every start, and the module loader could verify nothing against it.
    /// </summary>
    private bool IsInstalled(string name)
    {
        if (AppVersionManager.IsLocalResManifestReadable(name, out var problem))
            return true;
        if (problem is not null)
            Logger?.Warn("The local manifest file that name is \"" + name + "\" cannot be read (" + problem + ") ; it is replaced by the builtin one .");
        return false;
    }

    /// <summary>
    /// The installed manifest is now the package's: the app info must name the package's version of it, or the
    /// version check would take the version it names for installed and plan no round to fetch its files again.
    /// </summary>
    private void AdoptBuiltinVersion(UpdateResourceType type)
    {
        if (AppVersionManager.AppInfo is not { } info || mBuiltinAppInfo is not { } built)
            return;
        // Picks the pair of versions for the given manifest. If the app info says "15" and the
        // package's manifest is "12", the info is set back to "12", so the version check sees the
        // gap from 12.
        var (current, package) = type == UpdateResourceType.TableData
            ? (info.dataResVersion, built.dataResVersion)
            : (info.ondrelDataResVersion, built.ondrelDataResVersion);
        if (string.Equals(current, package, StringComparison.Ordinal))
            return;
        if (type == UpdateResourceType.TableData)
            info.dataResVersion = package;
        else
            info.ondrelDataResVersion = package;
        Logger?.Warn("The builtin manifest of version " + package + " replaces the installed one of version " + current + " ; the update fetches what differs again .");
        // Saved at once, since the next start reads the stored app info and would otherwise find
        // the replaced version again.
        AppVersionManager.SaveCurrentAppInfo();
    }

    private void LoadBuiltinManifest(AppUpdaterFsmOwner entity, string name) =>
        entity.Request.Load(entity.Context.GetStreamingAssetsPath(name), ForThisRun<byte[]?>(entity, bytes => OnBuiltinManifest(entity, name, bytes)));

    private void OnBuiltinManifest(AppUpdaterFsmOwner entity, string name, byte[]? bytes)
    {
        if (bytes is not { Length: > 0 })
        {
            // Without an installed manifest the round could only fail later; say which file is missing now.
            Logger?.Error("Load builtin manifest failure , file name is \"" + name + "\" !");
            Fail(entity, AppUpdaterErrorType.ParseLocalResManifestFailure);
            return;
        }
        try
        {
            StoreBuiltinManifest(entity, name, bytes);
        }
        catch (IOException e)
        {
            Logger?.Error("Save builtin manifest failure , file name is \"" + name + "\" : " + e.Message);
            Fail(entity, AppUpdaterErrorType.ParseLocalResManifestFailure);
        }
    }

    private void StoreBuiltinManifest(AppUpdaterFsmOwner entity, string name, byte[] bytes)
    {
        // The field tells which manifest the loaded bytes belong to, as only one is loaded at a
        // time. Each case advances it before saving; if saving fails, the caller's Fail takes
        // mState out of the checking step, so the advanced value has no effect.
        switch (mCheckingResManifestType)
        {
            case CheckingResManifestType.OndrelRes:
                mCheckingResManifestType = CheckingResManifestType.Done;
                AppVersionManager.SaveToLocalDataResManifest(bytes, name);
                AdoptBuiltinVersion(UpdateResourceType.NormalResource);
                if (AppUpdaterHints.Instance.EnableCacheUpdatePathMap)
                {
                    try
                    {
                        // Kept in the context for AppUpdateFinalState, which compares it with the
                        // installed manifest at the end of the run.
                        entity.Context.CurInPackManifest = VersionManifestParser.Parse(Encoding.UTF8.GetString(bytes));
                    }
                    catch (FormatException e)
                    {
                        Logger?.Error("Parse builtin manifest failure , file name is \"" + name + "\" : " + e.Message);
                        Fail(entity, AppUpdaterErrorType.ParseLocalResManifestFailure);
                    }
                }
                break;
            case CheckingResManifestType.DataRes:
                mCheckingResManifestType = CheckingResManifestType.OndrelRes;
                Logger?.Info("Load builtin data_resource manifest completd !");
                AppVersionManager.SaveToLocalDataResManifest(bytes, AssetsFileSystem.AppDataResManifestName);
                AdoptBuiltinVersion(UpdateResourceType.TableData);
                // Continues the chain directly, without waiting for another frame.
                CheckOndrelManifest(entity);
                break;
            default:
                throw new InvalidOperationException("Checking manifest type : " + mCheckingResManifestType);
        }
    }

    // ---- version request ----

    private void RequestVersion(AppUpdaterFsmOwner entity)
    {
        // Set before the request is sent, because OnVersionAnswer ignores an answer that arrives
        // in any other step.
        mState = LogicState.RequestingHttpServer;
        var config = mCurrentWaymarkConfig!;
        AppVersionManager.MakeCurrentWaymarkConfig(config);
        // Not null here: OnWaymarkConfig lets the run reach this step only with a configuration
        // that has a server for this app version.
        var server = config.GetCurrentServerData()!;
        var requester = entity.Context.Requester;
        // The requester is supplied from outside this state, so its absence is reported as a
        // failed version request.
        if (requester is null)
        {
            Logger?.Error("No version requester is set ; set one before the update starts.");
            Fail(entity, AppUpdaterErrorType.RequestGetVersionFailure);
            return;
        }
        requester.ReqGetVersion(server, AppVersionManager.AppInfo!.version, config.MetaData.waymarkId ?? string.Empty,
            AppUpdaterConfigManager.AppUpdaterConfig.channel, mCurWaymarkFromTo,
            ForThisRun<GetVersionResponseInfo?>(entity, info => OnVersionAnswer(entity, server, info)));
    }

    private void OnVersionAnswer(AppUpdaterFsmOwner entity, WaymarkConfig.Server server, GetVersionResponseInfo? info)
    {
        // Accepts one deciding answer; once it has moved mState on, a repeated one is dropped.
        if (mState != LogicState.RequestingHttpServer)
            return;
        var context = entity.Context;
        Logger?.DebugFormat("info != null : {0} .", info is not null);
        if (info is null)
        {
            // No answer while the server's maintenance is open is reported as maintenance, not as
            // an error. mState stays in the waiting step, so Execute starts nothing further in
            // this run.
            if (server.MaintenanceInfo.IsOpen)
            {
                Logger?.Info("The server is in maintence .");
                entity.OnMaintenanceCallBack(server.MaintenanceInfo);
                return;
            }
            Fail(entity, AppUpdaterErrorType.RequestGetVersionFailure);
            return;
        }
        // An answer of this kind is taken as it stands: its address is used uncut, no
        // configuration id is compared and no second fetch follows.
        if (info.responseFromVMS)
        {
            context.UpdateFromVMS = true;
            if (info.maintenance || info.forceUpdate)
                Logger?.InfoFormat("forceUpdate : {0}  maintenance : {1}", info.forceUpdate, info.maintenance);
            AppVersionManager.MakeCurrentServerUrl(info.url);
            context.GetVersionResponseInfo = info;
            mState = LogicState.GetWaymarkCompleted;
            return;
        }
        context.UpdateFromVMS = false;
        // Outside that branch the id is required, since the comparison below decides whether the
        // configuration in hand is current.
        if (string.IsNullOrEmpty(info.waymarkId))
        {
            Logger?.Error("The waymark id that was return by server is null or empty!");
            Fail(entity, AppUpdaterErrorType.RequestGetVersionFailure);
            return;
        }
        string? serverUrl = null;
        if (info.url is not null)
        {
            // Cuts the address at the last "/waymark" to get the server's base:
            // "host/app/waymark/12" becomes "host/app". An address without that part is used
            // whole, and a missing one stays null.
            var cut = info.url.LastIndexOf("/waymark", StringComparison.Ordinal);
            serverUrl = cut >= 0 ? info.url[..cut] : info.url;
        }
        AppVersionManager.MakeCurrentServerUrl(serverUrl);
        var config = mCurrentWaymarkConfig!;
        // The answer is completed from the configuration of the first fetch, and these values stay
        // in it even when a second configuration is fetched afterwards.
        info.maintenanceInfo = config.GetMaintenanceInfo();
        info.update_info = config.UpdateData;
        context.GetVersionResponseInfo = info;
        // A differing id means the configuration in hand is not the one the server wants. The
        // answer is already in the context, where the second fetch reads the id to ask for.
        if (!string.Equals(info.waymarkId, config.MetaData.waymarkId, StringComparison.Ordinal))
        {
            Logger?.Info(info.maintenance || info.forceUpdate
                ? "The server may be in maintence or you should to download latest app and install it .The current waymarkconfig is old , try to get latest!"
                : "The current waymarkconfig is old , try to get a new one !");
            mState = LogicState.ReqWaymarkConfigAgain;
            return;
        }
        // Maintenance and forced update are only logged here; the flags travel on in the stored
        // answer to the next state.
        if (info.maintenance || info.forceUpdate)
            Logger?.InfoFormat("forceUpdate : {0}  maintenance : {1}", info.forceUpdate, info.maintenance);
        else
            Logger?.Info("The current waymarkconfig is latest !");
        mState = LogicState.GetWaymarkCompleted;
    }

    /// <summary>
    /// The numbers are visible outside through Step, so renumbering changes what it reports.
    /// Failure has the number 11 but can follow any of the working steps.
    /// </summary>
    public enum LogicState
    {
        Idle = 0,
        LoadAppVerisonInfo = 1,
        LoadingAppVerisonInfo = 2,
        ReqWaymarkConfig = 3,
        RequestingWaymarkConfig = 4,
        CheckLocalResManifest = 5,
        CheckLocalResManifesting = 6,
        ReqHttpServer = 7,
        RequestingHttpServer = 8,
        ReqWaymarkConfigAgain = 9,
        RequestingWaymarkConfigAgain = 10,
        ReqWaymarkConfigFailure = 11,
        GetWaymarkCompleted = 12,
    }

    /// <summary>
    /// Progress of the manifest check, passed in the order DataRes, OndrelRes, Done; DataRes is
    /// skipped when that manifest needs no copy.
    /// </summary>
    public enum CheckingResManifestType
    {
        UnKnow = 0,
        DataRes = 1,
        OndrelRes = 2,
        Done = 3,
    }
}
