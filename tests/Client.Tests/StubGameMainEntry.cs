using System.Reflection;
using Engine;

namespace Client.Tests;

/// <summary>A routine host on "AppStart" for the stub chain, standing where the text-table manager stands.</summary>
public sealed class StubStageHost : Behaviour
{
}

/// <summary>
/// The real entry with the stage calls that need servers replaced: each records itself and finishes at once,
/// the login answers twice (as repeated login successes do), and the module is this test assembly.
/// </summary>
public sealed class StubGameMainEntry : GameMainEntry
{
    public static int Created;

    /// <summary>The asset-bundle manager answers with this error code instead of starting (0: it starts).</summary>
    public static int AssetBundleError;

    /// <summary>The module handed to the last stage; by default this test assembly, which has <c>Client.GameEntry</c>.</summary>
    public static Assembly? Module = typeof(StubGameMainEntry).Assembly;

    public static void ResetOptions()
    {
        Created = 0;
        AssetBundleError = 0;
        Module = typeof(StubGameMainEntry).Assembly;
    }

    public StubGameMainEntry() => Created++;

    protected override Behaviour? RoutineHost => m_RootGo?.GetComponent<StubStageHost>();

    protected override Assembly? HotfixAssembly => Module;

    protected override void InitGameData() => SpineJournal.Lines.Add("stage.InitGameData");

    protected override void AddGateManager(SceneObject root) => SpineJournal.Lines.Add("stage.AddGateManager");

    protected override void FindManagers(SceneObject root) => SpineJournal.Lines.Add("stage.FindManagers");

    protected override bool HasManagers => true;

    protected override void LoadDefaultLanguage(Action done)
    {
        SpineJournal.Lines.Add("stage.LoadDefaultLanguage");
        done();
    }

    protected override void AddLoginManager(SceneObject root) => SpineJournal.Lines.Add("stage.AddLoginManager");

    protected override void StartInitSDK()
    {
        SpineJournal.Lines.Add("stage.StartInitSDK");
        Instance!.StartCheckAppUpdate();
        Instance!.StartCheckAppUpdate();
    }

    protected override void RequestTrackingAuthorization() => SpineJournal.Lines.Add("stage.RequestTrackingAuthorization");

    protected override void InitPlexwire() => SpineJournal.Lines.Add("stage.InitPlexwire");

    protected override void CheckAppUpdate(Action done)
    {
        SpineJournal.Lines.Add("stage.CheckAppUpdate");
        SpineJournal.Lines.Add($"rate.CheckAppUpdate {Engine.Application.TargetFrameRate}");
        done();
    }

    protected override void InitAssetBundleManager(Action done, Action<int> error)
    {
        SpineJournal.Lines.Add("stage.InitAssetBundleManager");
        if (AssetBundleError != 0)
            error(AssetBundleError);
        else
            done();
    }

    protected override void LoadHotfix(Action done)
    {
        SpineJournal.Lines.Add("stage.LoadHotfix");
        done();
    }

    protected override void SendHotfixLoadedEvent() => SpineJournal.Lines.Add("stage.SendHotfixLoadedEvent");

    protected override void InitHotSdkCallBack() => SpineJournal.Lines.Add("stage.InitHotSdkCallBack");

    protected override void ShowLoginScreenForModule() => SpineJournal.Lines.Add("stage.ShowLoginScreenForModule");

    protected override void ShowStopDialog(bool reload) => SpineJournal.Lines.Add($"stage.ShowStopDialog({(reload ? "reload" : "quit")})");

    /// <summary>Sets the hot-update entry directly, for the forwarding tests.</summary>
    public void UseHotfixEntry(IGameHotfixEntry entry) => m_HotfixEntry = entry;
}
