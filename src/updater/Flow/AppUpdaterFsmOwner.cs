using Quillmoor.AppUpdaterLib.Runtime.Configs;
using Quillmoor.AppUpdaterLib.Runtime.ResManifestParser;
using Quillmoor.AppUpdaterLib.Runtime.States;
using Quillmoor.AppUpdaterLib.Runtime.States.Concretes;
using Quillmoor.Core.FSM;
using Quillmoor.LoggerModule.Runtime;

namespace Quillmoor.AppUpdaterLib.Runtime;

/// <summary>
/// The owner of the update state machine, seen by every state as its target: the game's callbacks and filters,
/// the run's context, the machine and the one shared package and manifest loader.
/// </summary>
public sealed class AppUpdaterFsmOwner
{
    private static readonly LazyLogger s_logger = new("AppUpdaterFsmOwner");
    private static DataResManifestParser? s_dataParser;
    private static OndrelResManifestParser? s_ondrelParser;

    private readonly List<string> _retainedDataFolderNameList = new();
    private readonly List<string> _calcDiffLanConfigFolderNameList = new();
    private string _calcDiffLanConfigRootFolderName = "lang";
    private AppUpdaterContext _mContext = new();
    private StateMachine<AppUpdaterFsmOwner> mFSM;

    public AppUpdaterFsmOwner()
    {
        mFSM = new StateMachine<AppUpdaterFsmOwner>(this);
    }

    public static OndrelResManifestParser OndrelManifestParser => s_ondrelParser ??= new OndrelResManifestParser();

    public static DataResManifestParser DataResManifestParser => s_dataParser ??= new DataResManifestParser();

    public AppUpdaterState State { get; set; } = AppUpdaterState.Idle;

    public AppUpdaterCallBacks mCallBacks { get; } = new();

    public AppUpdaterFileUpdateRuleFilter? FileUpdateRuleFilter { get; private set; }

    public AppUpdaterEnableDownloadJudge? EnableDownloadJudger { get; private set; }

    public AppUpdaterFileUpdateRuleFilter? LocalModeUpdateRuleFilter { get; private set; }

    public AppUpdaterFileUpdateRuleFilter? LanDataTableUpdateRuleFilter { get; private set; }

    public List<string> RetainedDataFolderNameList => _retainedDataFolderNameList;

    public List<string> CalcDiffLanConfigFolderNameList => _calcDiffLanConfigFolderNameList;

    public string CalcDiffLanConfigRootFolderName => _calcDiffLanConfigRootFolderName;

    public AppUpdaterContext Context => _mContext;

    public StateMachine<AppUpdaterFsmOwner> FSM => mFSM;

    /// <summary>Stall limit 10 s, two tries: shared by every state and by the Waymark fetch.</summary>
    public HttpRequest Request { get; set; } = new();

    /// <summary>
    /// Changes whenever a run starts, restarts or turns into a partial download. Every completion a state waits
    /// for carries the id of the run that asked, so an answer that arrives after a restart never reaches the new
    /// run (states are pooled, so the old run's state object may already be serving the new one).
    /// </summary>
    public int RunId { get; private set; }

    public void CreateFsm() => mFSM = new StateMachine<AppUpdaterFsmOwner>(this);

    public void Init() => CreateFsm();

    public void InitializeFsm()
    {
        mFSM.SetCurrentState<AppUpdateInitState>();
        mFSM.SetGlobalState<AppUpdaterGlobalState>();
    }

    public void StartupFsm()
    {
        BeginNewRun();
        if (_mContext.IsFirstRun)
        {
            InitializeFsm();
            _mContext.IsFirstRun = false;
        }
        else
        {
            ChangeState<AppUpdateInitState>();
        }
    }

    public void ChangeState<T>() where T : State<AppUpdaterFsmOwner>, new() => mFSM.ChangeState<T>();

    public bool HandleMessage(IRoutedEventArgs e)
    {
        try
        {
            return mFSM.HandleMessage(e);
        }
        catch (Exception ex)
        {
            Fault(ex);
            return true;
        }
    }

    public bool HandleMessage(AppUpdaterInnerEventType type) => HandleMessage(new RoutedEventArgs<bool>((int)type, false));

