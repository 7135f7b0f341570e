using System.Security.Cryptography;
using System.Text.Json.Nodes;
using ContentBuilder.Publishing;
using DevServer.Files;
using Quillmoor.AppUpdaterLib.Runtime;
using Quillmoor.AppUpdaterLib.Runtime.Configs;
using Quillmoor.AppUpdaterLib.Runtime.Managers;
using Quillmoor.AppUpdaterLib.Runtime.MTDownload;

namespace Updater.Tests;

/// <summary>
/// Whole updates from the package's revision to the latest one the content builder published, against the file
/// servers on loopback: the first run downloads what changed, a second downloads nothing, a killed run resumes.
/// </summary>
[Collection(UpdaterCollection.Name)]
public sealed class EndToEndTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "updater-tests", Guid.NewGuid().ToString("N"));
    private readonly string _published;
    private readonly FileServer _server;
    private readonly JsonObject _latest;
    private UpdaterEngine? _engine;

    public EndToEndTests()
    {
        _published = Path.Combine(_root, "published");
        Publisher.Publish(new PublishOptions { Output = _published, PatchSize = 2_500_000 });
        _server = new FileServer(Path.Combine(_published, "cdn"), port: 0);
        _server.Start();
        var versions = JsonNode.Parse(File.ReadAllText(Path.Combine(_published, "cdn", "versions.json")))!;
        _latest = versions["revisions"]!.AsArray().Last()!.AsObject();
    }

    public void Dispose()
    {
        _server.Dispose();
        _engine?.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A new process on the same folders: the package, the writable root and whatever a killed run left there.</summary>
    private UpdaterEngine NewProcess(Action<AppUpdaterConfig>? configure = null)
    {
        var engine = new UpdaterEngine(Path.Combine(_root, "client"));
        foreach (var file in Directory.GetFiles(Path.Combine(_published, "package"), "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(engine.PackageRoot, Path.GetRelativePath(Path.Combine(_published, "package"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
        var config = new AppUpdaterConfig { cdnUrl = _server.CdnUrl, ossUrl = _server.OssUrl, channel = "dev", environment = "dev" };
        configure?.Invoke(config);
        engine.WriteConfig(config);
        return _engine = engine;
    }

    private (string Outcome, AppUpdateCompleteInfo? Info) Update(UpdaterEngine engine, bool multiThread, Func<bool>? stopWhen = null, Action? beforeStart = null, JsonObject? answer = null)
    {
        string? outcome = null;
        AppUpdateCompleteInfo? info = null;
        answer ??= _latest;
        var requester = new FakeRequester
        {
            Answer = () => FakeRequester.Vms((string)answer["dataVersion"]!, (string)answer["resVersion"]!, (string)answer["resVersionNum"]!),
        };
        AppUpdaterManager.AppUpdaterHint(AppUpdaterHintName.MANUAL_PERFORM_APP_UPDATE, 1);
        AppUpdaterManager.Init();
        if (multiThread)
            AppUpdaterManager.AppUpdaterSetDownloadService<MTRemoteFileDownloadService>();
        AppUpdaterManager.AppUpdaterSetAppUpdaterRequester(requester);
        AppUpdaterManager.AppUpdaterSetErrorCallback((type, _) => outcome = "error " + (int)type);
        AppUpdaterManager.AppUpdaterSetPerformCompletedCallback(i =>
        {
            info = i;
            outcome = "done";
        });
        beforeStart?.Invoke();
        AppUpdaterManager.ManualStartAppUpdate();
        engine.RunUntil(() => outcome is not null || stopWhen?.Invoke() == true, wallSeconds: 60);
        return (outcome ?? "running", info);
    }

    private List<string> FileGets() => _server.Endpoints.Requests
        .Where(r => r.Method == "GET" && (r.Path.StartsWith("resource/", StringComparison.Ordinal) || r.Path.StartsWith("data/", StringComparison.Ordinal)))
        .Select(r => r.Path[..r.Path.IndexOf('#')])
        .Distinct()
        .Order(StringComparer.Ordinal)
        .ToList();

    private void AssertLatestInstalled(UpdaterEngine engine)
    {
        var manifest = JsonNode.Parse(File.ReadAllText(Path.Combine(engine.WritableRoot, AssetsFileSystem.OndrelResManifestName)))!.AsObject();
        var published = JsonNode.Parse(File.ReadAllText(Path.Combine(_published, "cdn", AssetsFileSystem.OndrelResManifestName)))!.AsObject();
        // A new file is appended to the installed manifest, so only the entries, not their order, match.
        Assert.Equal(published.Select(m => (m.Key, (string)m.Value!)).Order(), manifest.Select(m => (m.Key, (string)m.Value!)).Order());
        var patch = ((string)manifest["Media/patch.bin"]!).Split('#');
        Assert.Equal(patch[2], Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(Path.Combine(engine.WritableRoot, "Media", "patch.bin")))));
        Assert.Equal("1.0.2", AppVersionManager.LoadLocalAppInfo()!.version);
        Assert.Equal("lamp", File.ReadAllLines(Path.Combine(engine.WritableRoot, "tables", "items.csv"))[3].Split(',')[1]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FirstRunDownloadsTheChangedFilesAndASecondRunNothing(bool multiThread)
    {
        var first = NewProcess();
        var (outcome, info) = Update(first, multiThread);
        Assert.Equal("done", outcome);
        Assert.True(info!.VersionUpdated);
        Assert.Equal(["data/lang/zh/strings.txt", "data/tables/items.csv", "resource/Config/revision.json", "resource/Hotfix/Quillmoor.Hotfix.dll.bytes", "resource/Hotfix/Quillmoor.Hotfix.dll.bytes.sig", "resource/Media/patch.bin"], FileGets());
        AssertLatestInstalled(first);

        _server.Endpoints.ClearRequests();
        var second = NewProcess();
        // The writable root keeps what the first run installed; only the package folder is laid again.
        (outcome, info) = Update(second, multiThread);
        Assert.Equal("done", outcome);
        Assert.False(info!.VersionUpdated);
        Assert.Empty(FileGets());
    }

    [Fact]
    public void ARunKilledMidwayResumes()
    {
        _server.Faults.BytesPerSecond = 400_000;
        _server.Faults.PathFilter = "patch.bin";
        var killed = NewProcess();
        var temp = Path.Combine(killed.WritableRoot, "g_caches");
        var (outcome, _) = Update(killed, multiThread: false,
            stopWhen: () => Directory.Exists(temp) && Directory.GetFiles(temp).Any(f => new FileInfo(f).Length > 100_000));
        Assert.Equal("running", outcome);
        // A kill: no quit callbacks, nothing saved; the next process starts on the same folders once the killed
        // one's transfers have stopped writing.
        _engine = null;
        Thread.Sleep(300);
        _server.Faults.Reset();
        var resumed = NewProcess();
        (outcome, _) = Update(resumed, multiThread: false);
        Assert.Equal("done", outcome);
        AssertLatestInstalled(resumed);
        var patchGets = _server.Endpoints.Requests.Where(r => r.Method == "GET" && r.Path.StartsWith("resource/Media/patch.bin", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, patchGets.Count);
        Assert.StartsWith("bytes=", patchGets[1].Range, StringComparison.Ordinal);
        // The file the killed run had finished is not fetched again.
        Assert.Single(_server.Endpoints.Requests, r => r.Method == "GET" && r.Path.StartsWith("resource/Config/revision.json", StringComparison.Ordinal));
    }

    // A stalled file is tried again on the same server, resuming; a server that stays silent still ends the update
    // in the error dialog, after four attempts on each server.
    [Theory]
    [InlineData(false, 2, "done")]
    [InlineData(true, 2, "done")]
    [InlineData(false, -1, "error 16")]
    [InlineData(true, -1, "error 16")]
    public void AStalledFileIsRetriedAndAServerThatStaysSilentEndsInTheErrorDialog(bool multiThread, int stalls, string expected)
    {
        // One small file, so every attempt is one answer in both modes.
        _server.Faults.StallCount = stalls;
        _server.Faults.PathFilter = "revision.json";
        var engine = NewProcess(c =>
        {
            c.downloadStallSeconds = 1;
            c.downloadRetrySeconds = 0.1;
        });

        var (outcome, _) = Update(engine, multiThread);

        Assert.Equal(expected, outcome);
        List<FileRequestRecord> Gets() => _server.Endpoints.Requests.Where(r => r.Method == "GET" && r.Path.StartsWith("resource/Config/revision.json", StringComparison.Ordinal)).ToList();
        // The server logs a stalled answer when it sees the client go, which can come just after the update gave up.
        var settle = System.Diagnostics.Stopwatch.StartNew();
        while (expected != "done" && Gets().Count < 8 && settle.Elapsed < TimeSpan.FromSeconds(5))
            Thread.Sleep(20);
        var gets = Gets();
        if (expected == "done")
        {
            AssertLatestInstalled(engine);
            Assert.Equal(3, gets.Count);
            Assert.All(gets, r => Assert.Equal(FileEndpoints.Cdn, r.Server));
        }
        else
        {
            Assert.Equal(4, gets.Count(r => r.Server == FileEndpoints.Cdn));
            Assert.Equal(4, gets.Count(r => r.Server == FileEndpoints.Oss));
        }
    }

    private JsonObject InstalledManifest(UpdaterEngine engine) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(engine.WritableRoot, AssetsFileSystem.OndrelResManifestName)))!.AsObject();

    // The whole download of the published revision is about 2.5 MB: 3 MB with the 10 MB margin makes 13.
    [Theory]
    [InlineData(12, "error 17")]
    [InlineData(13, "done")]
    public void TheDiskMustHoldTheDownloadAndTheMargin(int availableMegabytes, string expected)
    {
        var engine = NewProcess();
        var (outcome, _) = Update(engine, multiThread: false,
            beforeStart: () => AppUpdaterManager.AppUpdaterSetStorageInfoProvider(new FixedStorage(availableMegabytes, 64_000)));
        Assert.Equal(expected, outcome);
        if (expected != "done")
            Assert.Empty(FileGets());
    }

    [Theory]
    [InlineData(false, "error 20")]
    [InlineData(true, "done")]
    public void TheGamesJudgeDecidesWhetherTheDownloadStarts(bool consent, string expected)
    {
        var engine = NewProcess();
        var asked = new List<ulong>();
        var (outcome, _) = Update(engine, multiThread: false, beforeStart: () => AppUpdaterManager.AppUpdaterBindEnableDownloadJudger((size, download, stop) =>
        {
            asked.Add(size);
            (consent ? download : stop)();
        }));
        Assert.Equal(expected, outcome);
        // One question per round, each with that round's size; nothing is fetched without consent.
        Assert.NotEmpty(asked);
        Assert.All(asked, size => Assert.True(size > 0));
        if (!consent)
        {
            Assert.Single(asked);
            Assert.Empty(FileGets());
        }
    }

    // A round in progress writes what it has finished into the installed manifest when the app loses focus or quits,
    // so a later kill loses nothing already fetched.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LosingFocusOrQuittingSavesTheFilesFinishedSoFar(bool quit)
    {
        _server.Faults.BytesPerSecond = 200_000;
        _server.Faults.PathFilter = "patch.bin";
        var engine = NewProcess();
        var published = JsonNode.Parse(File.ReadAllText(Path.Combine(_published, "cdn", AssetsFileSystem.OndrelResManifestName)))!.AsObject();
        int Recorded() => InstalledManifest(engine).Count(e => (string?)published[e.Key] == (string?)e.Value && e.Key != "Media/patch.bin"
            && (string?)JsonNode.Parse(File.ReadAllText(Path.Combine(engine.PackageRoot, AssetsFileSystem.OndrelResManifestName)))![e.Key] != (string?)e.Value);
        var (outcome, _) = Update(engine, multiThread: false,
            stopWhen: () => AppUpdaterManager.Service?.Context?.ProgressData.CurrentDownloadFileCount >= 2);
        Assert.Equal("running", outcome);
        Assert.Equal(0, Recorded());

        if (quit)
            engine.Loop.Dispose();
        else
            engine.Loop.SendFocus(false);

        Assert.True(Recorded() >= 2);
        _server.Faults.Reset();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APartialDownloadFetchesOnlyWhatTheGamesFilterLetsThrough(bool letPatchThrough)
    {
        var engine = NewProcess();
        Assert.Equal("done", Update(engine, multiThread: false).Outcome);
        // A group the game fetches later: its entry and file are not installed yet.
        var manifest = InstalledManifest(engine);
        manifest.Remove("Media/patch.bin");
        File.WriteAllText(Path.Combine(engine.WritableRoot, AssetsFileSystem.OndrelResManifestName), manifest.ToJsonString());
        File.Delete(Path.Combine(engine.WritableRoot, "Media", "patch.bin"));
        _server.Endpoints.ClearRequests();
        string? outcome = null;
        AppUpdaterManager.AppUpdaterSetPerformCompletedCallback(_ => outcome = "done");
        AppUpdaterManager.AppUpdaterSetErrorCallback((type, _) => outcome = "error " + (int)type);
        // The filter says which entries to skip.
        AppUpdaterManager.AppUpdaterBindFileUpdateRuleFilter((ref string name) => !letPatchThrough || !name.Contains("Media/patch.bin", StringComparison.Ordinal));

        AppUpdaterManager.AppUpdaterStartDownloadPartialDataRes();
        engine.RunUntil(() => outcome is not null, wallSeconds: 60);

        Assert.Equal("done", outcome);
        Assert.Equal(letPatchThrough ? ["resource/Media/patch.bin"] : [], FileGets());
        Assert.Equal(letPatchThrough, File.Exists(Path.Combine(engine.WritableRoot, "Media", "patch.bin")));
        Assert.Equal(letPatchThrough, InstalledManifest(engine).ContainsKey("Media/patch.bin"));
    }

    /// <summary>What a crash mid-write or a failing disk leaves of a file.</summary>
    internal static void Damage(string path, string damage)
    {
        var bytes = File.ReadAllBytes(path);
        File.WriteAllBytes(path, damage switch
        {
            "truncated" => bytes[..(bytes.Length / 2)],
            "empty" => [],
            _ => "<html>502 Bad Gateway</html>"u8.ToArray(),
        });
    }

    // A damaged installed manifest counts as missing: the package's takes its place with the package's version, so
    // the run fetches the revision's manifest again and records what differs from the package.
    [Theory]
    [InlineData("res_linux.json", "truncated")]
    [InlineData("res_linux.json", "empty")]
    [InlineData("res_linux.json", "not json")]
    [InlineData("res_data.json", "truncated")]
    public void ADamagedInstalledManifestIsInstalledAgainByTheNextRun(string manifest, string damage)
    {
        var name = manifest == "res_data.json" ? AssetsFileSystem.AppDataResManifestName : AssetsFileSystem.OndrelResManifestName;
        var first = NewProcess();
        Assert.Equal("done", Update(first, multiThread: true).Outcome);
        var installed = Path.Combine(first.WritableRoot, name);
        var sound = File.ReadAllText(installed);
        Damage(installed, damage);

        _server.Endpoints.ClearRequests();
        var second = NewProcess();
        Assert.Equal("done", Update(second, multiThread: true).Outcome);
        var entries = JsonNode.Parse(File.ReadAllText(installed))!.AsObject().Select(m => (m.Key, (string)m.Value!)).Order();
        Assert.Equal(JsonNode.Parse(sound)!.AsObject().Select(m => (m.Key, (string)m.Value!)).Order(), entries);
        AssertLatestInstalled(second);
        // The revision's manifest is fetched again; the files already in place are not.
        var remote = name == AssetsFileSystem.OndrelResManifestName ? "version_list/res_resource.json#" : "version_list/res_data.json#";
        Assert.Contains(_server.Endpoints.Requests, r => r.Method == "GET" && r.Path.StartsWith(remote, StringComparison.Ordinal));
        Assert.Empty(FileGets());
    }

    private const string ModuleName = "Hotfix/Quillmoor.Hotfix.dll.bytes";

    private string ModulePath(UpdaterEngine engine) => Path.Combine(engine.WritableRoot, "Hotfix", "Quillmoor.Hotfix.dll.bytes");

    /// <summary>What the module loader does with an installed module that fails its check.</summary>
    private void Refuse(UpdaterEngine engine)
    {
        File.Delete(ModulePath(engine));
        File.Delete(ModulePath(engine) + ".sig");
        AppVersionManager.ForgetInstalledFile(ModuleName, ModuleName + ".sig");
    }

    [Fact]
    public void AnInstalledFileRefusedAfterTheUpdateIsDownloadedAgainByTheNextRun()
    {
        var first = NewProcess();
        Assert.Equal("done", Update(first, multiThread: false).Outcome);
        var installed = File.ReadAllBytes(ModulePath(first));
        Refuse(first);
        Assert.False(AppVersionManager.VerifyInstalledFiles());

        _server.Endpoints.ClearRequests();
        var second = NewProcess();
        Assert.Equal("done", Update(second, multiThread: false).Outcome);
        Assert.Equal(["resource/" + ModuleName, "resource/" + ModuleName + ".sig"], FileGets());
        Assert.Equal(installed, File.ReadAllBytes(ModulePath(second)));
        Assert.True(AppVersionManager.VerifyInstalledFiles());
        AssertLatestInstalled(second);
    }

    [Theory]
    // A recorded revision whose files were withdrawn (a refused module), disowned (a module refused for its
    // signature or version, left in place) or are damaged goes back to the server's; a verified one is defended.
    [InlineData("refused", "done")]
    [InlineData("disowned", "done")]
    [InlineData("damaged", "done")]
    [InlineData("verified", "error 11")]
    public void ARevisionAheadOfTheServerGoesBackOnlyWhenItsFilesDoNotVerify(string install, string expected)
    {
        var first = NewProcess();
        Assert.Equal("done", Update(first, multiThread: false).Outcome);
        var patch = Path.Combine(first.WritableRoot, "Media", "patch.bin");
        if (install == "refused")
            Refuse(first);
        else if (install == "disowned")
            AppVersionManager.DisownInstalledFiles(ModuleName, ModuleName + ".sig");
        else if (install == "damaged")
        {
            var bytes = File.ReadAllBytes(patch);
            bytes[10] ^= 1;
            File.WriteAllBytes(patch, bytes);
        }
        var versions = JsonNode.Parse(File.ReadAllText(Path.Combine(_published, "cdn", "versions.json")))!;
        var rolledBack = versions["revisions"]!.AsArray().First()!.AsObject();

        var second = NewProcess();
        var (outcome, _) = Update(second, multiThread: false, answer: rolledBack);
        Assert.Equal(expected, outcome);
        if (install == "verified")
            return;
        Assert.Equal("1.0.1", AppVersionManager.LoadLocalAppInfo()!.version);
        Assert.Equal((string)rolledBack["resVersion"]!, AppVersionManager.LoadLocalAppInfo()!.ondrelDataResVersion);
        Assert.True(File.Exists(ModulePath(second)));
        // The damaged file is not part of the older revision: it stays withdrawn, so the install is fetched again
        // when the server moves on, instead of passing for verified.
        Assert.Equal(install != "damaged", AppVersionManager.VerifyInstalledFiles());
    }
}
