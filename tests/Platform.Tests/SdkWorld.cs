using com.qmapps.survey;
using com.quillmoor.clientsdk;
using com.quillmoor.deeplink;
using com.quillmoor.share;
using Engine;
using NativeSdk;
using quillmoor;

namespace Platform.Tests;

/// <summary>Tests that drive the engine loop and the SDK bridge's process-wide singletons never run in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PlatformCollection
{
    public const string Name = "Platform statics";
}

/// <summary>
/// A fresh engine loop on a test clock, the desktop stand-in with a scenario as the native side, and the SDK
/// manager with a callback that records every event text.
/// </summary>
public sealed class SdkWorld : IDisposable
{
    public SdkWorld(SdkScenario? scenario = null, INativeBinding? binding = null, string? dataPath = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "platform-tests", Guid.NewGuid().ToString("N"));
        DataPath = dataPath ?? Path.Combine(Root, "data");
        PackageRoot = Path.Combine(Root, "package");
        Directory.CreateDirectory(Path.Combine(PackageRoot, "Resources"));
        ResetStatics();
        Clock = new TestClock();
        Loop = new EngineLoop(new EngineOptions
        {
            Clock = Clock,
            DataPath = DataPath,
            PackageRoot = PackageRoot,
            TargetFrameRate = 0,
            RunStartupHooks = false,
        });
        EngineLog.Handler = Log;
        Loop.Start();
        Native = binding as DesktopBinding;
        if (binding is null)
            Native = new DesktopBinding(scenario ?? SdkScenario.Default);
        NativeBridge.Binding = binding ?? Native!;
        Manager = QMSDKManager.Instance;
    }

    public string Root { get; }
    public string DataPath { get; }
    public string PackageRoot { get; }
    public TestClock Clock { get; }
    public EngineLoop Loop { get; }
    public RecordingLogHandler Log { get; } = new();
    public DesktopBinding? Native { get; }
    public QMSDKManager Manager { get; }
    public List<string> Events { get; } = new();

    /// <summary>Starts the SDK with the recording callback and lets the install answer arrive.</summary>
    public void Init(bool failedAutoTry = true, bool settle = true)
    {
        Manager.InitSdk(Events.Add, failedAutoTry);
        if (settle)
            Settle();
    }

    /// <summary>Advances the test clock, then runs one frame.</summary>
    public void Frame(double seconds = 0.25)
    {
        Clock.Advance(seconds);
        Loop.Step();
    }

    /// <summary>Lets the stand-in hand over every callback sent so far, then runs a frame that delivers them.</summary>
    public void Settle(double seconds = 0.25)
    {
        Assert.True(Native is null || Native.WaitIdle(), "The native stand-in did not go idle.");
        Frame(seconds);
    }

    public IEnumerable<string> EventsOf(string method) => Events.Where(e => e.Contains($"\"method\":\"{method}\"", StringComparison.Ordinal));

    public void WriteResource(string name, string json) =>
        File.WriteAllText(Path.Combine(PackageRoot, "Resources", name + ".asset.json"), json);

    public static void ResetStatics()
    {
        QMSDKManager.ResetForTests();
        QMSdkAccount.ResetForTests();
        QMSdkAdvertising.ResetForTests();
        QMSDKConfig.ResetForTests();
        TimeCostUtil.ResetForTests();
        ShareUtil.ResetForTests();
        ReferrerDeepLink.ResetForTests();
        SurveyUtil.ResetForTests();
        QMSdkUtils.ResetForTests();
        QMSdkSettings.ResetForTests();
        QMSdk.ResetForTests();
        QMAccount.ResetForTests();
        QMRemoveAccount.ResetForTests();
        QMPush.ResetForTests();
        QMHelpshift.ResetForTests();
        QMAdvertising.ResetForTests();
        QMAdjust.ResetForTests();
        QMFacebook.ResetForTests();
        QMGoogleAnalytics.ResetForTests();
        QMThinkingGame.ResetForTests();
        QMSurvey.ResetForTests();
        QMAppRate.ResetForTests();
    }

    public void Dispose()
    {
        Native?.Dispose();
        Loop.Dispose();
        ResetStatics();
        NativeBridge.Binding = new StubBinding();
        EngineLog.Handler = new ConsoleLogHandler();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
