/*
 * Drives the launcher from the Bootstrap scene to the start of the hot-update module, with test
 * doubles in place of the real stages and module. The doubles write lines to the shared
 * SpineJournal; the tests step frames until an expected line appears, then compare the lines and
 * their order. Constructor and Dispose clear the journal and the stub's options, as both are
 * static and would carry over into the next test. A few tests skip the scenes and call the entry
 * or ClearRootGo directly.
 */
using Engine;

namespace Client.Tests;

public sealed class LauncherSpineTests : IDisposable
{
    private const string BootstrapScene = """
        { "objects": [ { "name": "Bootstrap", "components": [ { "type": "Client.Bootstrap, Quillmoor.Client" } ] } ] }
        """;

    /// <summary>
    /// The entry type is named through the launcher's fields, which is how StubGameMainEntry takes
    /// the place of the real entry. AppStart is persistent, so a reload has to remove it
    /// explicitly, and RootUI below it is what the take-over test watches.
    /// </summary>
    private const string AppScene = """
        {
          "objects": [
            {
              "name": "AppStart", "persistent": true,
              "components": [
                { "type": "Client.MemoryLog, Quillmoor.Client" },
                { "type": "Client.GameRenderSettingManager, Quillmoor.Client" },
                { "type": "Quillmoor.Framework.GameLauncher, Quillmoor.FrameworkModule",
                  "fields": { "GameEntryTypeName": "Client.Tests.StubGameMainEntry", "GameEntryAssembly": "Client.Tests" } },
                { "type": "Client.GameMainManager, Quillmoor.Client" },
                { "type": "Client.Tests.StubStageHost, Client.Tests" }
              ],
              "children": [
                { "name": "RootUI", "children": [
                  { "name": "UICanvas", "transform": { "type": "Engine.UI.RectTransform, Engine.UI" },
                    "components": [ { "type": "Engine.UI.Canvas, Engine.UI" }, { "type": "Engine.UI.CanvasScaler, Engine.UI" } ] }
                ] }
              ]
            }
          ]
        }
        """;

    /// <summary>
    /// The stage order of a complete run. Tests compare it whole or cut it at the stage where a run
    /// must stop, so a new stage has to be added here in its place.
    /// </summary>
    private static readonly string[] s_chain =
    [
        "stage.InitGameData", "stage.AddGateManager", "stage.FindManagers", "stage.LoadDefaultLanguage",
        "stage.AddLoginManager", "stage.StartInitSDK", "stage.RequestTrackingAuthorization", "stage.InitPlexwire",
        "stage.CheckAppUpdate", "stage.InitAssetBundleManager", "stage.LoadHotfix", "stage.SendHotfixLoadedEvent",
        "stage.InitHotSdkCallBack",
    ];

    private readonly SpineTestEngine _engine = new();

    public LauncherSpineTests()
    {
        SpineJournal.Lines.Clear();
        StubGameMainEntry.ResetOptions();
        SceneLoader.RegisterDocument(Bootstrap.SceneName, BootstrapScene);
        SceneLoader.RegisterDocument(Bootstrap.AppSceneName, AppScene);
    }

    public void Dispose()
    {
        _engine.Dispose();
        SpineJournal.Lines.Clear();
        StubGameMainEntry.ResetOptions();
    }