    /// <summary>Most state steps one frame runs; a start with nothing to download needs about a dozen.</summary>
    public const int MaxStepsPerFrame = 32;

    /// <summary>The per-frame step: the loader (whose callbacks run here) and the machine.</summary>
    public void Update()
    {
        try
        {
            Request.Update();
            // A state does one step per call. A step that did not wait (a check that passed, a hand-over to the next
            // state) lets the next one run in the same frame instead of costing a frame each, which on a start with
            // nothing to download was most of the update's time; a step that waits (a request in flight) ends the
            // frame's work. The cap keeps one frame's work bounded.
            for (var i = 0; i < MaxStepsPerFrame; i++)
            {
                var state = mFSM.CurrentState;
                var step = StepOf(state);
                mFSM.Update();
                if (ReferenceEquals(state, mFSM.CurrentState) && step == StepOf(state))
                    break;
            }
        }
        catch (Exception e)
        {
            Fault(e);
        }
    }

    /// <summary>Runs a completion that arrives from outside the frame step (a download service, a requester).</summary>
    internal void Guarded(Action completion)
    {
        try
        {
            completion();
        }
        catch (Exception e)
        {
            Fault(e);
        }
    }

    /// <summary>
    /// An exception out of a state or a callback would otherwise stop the flow where it stands, with no outcome
    /// reported and the game waiting for ever: the run in progress ends as failed instead. A run that already
    /// ended keeps its outcome; the exception is only logged.
    /// </summary>
    internal void Fault(Exception e)
    {
        s_logger.Value?.Error("The update flow failed: " + e.Message + " , \n  stackTrace : \n " + e.StackTrace);
        if (State is not (AppUpdaterState.Idle or AppUpdaterState.Runing) || mFSM.CurrentState is AppUpdateFailureState)
            return;
        if (_mContext.ErrorType == AppUpdaterErrorType.None)
            _mContext.ErrorType = AppUpdaterErrorType.Unknow;
        try
        {
            ChangeState<AppUpdateFailureState>();
        }
        catch (Exception again)
        {
            s_logger.Value?.Error("The update flow's failure report failed: " + again.Message);
        }
    }

    private static int StepOf(State<AppUpdaterFsmOwner>? state) => state is BaseAppUpdaterFunctionalState functional ? functional.Step : 0;

    public void StartUpdateOperationAgain()
    {
        _mContext.Clear();
        StartupFsm();
        if (AppUpdaterHints.Instance.ManualPerformAppUpdate)
            ManualStartAppUpdate();
    }

    public void Clear() => _mContext.Clear();

    public void ManualStartAppUpdate() => HandleMessage(AppUpdaterInnerEventType.PerformAppUpdate);

    public void StartDownloadPartialDataRes()
    {
        _mContext.Clear();
        BeginNewRun();
        HandleMessage(AppUpdaterInnerEventType.StartPerformResPartialUpdateOperation);
    }

    /// <summary>Drops the work of the run in flight: its loader request and its Waymark fetch.</summary>
    internal void BeginNewRun()
    {
        RunId++;
        Request.Cancel();
        _mContext.WaymarkConfigDownloader?.Clear();
    }

    public void SetRetainedDataFolderName(string name) => _retainedDataFolderNameList.Add(name);

    public void SetCalcDiffLanConfigRootFolderName(string folder_name) => _calcDiffLanConfigRootFolderName = folder_name;

    public void SetConfigLanDataDownLoadFolderName(string folderNames, bool isClearList)
    {
        ArgumentNullException.ThrowIfNull(folderNames);
        if (isClearList)
            _calcDiffLanConfigFolderNameList.Clear();
        _calcDiffLanConfigFolderNameList.AddRange(folderNames.Split(','));
    }

