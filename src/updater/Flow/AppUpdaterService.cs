/*
 * Connects the engine's lifecycle callbacks and the game's calls to a single AppUpdaterFsmOwner,
 * which does the actual update work. Awake builds the owner, Start may start its machine, Update
 * pumps it, and focus and quit are passed on as messages. Public calls are forwarded only while an
 * owner exists, so a callback or filter set before Awake or InitializeComponent is not kept. The
 * storage provider is the exception: it is stored here and handed to each new owner.
 */
using Engine;
using Quillmoor.AppUpdaterLib.Runtime.Interfaces;
using Quillmoor.Core.FSM;
using Quillmoor.LoggerModule.Runtime;

namespace Quillmoor.AppUpdaterLib.Runtime;

/// <summary>
/// The component that owns the update run: it creates the state machine's owner when it wakes, starts the machine
/// on its first frame unless the game starts it by hand, and pumps it every frame.
/// </summary>
public sealed class AppUpdaterService : Behaviour
{
    private static readonly LazyLogger s_mLogger = new("AppUpdaterService");

    /// <summary>
    /// Null until CreateFSMOwner runs, hence the null checks throughout; a later
    /// InitializeComponent call replaces it.
    /// </summary>
    private AppUpdaterFsmOwner? mOwner;
    /// <summary>
    /// Kept outside the owner so that a provider set before Awake still reaches the context once
    /// the owner is built.
    /// </summary>
    private IStorageInfoProvider? _mStorageInfoProvider;

    public AppUpdaterContext? Context => mOwner?.Context;

    internal AppUpdaterFsmOwner? Owner => mOwner;

    protected override void Awake()
    {
        // Only an object without a parent is marked persistent; a child is left as it is.
        if (SceneObject.Transform.Parent is null)
            SceneObject.MarkPersistent();
        CreateFSMOwner();
    }

    protected override void Start()
    {
        // The hint is read once, here, so it must be set before this component's first frame.
        // Setting it later does not hold back a machine that has already been started.
        if (!AppUpdaterHints.Instance.ManualPerformAppUpdate)
            mOwner?.StartupFsm();
    }

    protected override void Update() => mOwner?.Update();

    /// <summary>
    /// The focus flag travels as the event's argument, so this one needs a RoutedEventArgs and an
    /// int id, while quit is sent as the bare enum value.
    /// </summary>
    protected override void OnApplicationFocus(bool hasFocus) =>
        mOwner?.HandleMessage(new RoutedEventArgs<bool>((int)AppUpdaterInnerEventType.OnApplicationFocus, hasFocus));

    protected override void OnApplicationQuit() => mOwner?.HandleMessage(AppUpdaterInnerEventType.OnApplicationQuit);

    public void StartUpdate() => mOwner?.StartupFsm();

    /// <summary>
    /// Builds a new owner even when one exists. Of the settings made through this class, only the
    /// storage provider is carried over, and the new machine is not started here.
    /// </summary>
    public void InitializeComponent() => CreateFSMOwner();

    public void InitOthers()
    {
    }

    public void SetErrorCallback(AppUpdaterErrorCallback? callback) => mOwner?.SetErrorCallback(callback);

    public void SetServerMaintenanceCallback(AppUpdaterServerMaintenanceCallback? callback) => mOwner?.SetServerMaintenanceCallback(callback);

    public void SetForceUpdateCallback(AppUpdaterForceUpdateCallback? callback) => mOwner?.SetForceUpdateCallback(callback);

    public void SetOnTargetVersionObtainCallback(AppUpdaterOnTargetVersionObtainCallback? callback) => mOwner?.SetOnTargetVersionObtainCallback(callback);

    public void SetPerformCompletedCallback(AppUpdaterPerformCompletedCallback? callback) => mOwner?.SetPerformCompletedCallback(callback);

    public void SetGetWaymarkContentCallback(AppUpdaterGetWaymarkContentCallback? callback) => mOwner?.SetGetWaymarkContentCallback(callback);

    public void SetAppUpdaterRequester(Interfaces.IAppUpdaterRequester? requester)
    {
        if (mOwner is not null)
            mOwner.Context.Requester = requester;
    }

