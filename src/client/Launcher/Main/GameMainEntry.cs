using System.Collections;
using System.Reflection;
using Engine;
using Quillmoor.AssetBundleManager.Runtime;
using Quillmoor.Framework;

namespace Client;

/// <summary>
/// The client's game entry, created by the launcher by type name. <see cref="StartGame"/> runs the start-up
/// stages, each ending in the callback that starts the next, up to the hot-update entry <c>Client.GameEntry</c>,
/// to which every later engine call is forwarded.
/// </summary>
public class GameMainEntry : IGameEntry
{
    public const string RootName = "AppStart";
    public const string RootUIPath = "AppStart/RootUI";
    public const string AssetBundleManagerName = "AssetBundleManager";

    /// <summary>The input package's manager object, left at the root by an earlier run's UI.</summary>
    public const string InputManagerName = "EventSystem";

    public const string HotfixEntryTypeName = "Client.GameEntry";

    public static GameMainEntry? Instance;

    public static string SceneFolder = "Scenes/Terrain";

    /// <summary>A flag for the hot-update module; the launcher never reads it.</summary>
    public static bool Reboot = false;

    protected IGameHotfixEntry? m_HotfixEntry;
    protected GameInitLocManager? m_InitLocManager;
    protected GameUpdaterManager? m_AppUpdateManager;
    protected GameHotfixLoadManager? m_HotfixLoadManager;
    protected SceneObject? m_RootGo;
    protected SDKProxy? m_SDKProxy;

    // A real quit reaches the entry twice (quit, then the launcher's destruction); the module hears it once.
    private bool _quitForwarded;

    // Every login success enters the game again; the update starts once per start-up chain.
    private bool _updateStarted;

    private bool _moduleFrameSeen;

    // The frame rate the engine had before the start-up chain raised it; none while the chain doesn't pace.
    private int? _pacedFrom;

    /// <summary>
    /// The frame rate of the start-up chain where no display paces the frames (headless, offscreen). Its steps hand
    /// over from frame to frame (one message sent a frame, a read seen the frame after it finished), so at the game's
    /// 60 frames a second a start with nothing to download spent most of its update check waiting for frames.
    /// </summary>
    public const int StartupFrameRate = 240;

    /// <summary>Raised once per start-up chain, right after the module's entry has run its first frame.</summary>
    public static event Action? FirstModuleFrame;

    public IGameHotfixEntry? HotfixEntry => m_HotfixEntry;

    public SceneObject? RootGo => m_RootGo;

    public virtual void StartGame()
    {
        MemoryLog.Log("1. 框架启动");
        Instance = this;
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
        TimerLogger.InitStartTime();
        PaceStartup();
        InitManagers();
        var uiRoot = SceneObject.Find("UIRoot");
        if (uiRoot.IsAlive())
            EngineObject.Destroy(uiRoot);
    }

    public virtual void Update()
    {
        if (m_HotfixEntry is null)
            return;
        m_HotfixEntry.Update();
        if (_moduleFrameSeen)
            return;
        _moduleFrameSeen = true;
        FirstModuleFrame?.Invoke();
    }

    public virtual void LateUpdate() => m_HotfixEntry?.LateUpdate();

    public virtual void FixedUpdate() => m_HotfixEntry?.FixedUpdate();

    public virtual void QuitGame()
    {
        EndStartupPacing();
        if (m_HotfixEntry is null || _quitForwarded)
            return;
        _quitForwarded = true;
        m_HotfixEntry.QuitGame();
    }

    public virtual void OnApplicationFocus(bool focus) => m_HotfixEntry?.OnApplicationFocus(focus);

    public virtual void OnApplicationPause(bool pause) => m_HotfixEntry?.OnApplicationPause(pause);

    // A rate of 0 or less means frames already run unpaced; a display's vertical sync still paces a window.
    private void PaceStartup()
    {
        var rate = Application.TargetFrameRate;
        if (_pacedFrom is not null || rate <= 0 || rate >= StartupFrameRate)
            return;
        _pacedFrom = rate;
        Application.TargetFrameRate = StartupFrameRate;
    }

    // Something else that set its own rate meanwhile keeps it.
    private void EndStartupPacing()
    {
        if (_pacedFrom is not int rate)
            return;
        _pacedFrom = null;
        if (Application.TargetFrameRate == StartupFrameRate)
            Application.TargetFrameRate = rate;
    }

