/*
 * Drives AppUpdaterManager through whole runs, from the start to the first callback, and checks
 * which outcome the run reports. The constructor lays out a package at version 1.0.1; a test then
 * adds files or an answer, calls Start to initialise the manager and register callbacks, and calls
 * Run to step engine frames. The callbacks append to _outcomes, which Run waits on, and keep their
 * data in _completed and _forced. Files and configuration have to be in place before Start, while
 * further callbacks can be registered after it because no frame has run yet. The manager is
 * static, so disposing the engine resets its state between tests.
 */
using Quillmoor.AppUpdaterLib.Runtime;
using Quillmoor.AppUpdaterLib.Runtime.Configs;
using Quillmoor.AppUpdaterLib.Runtime.Managers;
using Quillmoor.AppUpdaterLib.Runtime.Protocols;

namespace Updater.Tests;

/// <summary>The update flow's states on a fake requester, with the Waymark text handed in and no file server.</summary>
[Collection(UpdaterCollection.Name)]
public sealed class UpdateFlowTests : IDisposable
{
    /// <summary>
    /// The server accepts the package's 1.0.1 and is marked as in maintenance. That mark decides
    /// the outcome when the version request brings no answer; runs that get an ordinary version
    /// answer still complete with it set.
    /// </summary>
    private const string Waymark = """{"_meta_auto_gen_":{"id":"w1"},"servers":[{"url":"tcp://127.0.0.1:7100","version_min":"1.0.0","maintenance":true}]}""";

    private readonly UpdaterEngine _engine = new(config: new AppUpdaterConfig { cdnUrl = "http://127.0.0.1:9/cdn", ossUrl = "http://127.0.0.1:9/oss", channel = "dev" });
    private readonly FakeRequester _requester = new();
    /// <summary>
    /// Callback names in order of arrival, so a test can check both the first outcome and that no
    /// second one followed it.
    /// </summary>
    private readonly List<string> _outcomes = new();
    private AppUpdateCompleteInfo? _completed;
    private WaymarkConfig.UpdateDataInfo? _forced;

    public UpdateFlowTests()
    {
        // An answer of d1, r1 and revision 1 matches this package exactly, which is how tests get
        // a run with nothing to download.
        _engine.WritePackageFile("app_info.x", AppInfo("1.0.1"));
        _engine.WritePackageFile("res_data.json", "{}");
        _engine.WritePackageFile(AssetsFileSystem.OndrelResManifestName, "{}");
    }

    public void Dispose() => _engine.Dispose();

    private static string AppInfo(string version) => $$"""{"version":"{{version}}","dataResVersion":"d1","ondrelDataResVersion":"r1","TargetPlatform":"Linux"}""";

    /// <summary>
    /// Prepares a run without stepping a frame. Init has to come before SetWayMarkContent, which
    /// throws on an uninitialised manager. With manual false the start call is left to the test.
    /// </summary>
    private void Start(string waymark = Waymark, bool manual = true)
    {
        AppUpdaterManager.AppUpdaterHint(AppUpdaterHintName.MANUAL_PERFORM_APP_UPDATE, manual ? 1 : 0);
        AppUpdaterManager.Init();
        AppUpdaterManager.AppUpdaterSetAppUpdaterRequester(_requester);
        AppUpdaterManager.SetWayMarkContent(waymark);
        AppUpdaterManager.AppUpdaterSetErrorCallback((type, _) => _outcomes.Add("error " + (int)type));
        AppUpdaterManager.AppUpdaterSetServerMaintenanceCallback(_ => _outcomes.Add("maintenance"));
        AppUpdaterManager.AppUpdaterSetForceUpdateCallback(info =>
        {
            _forced = info;
            _outcomes.Add("force update");
        });
        AppUpdaterManager.AppUpdaterSetPerformCompletedCallback(info =>
        {
            _completed = info;
            _outcomes.Add("done");
        });
        if (manual)
            AppUpdaterManager.ManualStartAppUpdate();
    }

    /// <summary>
    /// Steps frames for at most 10 s of wall time and returns the first outcome. Stepping stops as
    /// soon as one is recorded, so later checks on _outcomes cover callbacks up to the end of that
    /// frame.
    /// </summary>
    private string Run()
    {
        Assert.True(_engine.RunUntil(() => _outcomes.Count > 0, wallSeconds: 10), "the run ended with no callback");
        return _outcomes[0];
    }