    public void SetWayMarkContent(string? data)
    {
        if (mOwner is not null)
            mOwner.Context.WaymarkContent = data;
    }

    public void SetStorageInfoProvider(IStorageInfoProvider? provider)
    {
        // Stored before the owner check, so the value survives when there is no owner yet. Passing
        // null clears both the stored provider and the one in the current context.
        _mStorageInfoProvider = provider;
        if (mOwner is not null)
            mOwner.Context.StorageInfoProvider = provider;
    }

    public void ManualStartAppUpdate()
    {
        if (mOwner is null)
            return;
        // The machine is started before the manual request is made, so that the request reaches a
        // started machine.
        mOwner.StartupFsm();
        mOwner.ManualStartAppUpdate();
    }

    public void StartUpdateAgain()
    {
        // The pattern fails both when there is no owner and when the context still has IsFirstRun
        // set; either case only logs a warning and starts nothing.
        if (mOwner is { Context.IsFirstRun: false })
            mOwner.StartUpdateOperationAgain();
        else
            WarnNotRunning();
    }

    public void StartDownloadPartialDataRes()
    {
        if (mOwner is { Context.IsFirstRun: false })
            mOwner.StartDownloadPartialDataRes();
        else
            WarnNotRunning();
    }

    /// <summary>
    /// Without an owner the comparison is null against Done, which gives false, so false does not
    /// by itself mean that an update failed.
    /// </summary>
    public bool IsSucceed() => mOwner?.State == AppUpdaterFsmOwner.AppUpdaterState.Done;

    public void BindFileUpdateRuleFilter(AppUpdaterFileUpdateRuleFilter? filter) => mOwner?.BindFileUpdateRuleFilter(filter);

    public void UnBindFileUpdateRuleFilter() => mOwner?.UnBindFileUpdateRuleFilter();

    public void BindEnableDownloadJudger(AppUpdaterEnableDownloadJudge? judger) => mOwner?.BindEnableDownloadJudger(judger);

    public void UnBindEnableDownloadJudger() => mOwner?.UnBindEnableDownloadJudger();

    public void BindLocalModeUpdateRuleFilter(AppUpdaterFileUpdateRuleFilter? filter) => mOwner?.BindLocalModeUpdateRuleFilter(filter);

    public void UnBindLocalModeUpdateRuleFilter() => mOwner?.UnBindLocalModeUpdateRuleFilter();

    public void BindLanDataTableUpdateRuleFilter(AppUpdaterFileUpdateRuleFilter? filter) => mOwner?.BindLanDataTableUpdateRuleFilter(filter);

    public void UnBindLanDataTableUpdateRuleFilter() => mOwner?.UnBindLanDataTableUpdateRuleFilter();

    public void SetCalcDiffLanConfigRootFolderName(string folder_name) => mOwner?.SetCalcDiffLanConfigRootFolderName(folder_name);

    public void SetConfigLanDataDownLoadFolderName(string folderNames, bool isClearList) => mOwner?.SetConfigLanDataDownLoadFolderName(folderNames, isClearList);

    public void SetRetainedDataFolderName(string name)
    {
        // Checked ahead of the owner, so a null or blank name throws even when there is no owner
        // to receive it.
        if (string.IsNullOrWhiteSpace(name))
            throw new ArgumentException("name", nameof(name));
        s_mLogger.Value?.Debug("Set retained data folder name : \"" + name + "\" .");
        mOwner?.SetRetainedDataFolderName(name);
    }

    private void CreateFSMOwner()
    {
        // The context is reached through the owner, so the provider can only be applied after
        // construction. A null provider is not written, which leaves whatever the context already
        // holds.
        mOwner = new AppUpdaterFsmOwner();
        mOwner.CreateFsm();
        if (_mStorageInfoProvider is not null)
            mOwner.Context.StorageInfoProvider = _mStorageInfoProvider;
    }

    private static void WarnNotRunning() =>
        s_mLogger.Value?.Warn("Please call mathod that name is \"StartUpdate\" , because the appupdater is not running yet!");
}
