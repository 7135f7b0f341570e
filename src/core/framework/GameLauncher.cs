using System.Reflection;
using Engine;
using Quillmoor.AssetBundleManager.Runtime;
using Quillmoor.Framework.Http;
using Quillmoor.Framework.Lua;
using Quillmoor.Framework.Network;
using Quillmoor.Framework.UI;
using Quillmoor.Log4NetForOndrel.Runtime;
using Quillmoor.LoggerModule.Runtime;

namespace Quillmoor.Framework;

/// <summary>
/// The first component of the "App" scene: installs the logging provider, obtains the shell modules, creates the
/// game entry by type name and forwards every frame, late frame, fixed step, focus, pause and quit to them.
/// </summary>
public class GameLauncher : Behaviour
{
    /// <summary>Full type name of the game entry class.</summary>
    public string GameEntryTypeName = string.Empty;

    /// <summary>Name of the code module holding that class; empty means the main code module.</summary>
    public string GameEntryAssembly = string.Empty;

    /// <summary>False: the launcher's object and the UI root survive scene loads.</summary>
    public bool EnableDestroy;

    public IGameEntry? GameEntry { get; private set; }

    public static UIManager? UI { get; private set; }

    public static NetworkManager? Network { get; private set; }

    public static LuaManager? Lua { get; private set; }

    public static HttpManager? Http { get; private set; }

    /// <summary>The code module an entry type is looked up in when <see cref="GameEntryAssembly"/> is empty: the program's own.</summary>
    public static string DefaultMainModuleName => Assembly.GetEntryAssembly()?.GetName().Name ?? "Quillmoor";

    protected override void Awake()
    {
        if (!EnableDestroy)
            SceneObject.MarkPersistent();
    }

    protected override void Start()
    {
        LoggerManager.SetCurrentLoggerProvider(new Log4NetLoggerProvider());
        InitFrameworkModules();
        if (CreateGameEntry(GameEntryTypeName) && GameEntry is not null)
            GameEntry.StartGame();
    }

    protected override void Update()
    {
        FrameworkEntry.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
        GameEntry?.Update();
    }

    protected override void LateUpdate()
    {
        FrameworkEntry.LateUpdate();
        GameEntry?.LateUpdate();
    }

    protected override void FixedUpdate() => GameEntry?.FixedUpdate();

    protected override void OnApplicationFocus(bool hasFocus) => GameEntry?.OnApplicationFocus(hasFocus);

    protected override void OnApplicationPause(bool paused) => GameEntry?.OnApplicationPause(paused);

    // A real quit delivers both callbacks, so this runs twice: the second module shutdown finds an empty list,
    // while the entry and the provider take the repeated call.
    protected override void OnApplicationQuit() => ShutdownAll();

    protected override void OnDestroy() => ShutdownAll();

    public void InitFrameworkModules()
    {
        Lua = FrameworkEntry.GetModule<LuaManager>();
        UI = FrameworkEntry.GetModule<UIManager>();
        Network = FrameworkEntry.GetModule<NetworkManager>();
        Http = FrameworkEntry.GetModule<HttpManager>();
        if (!EnableDestroy)
            UI.DontDestroyUIRoot();
    }

    /// <summary>Creates the entry from "type, module"; failures are console errors and leave no entry.</summary>
    public bool CreateGameEntry(string? typeName)
    {
        if (string.IsNullOrEmpty(typeName))
        {
            EngineLog.LogError("未设置游戏入口类型");
            return false;
        }
        var qualified = typeName + ", " + (string.IsNullOrEmpty(GameEntryAssembly) ? DefaultMainModuleName : GameEntryAssembly);
        var type = TypeLookup.Find(qualified);
        if (type is null || !typeof(IGameEntry).IsAssignableFrom(type))
        {
            EngineLog.LogError("无法创建游戏入口，入口类型没有实现IGameEntry接口，游戏入口类型=" + qualified);
            return false;
        }
        // A class without a parameterless constructor can't be made either; it gets the same clear error instead
        // of an exception out of the launcher's start.
        if (!type.IsClass || type.IsAbstract || type.IsGenericType || type.GetConstructor(Type.EmptyTypes) is null)
        {
            EngineLog.LogError("无法创建游戏入口，入口类型无法被实例化");
            return false;
        }
        try
        {
            GameEntry = (IGameEntry)Activator.CreateInstance(type)!;
        }
        catch (TargetInvocationException e)
        {
            EngineLog.LogException(e.InnerException ?? e);
            return false;
        }
        EngineLog.Log("创建游戏入口:" + qualified);
        return true;
    }

    public void OnABMgrInited()
    {
        if (CreateGameEntry(GameEntryTypeName) && GameEntry is not null)
            GameEntry.StartGame();
    }

    public void OnABMgrInitFailed(ResourceLoadInitError errCode) =>
        EngineLog.LogError(string.Format("AssetBundleManager初始化失败, error code = {0}", errCode.ToString()));

    private void ShutdownAll()
    {
        FrameworkEntry.ShutDown();
        GameEntry?.QuitGame();
        LoggerManager.Shutdown();
    }
}