    [Fact]
    public void ManualModeWaitsForTheStartAndNothingChangedCompletesWithoutRounds()
    {
        _requester.Answer = () => FakeRequester.Vms("d1", "r1", "1");
        Start(manual: false);
        // Twenty frames advance the test clock by one second, enough for a request to go out if
        // the run had started by itself.
        for (var i = 0; i < 20; i++)
            _engine.Frame();
        Assert.Equal(0, _requester.Requests);
        Assert.False(AppUpdaterManager.AppUpdaterIsSucceed());

        AppUpdaterManager.ManualStartAppUpdate();
        Assert.Equal("done", Run());
        // The server's revision 1 equals the installed 1.0.1, so the run completes without
        // reporting an updated version.
        Assert.False(_completed!.VersionUpdated);
        Assert.True(AppUpdaterManager.AppUpdaterIsSucceed());
        Assert.Equal("1.0.1", _requester.LastAppVersion);
        // The package's app info became current and was written to the writable root.
        Assert.True(File.Exists(Path.Combine(_engine.WritableRoot, "app_info.x")));
    }

    [Fact]
    public void StepsThatFinishAtOnceRunOnInTheSameFrame()
    {
        var answeredAt = -1;
        // The answer is built inside the requester's Update, so the frame noted here is the one in
        // which the updater receives it.
        _requester.Answer = () =>
        {
            answeredAt = Engine.Time.FrameCount;
            return FakeRequester.Vms("d1", "r1", "1");
        };
        var doneAt = -1;
        Start();
        AppUpdaterManager.AppUpdaterSetPerformCompletedCallback(_ =>
        {
            doneAt = Engine.Time.FrameCount;
            _outcomes.Add("done");
        });

        Assert.Equal("done", Run());
        // The answer's checks, the completed state and the final state wait for nothing: no frame between them.
        Assert.True(answeredAt > 0);
        // Equal frame numbers mean that no state between the answer and the completion callback
        // gave up a frame.
        Assert.Equal(answeredAt, doneAt);
    }