    public void InitManagers()
    {
        SetupLogger();
        InitGameData();
        m_RootGo = SceneObject.Find(RootName);
        if (!m_RootGo.IsAlive())
        {
            EngineLog.LogError("GameMainEntry: the scene has no \"AppStart\" object; start-up stops.");
            return;
        }
        AddGateManager(m_RootGo);
        FindManagers(m_RootGo);
        if (!HasManagers)
            return;
        InitGameDefaultLoc();
    }

    /// <summary>The engine log keeps errors and exceptions only from here on.</summary>
    public void SetupLogger() => EngineLog.FilterLogType = LogType.Error;

    public void InitGameDefaultLoc() => LoadDefaultLanguage(PreInitGameDefaultLoc);

    public void PreInitGameDefaultLoc()
    {
        MemoryLog.Log("2. Loc初始化结束");
        MainNotificationCenter.RaiseLocComplete();
        MainNotificationCenter.RaiseInitProgress(3, "Login_SDK_Label");
        var host = RoutineHost;
        if (host.IsAlive())
            host.StartRoutine(InitGameSDK());
        else
            EngineLog.LogError("GameMainEntry: no component to run the SDK start on; start-up stops.");
    }

    /// <summary>
    /// Starts the SDK and the login on the next frame: the text table may have loaded inside the first scene's
    /// start, before the login screen's own start has subscribed to the SDK's events. A fixed 0.06 s wait that
    /// served nothing else is gone; it only delayed every start.
    /// </summary>
    public IEnumerator InitGameSDK()
    {
        yield return null;
        InitGameLogin();
    }

    public void InitGameLogin()
    {
        TimerLogger.Log("1. 初始本地化", true);
        if (m_RootGo.IsAlive())
            AddLoginManager(m_RootGo);
        StartInitSDK();
    }

    /// <summary>Called on <see cref="Instance"/> by the login screens once the gate request has succeeded.</summary>
    public void StartCheckAppUpdate()
    {
        if (_updateStarted)
        {
            EngineLog.LogWarning("GameMainEntry: the update already started in this start-up; a second login success is ignored.");
            return;
        }
        _updateStarted = true;
        MemoryLog.Log("3. Sdk初始化结束");
        TimerLogger.Log("2. sdk初始化，登录，到获取waymark地址 ", true);
        RequestTrackingAuthorization();
        InitPlexwire();
        TimerLogger.Log("3. InitPlexwire", false);
        CheckAppUpdate(StartInitABManager);
    }

    public void StartInitABManager() => InitAssetBundleManager(InitABManagerComplete, OnInitABManagerError);

    public void InitABManagerComplete()
    {
        ABMgrHandle.SetSceneFolderName(SceneFolder);
        StartLoadHotfix();
    }

    /// <summary>No later stage runs; the player is told and can reload rather than wait on a frozen screen.</summary>
    public void OnInitABManagerError(int error)
    {
        EngineLog.LogError("OnInitABManagerError");
        EngineLog.LogError("GameMainEntry: the asset-bundle manager failed to start, error " + error);
        ShowStopDialog(reload: true);
    }

    public void StartLoadHotfix()
    {
        MemoryLog.Log("4. 热更下载结束");
        TimerLogger.Log("4. 热更检查用时 ", true);
        LoadHotfix(StartHotfixGame);
    }

    public void StartHotfixGame()
    {
        MemoryLog.Log("5. 加载dll结束");
        TimerLogger.Log("5. 加载dll用时", true);
        TimerLogger.Log("一:主工程Init总用时", true, TimerLogger.InitTime);
        SendHotfixLoadedEvent();
        var entry = CreateHotfixEntry(HotfixAssembly);
        if (entry is null)
        {
            // The same module would fail again after a reload: the only way on is to quit.
            ShowStopDialog(reload: false);
            return;
        }
        m_HotfixEntry = entry;
        InitHotSdkCallBack();
        // The module runs at the game's own rate.
        EndStartupPacing();
        m_HotfixEntry.StartGame();
    }