    private static List<string> Stages() => SpineJournal.Lines.Where(l => l.StartsWith("stage.", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Null until a module has started, which makes it the stop condition for stepping frames; the
    /// last match is the newest start in the journal.
    /// </summary>
    private static string? StartedHotfix() => SpineJournal.Lines.LastOrDefault(l => l.EndsWith(".StartGame", StringComparison.Ordinal));

    [Fact]
    public void CallsBeforeTheHotfixEntryExistsDoNothing()
    {
        // UseHotfixEntry has not been called, so there is no module to forward to: each call must
        // neither throw nor write a line.
        var entry = new StubGameMainEntry();
        entry.Update();
        entry.LateUpdate();
        entry.FixedUpdate();
        entry.OnApplicationFocus(false);
        entry.OnApplicationPause(true);
        entry.QuitGame();
        Assert.Empty(SpineJournal.Lines);
        Assert.Null(entry.HotfixEntry);
    }

    [Fact]
    public void EveryCallIsForwardedAndQuitOnlyOnce()
    {
        var entry = new StubGameMainEntry();
        var hotfix = new GameEntry();
        entry.UseHotfixEntry(hotfix);
        entry.Update();
        entry.LateUpdate();
        entry.FixedUpdate();
        entry.OnApplicationFocus(true);
        entry.OnApplicationPause(false);
        entry.QuitGame();
        entry.QuitGame();
        var id = hotfix.Id;
        Assert.Equal(
            [$"hotfix{id}.Update", $"hotfix{id}.LateUpdate", $"hotfix{id}.FixedUpdate", $"hotfix{id}.Focus(True)", $"hotfix{id}.Pause(False)", $"hotfix{id}.QuitGame"],
            SpineJournal.Lines);
    }

    [Fact]
    public void ReloadRunsTheWholeChainAgainInTheSameProcess()
    {
        _engine.Loop.Start(Bootstrap.SceneName);
        Assert.True(_engine.FramesUntil(() => StartedHotfix() is not null), "the first chain never reached the hot-update entry");
        Assert.Equal(s_chain, Stages());
        var first = GameMainEntry.Instance!;
        var firstHotfix = (GameEntry)first.HotfixEntry!;
        Assert.Equal($"hotfix{firstHotfix.Id}.StartGame", StartedHotfix());
        Assert.True(_engine.FramesUntil(() => SpineJournal.Count($"hotfix{firstHotfix.Id}.Update") > 0), "frames are not forwarded");

        GameConstants.TestUserId = "kept across reloads";
        // Without this, StartedHotfix would still find the first run's line and the wait below
        // would end at once. It also limits the counts that follow to what happens from the reload
        // on.
        SpineJournal.Lines.Clear();
        GameMainEntry.Reload();
        Assert.True(_engine.FramesUntil(() => StartedHotfix() is not null), "the reload never reached the hot-update entry");

        // The old launcher went with the old "AppStart": its entry quit its module once, and a new chain ran.
        Assert.Equal(1, SpineJournal.Count($"hotfix{firstHotfix.Id}.QuitGame"));
        Assert.Equal(s_chain, Stages());
        // Created is not part of the journal, so it still counts the first entry as well as the
        // second.
        Assert.Equal(2, StubGameMainEntry.Created);
        var second = GameMainEntry.Instance!;
        Assert.NotSame(first, second);
        Assert.NotSame(firstHotfix, second.HotfixEntry);
        // The persistent scene is searched too because AppStart is marked persistent; a leftover
        // of the first run would make two matches and fail Single.
        Assert.Single(SceneLoader.LoadedScenes.Concat([SceneLoader.PersistentScene]).SelectMany(s => s.GetRootObjects()), o => o.Name == "AppStart");
        Assert.Equal("kept across reloads", GameConstants.TestUserId);

        var secondHotfix = (GameEntry)second.HotfixEntry!;
        _engine.Loop.RequestQuit();
        _engine.Frame();
        _engine.Frame();
        Assert.Equal(1, SpineJournal.Count($"hotfix{secondHotfix.Id}.QuitGame"));
        // Counted since the journal was cleared just before the reload: the replaced module got no
        // further frame.
        Assert.Equal(0, SpineJournal.Count($"hotfix{firstHotfix.Id}.Update"));
    }

    // Where no display paces the frames, the chain's frame-to-frame hand-overs run at the start-up rate; the module
    // starts at the rate the engine had, and a rate that was already higher or unpaced is left alone.
    [Theory]
    [InlineData(60, 240, 60)]
    [InlineData(30, 240, 30)]
    [InlineData(0, 0, 0)]
    [InlineData(500, 500, 500)]
    public void TheStartUpChainRunsAtTheStartUpRateAndTheModuleStartsAtTheEnginesRate(int engineRate, int duringChain, int atModuleStart)
    {
        // The rate is set after Start and before the first frame stepped here, so the chain meets
        // it as the engine's own. A rate of 30 is below 240, so it is raised for the chain and
        // comes back as 30; 0 and 500 pass through unchanged.
        _engine.Loop.Start(Bootstrap.SceneName);
        Application.TargetFrameRate = engineRate;
        Assert.True(_engine.FramesUntil(() => StartedHotfix() is not null));
        Assert.Contains($"rate.CheckAppUpdate {duringChain}", SpineJournal.Lines);
        Assert.Contains($"rate.StartGame {atModuleStart}", SpineJournal.Lines);
        Assert.Equal(atModuleStart, Application.TargetFrameRate);
    }

    [Fact]
    public void AChainThatStopsGivesTheEngineItsRateBackWhenItQuits()
    {
        // Makes the asset bundle stage fail, so the chain ends at a dialog and starts no module.
        // The start-up rate then stays in force until QuitGame gives the old one back.
        StubGameMainEntry.AssetBundleError = 3;
        _engine.Loop.Start(Bootstrap.SceneName);
        Application.TargetFrameRate = 60;
        Assert.True(_engine.FramesUntil(() => SpineJournal.Lines.Contains("stage.ShowStopDialog(reload)")));
        Assert.Equal(GameMainEntry.StartupFrameRate, Application.TargetFrameRate);
        GameMainEntry.Instance!.QuitGame();
        Assert.Equal(60, Application.TargetFrameRate);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void StageMarkersAreWrittenOnlyWhenSwitchedOn(bool on)
    {
        MemoryLog.UseLog = on;
        TimerLogger.UseTimerLogger = on;
        _engine.Loop.Start(Bootstrap.SceneName);
        Assert.True(_engine.FramesUntil(() => StartedHotfix() is not null));

        string[] memory = ["1. 框架启动", "2. Loc初始化结束", "3. Sdk初始化结束", "4. 热更下载结束", "5. 加载dll结束"];
        string[] timer = ["1. 初始本地化", "2. sdk初始化，登录，到获取waymark地址 ", "3. InitPlexwire", "4. 热更检查用时 ", "5. 加载dll用时", "一:主工程Init总用时"];
        var memoryLines = _engine.Log.Containing(" ===>");
        var timerLines = _engine.Log.Containing("=======> ");
        if (!on)
        {
            Assert.Empty(memoryLines);
            Assert.Empty(timerLines);
            return;
        }
        // Cuts out the text between the marker that opens the line and the usage text after it.
        // The first entry, 启动, comes before the five numbered stage markers and is checked apart
        // from them.
        var tips = memoryLines.Select(l => l[" ===>".Length..l.IndexOf(" 当前使用量", StringComparison.Ordinal)]).ToList();
        Assert.Equal("启动", tips[0]);
        Assert.Equal(memory, tips.Skip(1));
        // Cut at the last colon, not the first: the label 一:主工程Init总用时 holds one itself, and a cut
        // at the first would leave just 一.
        Assert.Equal(timer, timerLines.Select(l => l["=======> ".Length..l.LastIndexOf(':')]));
    }

    [Fact]
    public void TheModuleTakingOverTheScreenRemovesTheLauncherUiAtTheEndOfTheFrame()
    {
        _engine.Loop.Start(Bootstrap.SceneName);
        Assert.True(_engine.FramesUntil(() => StartedHotfix() is not null));
        GameMainEntry.Instance!.CloseLoginScreen();
        Assert.Contains("stage.ShowLoginScreenForModule", SpineJournal.Lines);
        // Code that runs between CloseLoginScreen and the end of the frame can still meet the
        // launcher's UI. Only RootUI goes; AppStart has to stay, as it carries the launcher that
        // forwards frames to the module.
        Assert.NotNull(SceneObject.Find("AppStart/RootUI"));
        _engine.Frame();
        Assert.Null(SceneObject.Find("AppStart/RootUI"));
        Assert.NotNull(SceneObject.Find("AppStart"));
    }

    [Fact]
    public void AnAssetBundleManagerFailureStopsBeforeTheModuleWithAReloadDialog()
    {
        StubGameMainEntry.AssetBundleError = 3;
        _engine.Loop.Start(Bootstrap.SceneName);
        Assert.True(_engine.FramesUntil(() => SpineJournal.Lines.Contains("stage.ShowStopDialog(reload)")));
        // The dialog line alone would not show that the chain stopped; ten more frames give a
        // later stage the chance to appear.
        for (var i = 0; i < 10; i++)
            _engine.Frame();
        // Leaves the ten stages from InitGameData to InitAssetBundleManager, followed by the
        // dialog.
        Assert.Equal(s_chain.TakeWhile(s => s != "stage.LoadHotfix").Append("stage.ShowStopDialog(reload)"), Stages());
        Assert.Single(_engine.Log.Containing("OnInitABManagerError"));
        Assert.Null(StartedHotfix());
    }

    [Fact]
    public void AModuleWithoutTheEntryTypeStopsWithAQuitDialogAndForwardsNothing()
    {
        // The runtime's core library is a real assembly without Client.GameEntry, so a module is
        // present and only the entry look-up fails.
        StubGameMainEntry.Module = typeof(object).Assembly;
        _engine.Loop.Start(Bootstrap.SceneName);
        Assert.True(_engine.FramesUntil(() => SpineJournal.Lines.Contains("stage.ShowStopDialog(quit)")));
        _engine.Frame();
        Assert.DoesNotContain("stage.InitHotSdkCallBack", Stages());
        Assert.Null(GameMainEntry.Instance!.HotfixEntry);
        Assert.DoesNotContain(SpineJournal.Lines, l => l.StartsWith("hotfix", StringComparison.Ordinal));
    }

    [Fact]
    public void AModuleWithoutTheEntryTypeStopsWithAnError()
    {
        // A wrong assembly and a missing one both give null, but each writes its own log line,
        // which tells the two causes apart.
        Assert.Null(GameMainEntry.CreateHotfixEntry(typeof(object).Assembly));
        Assert.Null(GameMainEntry.CreateHotfixEntry(null));
        Assert.Single(_engine.Log.Containing("has no type Client.GameEntry"));
        Assert.Single(_engine.Log.Containing("no hot-update module is loaded"));
        Assert.NotNull(GameMainEntry.CreateHotfixEntry(typeof(GameEntry).Assembly));
    }

    [Fact]
    public void ClearRootGoDestroysWhatAnEarlierRunLeftAndIsQuietOnAFirstStart()
    {
        _engine.Loop.Start();
        GameMainEntry.ClearRootGo();
        var app = new SceneObject("AppStart");
        app.MarkPersistent();
        // The child is not marked persistent itself and must go with its parent, whereas the
        // unrelated root object Other has to survive.
        new SceneObject("Child").Transform.SetParent(app.Transform);
        var ab = new SceneObject("AssetBundleManager");
        ab.MarkPersistent();
        var keep = new SceneObject("Other");
        GameMainEntry.ClearRootGo();
        Assert.False(app.IsAlive());
        Assert.False(ab.IsAlive());
        Assert.Null(SceneObject.Find("AppStart/Child"));
        Assert.True(keep.IsAlive());
    }
}