    /// <summary>
    /// Each first value selects a response in the switch of the test below; the second is the text
    /// a callback adds to _outcomes. The refused revisions show the accepted form: digits without
    /// sign or blank, at least one and fewer than five. Five digits fail even when their value is
    /// small, as in 00007.
    /// </summary>
    public static TheoryData<string, string> Answers => new()
    {
        { "maintenance", "maintenance" },
        { "force", "force update" },
        { "no data version", "error 9" },
        { "older revision", "error 11" },
        { "revision not a number", "error 12" },
        { "revision past the grammar", "error 12" },
        { "revision of five digits, leading zeros", "error 12" },
        { "revision with a minus sign", "error 12" },
        { "empty revision", "error 12" },
        { "revision with a sign", "error 12" },
        { "revision with a blank", "error 12" },
        { "no answer, server in maintenance", "maintenance" },
        { "entry point names another config", "error 7" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void VersionAnswersEndTheRunAsTheyShould(string answer, string outcome)
    {
        // The cases differ from a matching answer in one respect where possible: revision 0 is
        // older than the installed 1, and the id w2 differs from the w1 of the Waymark text. A
        // null response stands for a request that got no answer.
        _requester.Answer = answer switch
        {
            "maintenance" => () => new GetVersionResponseInfo { responseFromVMS = true, maintenance = true, maintenanceInfo = new WaymarkConfig.MaintenanceInfo { IsOpen = true } },
            "force" => () => new GetVersionResponseInfo { responseFromVMS = true, forceUpdate = true, update_info = new WaymarkConfig.UpdateDataInfo { Versoin = "2.0.0" } },
            "no data version" => () => FakeRequester.Vms("", "r1", "1"),
            "older revision" => () => FakeRequester.Vms("d1", "r1", "0"),
            "revision not a number" => () => FakeRequester.Vms("d1", "r1", "x"),
            "revision past the grammar" => () => FakeRequester.Vms("d1", "r1", "10000"),
            "revision of five digits, leading zeros" => () => FakeRequester.Vms("d1", "r1", "00007"),
            "revision with a minus sign" => () => FakeRequester.Vms("d1", "r1", "-7"),
            "empty revision" => () => FakeRequester.Vms("d1", "r1", ""),
            "revision with a sign" => () => FakeRequester.Vms("d1", "r1", "+7"),
            "revision with a blank" => () => FakeRequester.Vms("d1", "r1", " 7"),
            "no answer, server in maintenance" => () => null,
            "entry point names another config" => () => new GetVersionResponseInfo { url = "http://h/waymark", waymarkId = "w2", update_detail = new ResUpdateDetail { DataVersion = "d1", ResVersion = "r1", ResVersionNum = "1" } },
            _ => throw new ArgumentOutOfRangeException(nameof(answer)),
        };
        Start();
        Assert.Equal(outcome, Run());
        Assert.Single(_outcomes);
        // The rows of this theory end in maintenance, a forced update or an error, so everything
        // else maps to Error.
        var expected = outcome switch
        {
            "maintenance" => AppUpdaterFsmOwner.AppUpdaterState.Maintenance,
            "force update" => AppUpdaterFsmOwner.AppUpdaterState.ForceUpdate,
            _ => AppUpdaterFsmOwner.AppUpdaterState.Error,
        };
        Assert.Equal(expected, AppUpdaterManager.Service!.Owner!.State);
    }

    // Without "update_info" the notice still comes, with an empty record: the app must be updated either way.
    [Theory]
    [InlineData("", "")]
    [InlineData(""","update_info":{"version":"2.0.0","url_store":"https://store"}""", "2.0.0")]
    public void NoServerForThisVersionIsAForcedUpdateWithWhateverUpdateInformationThereIs(string updateInfo, string version)
    {
        // The server asks for at least 9.0.0 and the package is 1.0.1, so no server fits and the
        // run ends before any version request. updateInfo brings its own leading comma, which
        // keeps the joined text valid JSON when it is empty.
        Start("""{"_meta_auto_gen_":{"id":"w1"},"servers":[{"url":"tcp://h:1","version_min":"9.0.0"}]""" + updateInfo + "}");
        Assert.Equal("force update", Run());
        Assert.Single(_outcomes);
        Assert.Equal(0, _requester.Requests);
        // _forced must be set in both rows; without update information its version may be null or
        // empty, and both count as the empty string here.
        Assert.Equal(version, _forced!.Versoin ?? string.Empty);
        Assert.Equal(AppUpdaterFsmOwner.AppUpdaterState.ForceUpdate, AppUpdaterManager.Service!.Owner!.State);
    }

    // The revision is the patch part as sent: leading zeros stay in the saved app info, the target drops them.
    [Theory]
    [InlineData("007", "1.0.7", "1.0.007")]
    [InlineData("0001", "1.0.1", "1.0.0001")]
    [InlineData("12", "1.0.12", "1.0.12")]
    public void ARevisionWithLeadingZerosIsAcceptedAndSavedAsWritten(string revision, string target, string saved)
    {
        _requester.Answer = () => FakeRequester.Vms("d1", "r1", revision);
        string? announced = null;
        Start();
        // Registered after Start but before the first frame, so it is in place when the target
        // version is announced.
        AppUpdaterManager.AppUpdaterSetOnTargetVersionObtainCallback(v => announced = v);
        Assert.Equal("done", Run());
        Assert.Equal(target, announced);
        // Reads the app info back from storage: for revision 007 the announced target is 1.0.7
        // while the stored text stays 1.0.007.
        Assert.Equal(saved, AppVersionManager.LoadLocalAppInfo()!.version);
    }

    // The installed revision is ahead of the server's: defended when the installed files verify, otherwise the
    // server's older revision is taken (a withdrawn file has no MD5 in the installed manifest).
    [Theory]
    [InlineData("ui/a.x", "resource/ui/a.x#1#0cc175b9c0f1b6a831c399e269772661", "error 11")]
    [InlineData("ui/a.x", "resource/ui/a.x#1#", "done")]
    public void AnOlderServerRevisionIsTakenOnlyWhenTheInstalledFilesDoNotVerify(string name, string value, string outcome)
    {
        // The installed revision 5 is ahead of the answer's 3. The manifest entry of the first row
        // matches the file written below, so the run refuses to go back; the second row's entry
        // has no MD5 to verify against.
        _engine.WriteLocalFile("app_info.x", AppInfo("1.0.5"));
        _engine.WriteLocalFile(AssetsFileSystem.OndrelResManifestName, "{\"" + name + "\":\"" + value + "\"}");
        _engine.WriteLocalFile(name, "a");
        _requester.Answer = () => FakeRequester.Vms("d1", "r1", "3");
        Start();
        Assert.Equal(outcome, Run());
        // A refused answer leaves the stored version at 1.0.5; an accepted one lowers it to 1.0.3.
        Assert.Equal(outcome == "done" ? "1.0.3" : "1.0.5", AppVersionManager.LoadLocalAppInfo()!.version);
    }

    [Fact]
    public void OlderPackageInMajorOrMinorIsError18()
    {
        // The minor part decides: 1.1.9 is older than 1.2.0 although its patch part is higher.
        _engine.WriteLocalFile("app_info.x", AppInfo("1.2.0"));
        _engine.WritePackageFile("app_info.x", AppInfo("1.1.9"));
        Start();
        Assert.Equal("error 18", Run());
    }

    [Fact]
    public void NewerPackageClearsTheWritableRootButTheRetainedFolders()
    {
        // Going from 1.2.9 to 1.3.0 raises the minor part while the patch part falls, so comparing
        // patch parts alone would miss the newer package.
        _engine.WriteLocalFile("app_info.x", AppInfo("1.2.9"));
        _engine.WriteLocalFile("dlc/keep.txt", "kept");
        _engine.WriteLocalFile("old/drop.txt", "dropped");
        _engine.WriteLocalFile("top.txt", "dropped");
        _engine.WritePackageFile("app_info.x", AppInfo("1.3.0"));
        // Revision 0 equals the patch part of the new package, so the answer is not taken for an
        // older one.
        _requester.Answer = () => FakeRequester.Vms("d1", "r1", "0");
        Start();
        // The name is given with slashes on both sides and still has to match the folder dlc under
        // the writable root.
        AppUpdaterManager.AppUpdaterSetRetainedDataFolderName("/dlc/");
        Assert.Equal("done", Run());
        Assert.True(File.Exists(Path.Combine(_engine.WritableRoot, "dlc", "keep.txt")));
        Assert.False(Directory.Exists(Path.Combine(_engine.WritableRoot, "old")));
        Assert.False(File.Exists(Path.Combine(_engine.WritableRoot, "top.txt")));
        Assert.StartsWith("1.3.", AppVersionManager.AppInfo!.version, StringComparison.Ordinal);
        // The user folder beside the root is never touched.
        Assert.Equal(AssetsFileSystem.PersistentDataPath + "/k_u", AssetsFileSystem.UserFolder);
    }

    /// <summary>
    /// Four ways to be unreadable: a part that is not a number, a patch of five digits, an empty
    /// part and JSON that breaks off.
    /// </summary>
    public static TheoryData<string> UnreadableStoredAppInfos => new()
    {
        AppInfo("1.x.0"),
        AppInfo("1.0.00007"),
        AppInfo("1..5"),
        """{"version":"1.0.""",
    };

    // A stored app info that does not parse must not fail every later start: the package's is taken and the
    // stored one rewritten, and the run goes on to update from there.
    [Theory]
    [MemberData(nameof(UnreadableStoredAppInfos))]
    public void AStoredAppInfoThatDoesNotParseFallsBackToThePackagesOwn(string stored)
    {
        _engine.WriteLocalFile("app_info.x", stored);
        _requester.Answer = () => FakeRequester.Vms("d1", "r1", "1");
        Start();
        Assert.Equal("done", Run());
        // The request already carries the package's version, so the fallback happens before the
        // server is asked.
        Assert.Equal("1.0.1", _requester.LastAppVersion);
        // Parses the file itself rather than asking the manager, which proves that the unreadable
        // text on disk was replaced.
        var rewritten = AppVersionManager.ParseAppInfo(File.ReadAllBytes(Path.Combine(_engine.WritableRoot, "app_info.x")));
        Assert.Equal("1.0.1", rewritten.version);
    }

    // A run that skips the update still builds the bundle path map from the installed manifest: one it cannot read
    // leaves the installed bundles unreachable, which is a failure, not a success.
    [Fact]
    public void AnInstalledManifestTheFinalStateCannotReadEndsInError14()
    {
        // Replaces the configuration the constructor wrote; this has to happen before Start for
        // the run to see skipAppUpdater.
        _engine.WriteConfig(new AppUpdaterConfig { cdnUrl = "http://127.0.0.1:9/cdn", ossUrl = "http://127.0.0.1:9/oss", channel = "dev", skipAppUpdater = true });
        // The JSON lacks its closing brace, so the manifest exists but cannot be parsed.
        _engine.WriteLocalFile(AssetsFileSystem.OndrelResManifestName, """{"a.x":"resource/a.x#1""");
        Start();
        Assert.Equal("error 14", Run());
        Assert.False(AppUpdaterManager.AppUpdaterIsSucceed());
        Assert.Single(_outcomes);
    }

    [Fact]
    public void APackageVersionWithAnEmptyPartIsRefusedAtTheCheck()
    {
        // The stored app info can fall back to the package's, but the package's own has nothing
        // behind it, so the run ends in an error.
        _engine.WritePackageFile("app_info.x", AppInfo("1..5"));
        Start();
        Assert.Equal("error 2", Run());
    }

    [Fact]
    public void AnExceptionInAGameCallbackEndsTheRunWithAnError()
    {
        _requester.Answer = () => FakeRequester.Vms("d1", "r1", "1");
        Start();
        // The exception must be turned into error 21 inside the run; if it escaped, it would come
        // out of the frame step and Run would throw instead of returning an outcome.
        AppUpdaterManager.AppUpdaterSetOnTargetVersionObtainCallback(_ => throw new InvalidOperationException("a fault in the game's callback"));
        Assert.Equal("error 21", Run());
        Assert.Equal(AppUpdaterFsmOwner.AppUpdaterState.Error, AppUpdaterManager.Service!.Owner!.State);
    }

    [Fact]
    public void ARestartNeverLetsTheOldRunsAnswerIn()
    {
        // With a delay of -1 the fake requester keeps the callback pending, which holds the first
        // run at its version request.
        _requester.Delay = -1;
        Start();
        Assert.True(_engine.RunUntil(() => _requester.Requests == 1, wallSeconds: 10));
        // Taking the callback also clears it in the requester, so the old run can be answered by
        // hand after the restart.
        var stale = _requester.TakePending()!;

        // Set before the restart because the requester copies the delay when a request arrives.
        _requester.Delay = 0;
        _requester.Answer = () => FakeRequester.Vms("d1", "r1", "1");
        AppUpdaterManager.AppUpdaterStartUpdateAgain();
        // The old run's answer arrives now: a maintenance answer that must not end the new run.
        stale(new GetVersionResponseInfo { responseFromVMS = true, maintenance = true });
        Assert.Equal("done", Run());
        // A maintenance entry here would mean that the stale answer had reached the new run. The
        // two requests counted below are one for each run.
        Assert.Equal(["done"], _outcomes);
        Assert.Equal(2, _requester.Requests);
    }

    [Fact]
    public void GuardedOperationsNameThemselvesBeforeInit()
    {
        // The message is compared word for word, so its wording, spacing and the name of the
        // called method are fixed by this test.
        var e = Assert.Throws<NullReferenceException>(() => AppUpdaterManager.SetWayMarkContent("x"));
        Assert.Equal("Your want to use \"AppUpdaterManager\" that not initialized ! Call method :  \"SetWayMarkContent\" .", e.Message);
        Assert.False(AppUpdaterManager.AppUpdaterIsSucceed());
        // Unlike SetWayMarkContent, choosing the download service is accepted before Init, and so
        // is the success query above.
        AppUpdaterManager.AppUpdaterSetDownloadService<Quillmoor.AppUpdaterLib.Runtime.MTDownload.MTRemoteFileDownloadService>();
        AppUpdaterManager.Init();
        AppUpdaterManager.Init();
        // The second Init must not add another service component to the scene.
        Assert.Single(Engine.SceneObject.FindComponents<AppUpdaterService>());
    }
}
