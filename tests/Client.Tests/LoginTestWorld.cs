using System.Reflection;
using com.quillmoor.clientsdk;
using Engine;
using NativeSdk;

namespace Client.Tests;

/// <summary>
/// A fresh engine loop on a test clock with the desktop SDK stand-in playing a scenario, "AppStart" carrying
/// the SDK proxy and the login manager, and every static the login and SDK code touches reset on both ends.
/// Funnel events and attribution calls are recorded instead of sent.
/// </summary>
public sealed class LoginTestWorld : ClientTestEngine
{
    // The platform bridge keeps its state in statics of these types; their resets are internal to those assemblies.
    private static readonly string[] s_platformStatics =
    [
        "com.quillmoor.clientsdk.QMSDKManager", "com.quillmoor.clientsdk.QMSdkAccount", "com.quillmoor.clientsdk.QMSdkAdvertising",
        "com.quillmoor.clientsdk.QMSDKConfig", "com.quillmoor.clientsdk.TimeCostUtil", "quillmoor.QMSdkUtils", "quillmoor.QMSdkSettings",
        "quillmoor.QMSdk", "quillmoor.QMAccount", "quillmoor.QMRemoveAccount", "quillmoor.QMPush", "quillmoor.QMHelpshift",
        "quillmoor.QMAdvertising", "quillmoor.QMAdjust", "quillmoor.QMFacebook", "quillmoor.QMGoogleAnalytics",
        "quillmoor.QMThinkingGame", "com.qmapps.survey.QMSurvey", "quillmoor.QMAppRate",
    ];

    public LoginTestWorld(SdkScenario? scenario = null)
        : base("client-login-tests", ResetStatics)
    {
        Loop.Start();
        Native = new DesktopBinding(scenario ?? SdkScenario.Default);
        NativeBridge.Binding = Native;
        TGAUserInitMainUtil.TrackOverride = (name, properties) => Funnel.Add((name, properties));
        SDKProxy.AdjustTrackHook = Adjusts.Add;
        SDKProxy.FireBaseTrackHook = (name, json) => FireBase.Add((name, json));
        SDKProxy.ReloadHook = () => Reloads++;
        SDKProxy.InitFailureDialogHook = reload => InitFailures.Add(reload);
        LoginDialogs.ReloadHook = () => Reloads++;
        LoginDialogs.TipsHook = (key, confirm) => Tips.Add((key, confirm));
        LoginManager.QuitHook = () => Quits++;
        LoginManager.OpenUrlHook = url =>
        {
            Opened.Add(url);
            return true;
        };
        MainNotificationCenter.SDKLoginSuccessed += () => LoginSuccesses++;
        AppStart = new SceneObject("AppStart");
        Proxy = AppStart.AddComponent<SDKProxy>();
        Manager = AppStart.AddComponent<LoginManager>();
    }

    public DesktopBinding Native { get; }
    public SceneObject AppStart { get; }
    public SDKProxy Proxy { get; }
    public LoginManager Manager { get; }
    public List<(string Name, Dictionary<string, object?>? Properties)> Funnel { get; } = new();
    public List<string> Adjusts { get; } = new();
    public List<(string Name, string Json)> FireBase { get; } = new();
    public List<Action> InitFailures { get; } = new();
    public List<string> Opened { get; } = new();
    public List<(string Key, Action? Confirm)> Tips { get; } = new();
    public int Reloads { get; set; }
    public int Quits { get; set; }
    public int LoginSuccesses { get; private set; }

    public IEnumerable<string> FunnelNames => Funnel.Select(f => f.Name);

    /// <summary>Starts the SDK as the game entry does and, like the login screen, starts the login once it is ready.</summary>
    public void StartSdkAndLogin()
    {
        MainNotificationCenter.PreLoginInitiailizeComplete += () =>
        {
            Manager.InitializeLoginMgr();
            Manager.StartLogin();
        };
        Proxy.StartInitSDK();
    }

    public void Frame(double seconds = 0.05) => Step(seconds);

    /// <summary>Runs frames of <paramref name="step"/> seconds, letting the stand-in's callbacks arrive, for a span of test time.</summary>
    public void Run(double seconds, double step = 0.05)
    {
        for (var t = 0.0; t < seconds; t += step)
        {
            Assert.True(Native.WaitIdle(), "The SDK stand-in did not go idle.");
            Frame(step);
        }
        Assert.True(Native.WaitIdle(), "The SDK stand-in did not go idle.");
        Frame(step);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds or <paramref name="seconds"/> of test time passed.</summary>
    public bool RunUntil(Func<bool> done, double seconds = 30, double step = 0.05)
    {
        for (var t = 0.0; t < seconds; t += step)
        {
            if (done())
                return true;
            Native.WaitIdle();
            // Web requests and the stand-in run on real threads.
            Thread.Sleep(2);
            Frame(step);
        }
        return done();
    }

    public int SdkCalls(string method) => Native.CallsTo(method).Count();

    public static void ResetStatics()
    {
        foreach (var name in s_platformStatics)
        {
            var type = FindType(name);
            type?.GetMethod("ResetForTests", BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.Invoke(null, null);
        }
        SDKProxy.ResetForTests();
        QMAccountRemovalMessager.ResetForTests();
        MainNotificationCenter.ClearForTests();
        GameConstants.ResetForTests();
        GameServerManager.CountryCodeForTGA = string.Empty;
        TGAUserInitMainUtil.TrackOverride = null;
        LoginManager.instance = null;
        LoginManager.HotFixReload = null;
        LoginManager.QuitHook = Application.Quit;
        LoginManager.OpenUrlHook = Application.OpenUrl;
        LoginManager.ShowNoticeHook = null;
        LoginManager.ShowMaintainHook = null;
        LoginDialogs.ReloadHook = null;
        LoginDialogs.UserInstructionsHook = null;
        LoginDialogs.TipsHook = null;
        Client.Security.RSA.UnixNow = static () => Corvid.Utility.TimeUtils.UnixTimeStamp();
        Client.Security.RSA.PublicKeyXml = Client.Security.RSA.DevPublicKeyXml;
        ProcedureBase.NetworkStateOverride = null;
    }

    private static Type? FindType(string name)
    {
        foreach (var assembly in new[] { typeof(QMSDKManager).Assembly }.Concat(AppDomain.CurrentDomain.GetAssemblies()))
        {
            var t = assembly.GetType(name);
            if (t is not null)
                return t;
        }
        return null;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
            Native.Dispose();
        base.Dispose(disposing);
        if (disposing)
            NativeBridge.Binding = new StubBinding();
    }
}