    /// <summary>Creates <c>Client.GameEntry</c> from the loaded module; none (with an error logged) when it can't.</summary>
    public static IGameHotfixEntry? CreateHotfixEntry(Assembly? module)
    {
        if (module is null)
        {
            EngineLog.LogError("GameMainEntry: no hot-update module is loaded; the game cannot start.");
            return null;
        }
        var type = module.GetType(HotfixEntryTypeName, false);
        if (type is null)
        {
            EngineLog.LogError($"GameMainEntry: the module {module.GetName().Name} has no type {HotfixEntryTypeName}.");
            return null;
        }
        if (!typeof(IGameHotfixEntry).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
        {
            EngineLog.LogError($"GameMainEntry: {HotfixEntryTypeName} must implement IGameHotfixEntry and have a public constructor without arguments.");
            return null;
        }
        try
        {
            return (IGameHotfixEntry)Activator.CreateInstance(type)!;
        }
        catch (TargetInvocationException e)
        {
            EngineLog.LogException(e.InnerException ?? e);
            return null;
        }
    }

    /// <summary>Called by the module when it takes over the screen.</summary>
    public void CloseLoginScreen()
    {
        ShowLoginScreenForModule();
        var rootUI = SceneObject.Find(RootUIPath);
        if (rootUI.IsAlive())
            EngineObject.Destroy(rootUI);
    }

    /// <summary>Destroys at once what an earlier run left: the bundle manager, the launcher root, the input manager.</summary>
    public static void ClearRootGo()
    {
        ClearGo(SceneObject.Find(AssetBundleManagerName));
        ClearGo(SceneObject.Find(RootName));
        ClearGo(SceneObject.Find(InputManagerName));
    }

    public static void ClearGo(SceneObject? sceneObject)
    {
        if (sceneObject.IsAlive())
            EngineObject.DestroyImmediate(sceneObject);
    }

    /// <summary>Restarts the whole start-up in this process by loading the first scene again.</summary>
    public static void Reload() => SceneLoader.LoadScene(Bootstrap.SceneName, LoadSceneMode.Single);

    // The calls into the other launcher parts, one per stage; a test entry replaces those that need servers.

    /// <summary>The component the SDK-start routine runs on.</summary>
    protected virtual Behaviour? RoutineHost => m_InitLocManager;

    /// <summary>True when "AppStart" carries every manager the stages call; otherwise the missing ones are logged.</summary>
    protected virtual bool HasManagers
    {
        get
        {
            var missing = new List<string>();
            if (m_InitLocManager is null)
                missing.Add("GameInitLocManager");
            if (m_AppUpdateManager is null)
                missing.Add("GameUpdaterManager");
            if (m_HotfixLoadManager is null)
                missing.Add("GameHotfixLoadManager");
            if (m_SDKProxy is null)
                missing.Add("SDKProxy");
            if (missing.Count == 0)
                return true;
            EngineLog.LogError("GameMainEntry: \"AppStart\" lacks " + string.Join(", ", missing) + "; start-up stops.");
            return false;
        }
    }

    /// <summary>The loaded main module.</summary>
    protected virtual Assembly? HotfixAssembly => GameHotfixLoadManager.GameAss;

    protected virtual void InitGameData() => GameCoreUtils.InitGameData();

    protected virtual void AddGateManager(SceneObject root) => root.AddComponent<GameServerManager>();

    protected virtual void FindManagers(SceneObject root)
    {
        m_InitLocManager = root.GetComponent<GameInitLocManager>();
        m_AppUpdateManager = root.GetComponent<GameUpdaterManager>();
        m_HotfixLoadManager = root.GetComponent<GameHotfixLoadManager>();
        m_SDKProxy = root.GetComponent<SDKProxy>();
    }

    protected virtual void LoadDefaultLanguage(Action done) => m_InitLocManager!.LoadDefaultLanguageConfig(done);

    protected virtual void AddLoginManager(SceneObject root) => root.AddComponent<LoginManager>();

    protected virtual void StartInitSDK() => m_SDKProxy!.StartInitSDK();

    protected virtual void RequestTrackingAuthorization() => AppAuthorizationHelper.Instance.RequestIDFATrackingAuthorization();

    protected virtual void InitPlexwire() => m_AppUpdateManager!.InitPlexwire();

    protected virtual void CheckAppUpdate(Action done) => m_AppUpdateManager!.StartCheckAppUpdate(done);

    protected virtual void InitAssetBundleManager(Action done, Action<int> error) =>
        ABMgrHandle.Initialize(done, e => error((int)e), false);

    protected virtual void LoadHotfix(Action done) => m_HotfixLoadManager!.StartLoadHotfix(done);

    protected virtual void SendHotfixLoadedEvent() => TGAUserInitMainUtil.event_inituser_load_hotfix_complete();

    protected virtual void InitHotSdkCallBack() => m_SDKProxy?.InitHotSdkCallBack();

    protected virtual void ShowLoginScreenForModule() => LoginLoadingUI.Show();

    /// <summary>The dialog of a stop in the chain: its one button reloads or quits.</summary>
    protected virtual void ShowStopDialog(bool reload) =>
        SimpleDialog.ShowLocalizedMessage("Hotfix_Load_Failed_Label", "Tips_Label", reload ? "Reload_Label" : "Exit_Game_Label",
            reload ? Reload : Application.Quit, true);
}