    public ResManifestParser.BaseResManifestParser GetResManifestParserByType(UpdateResourceType type) => type switch
    {
        UpdateResourceType.NormalResource => OndrelManifestParser,
        UpdateResourceType.TableData => DataResManifestParser,
        _ => throw new ArgumentException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "UpdateResourceType : {0}", type), nameof(type)),
    };

    public void BindFileUpdateRuleFilter(AppUpdaterFileUpdateRuleFilter? filter) => FileUpdateRuleFilter = filter;

    public void UnBindFileUpdateRuleFilter() => FileUpdateRuleFilter = null;

    public void BindEnableDownloadJudger(AppUpdaterEnableDownloadJudge? judger) => EnableDownloadJudger = judger;

    public void UnBindEnableDownloadJudger() => EnableDownloadJudger = null;

    public void BindLocalModeUpdateRuleFilter(AppUpdaterFileUpdateRuleFilter? filter) => LocalModeUpdateRuleFilter = filter;

    public void UnBindLocalModeUpdateRuleFilter() => LocalModeUpdateRuleFilter = null;

    public void BindLanDataTableUpdateRuleFilter(AppUpdaterFileUpdateRuleFilter? filter) => LanDataTableUpdateRuleFilter = filter;

    public void UnBindLanDataTableUpdateRuleFilter() => LanDataTableUpdateRuleFilter = null;

    public void SetErrorCallback(AppUpdaterErrorCallback? callback) => mCallBacks.ErrorCallback = callback;

    public void SetServerMaintenanceCallback(AppUpdaterServerMaintenanceCallback? callback) => mCallBacks.ServermaintenanceCallback = callback;

    public void SetForceUpdateCallback(AppUpdaterForceUpdateCallback? callback) => mCallBacks.ForceUpdateCallback = callback;

    public void SetOnTargetVersionObtainCallback(AppUpdaterOnTargetVersionObtainCallback? callback) => mCallBacks.OnTargetVersionObtainCallback = callback;

    public void SetPerformCompletedCallback(AppUpdaterPerformCompletedCallback? callback) => mCallBacks.PerformCompletedCallback = callback;

    public void SetGetWaymarkContentCallback(AppUpdaterGetWaymarkContentCallback? callback) => mCallBacks.GetWaymarkContentCallback = callback;

    // The state is always written before the callback runs, so a callback that asks whether the update
    // succeeded already sees the outcome.
    public void OnErrorCallback(AppUpdaterErrorType errorType, string desc)
    {
        State = AppUpdaterState.Error;
        mCallBacks.ErrorCallback?.Invoke(errorType, desc);
    }

    public void OnMaintenanceCallBack(WaymarkConfig.MaintenanceInfo? maintenanceInfo)
    {
        State = AppUpdaterState.Maintenance;
        mCallBacks.ServermaintenanceCallback?.Invoke(maintenanceInfo);
    }

    public void OnForceUpdateCallBack(WaymarkConfig.UpdateDataInfo? info)
    {
        State = AppUpdaterState.ForceUpdate;
        mCallBacks.ForceUpdateCallback?.Invoke(info);
    }

    public void OnCompletedCallback(AppUpdateCompleteInfo info)
    {
        State = AppUpdaterState.Done;
        mCallBacks.PerformCompletedCallback?.Invoke(info);
    }

    public void OnnTargetVersionObtainCallback(string version) => mCallBacks.OnTargetVersionObtainCallback?.Invoke(version);

    public void OnGetWaymarkContentCallback(string content) => mCallBacks.GetWaymarkContentCallback?.Invoke(content);

    internal static void ResetForTests()
    {
        s_dataParser = null;
        s_ondrelParser = null;
    }

    public enum AppUpdaterState
    {
        Idle = 0,
        Runing = 1,
        Maintenance = 2,
        ForceUpdate = 3,
        Error = 4,
        Done = 5,
    }

    public sealed class AppUpdaterCallBacks
    {
        public AppUpdaterErrorCallback? ErrorCallback { get; set; }

        public AppUpdaterServerMaintenanceCallback? ServermaintenanceCallback { get; set; }

        public AppUpdaterForceUpdateCallback? ForceUpdateCallback { get; set; }

        public AppUpdaterOnTargetVersionObtainCallback? OnTargetVersionObtainCallback { get; set; }

        public AppUpdaterPerformCompletedCallback? PerformCompletedCallback { get; set; }

        public AppUpdaterGetWaymarkContentCallback? GetWaymarkContentCallback { get; set; }
    }
}
