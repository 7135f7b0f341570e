/*
 * Drives the updater through one or more complete updates and reports what happened. Main reads
 * the switches, settles the root folder, publishes and starts a file server where none was given,
 * then calls RunOnce for each run against the same root, so that later runs meet what earlier ones
 * left on disk. RunOnce resets the updater's static state, lays out the package folder, registers
 * callbacks and steps an engine loop until one of them sets the outcome text. Main turns those
 * texts into the exit code, and for an in-process server also sums up its request log.
 */
using System.Diagnostics;
using System.Globalization;
using ContentBuilder.Publishing;
using DevServer.Files;
using Engine;
using Quillmoor.AppUpdaterLib.Runtime;
using Quillmoor.AppUpdaterLib.Runtime.Interfaces;
using Quillmoor.AppUpdaterLib.Runtime.Managers;
using Quillmoor.AppUpdaterLib.Runtime.MTDownload;
using Quillmoor.Tools;

namespace UpdaterProbe;

/// <summary>
/// Runs whole updates in a console engine loop against the file servers: publishes the development versions (or
/// takes a published folder), serves them in-process (or uses given server roots), and prints the states, the
/// progress and the outcome of each run.
/// </summary>
public static class Program
{
    private const string Usage = """
        usage: UpdaterProbe [--published DIR] [--cdn URL --oss URL] [--root DIR] [--mode mt|st] [--runs N]
                            [--kill-after-bytes N] [--fault cdn-404|ignore-ranges|truncate|wrong-bytes|slow] [--clean]
          --published DIR   a folder written by "ContentBuilder publish" (default: publish into the root)
          --cdn, --oss      file-server roots; without them the file servers run in this process on a free port
          --root DIR        the client's folders (default: a new temporary folder)
          --mode            mt: segmented downloads on the worker pool (default); st: one file at a time
          --runs N          updates one after another, each as a new process start on the same folders (default 2)
          --kill-after-bytes N  stop the first run abruptly once N bytes are in its temporary files, then go on
          --fault F         a file-server fault for the first run (in-process servers only)
          --clean           start from an empty writable root
        """;

    public static int Main(string[] args)
    {
        var commandLine = new ToolCommandLine("UpdaterProbe", "Runs whole updates in a console engine loop against the file servers and prints the states, the progress and the outcome of each run.",
        [
            new("--published", SwitchKind.ExistingFolder, ""),
            new("--cdn", SwitchKind.Text, "", "URL"),
            new("--oss", SwitchKind.Text, "", "URL"),
            new("--root", SwitchKind.Text, "", "DIR"),
            new("--mode", SwitchKind.Text, "", "mt|st", Choices: ["mt", "st"]),
            new("--runs", SwitchKind.Whole, "", "N", 1, 1000),
            new("--kill-after-bytes", SwitchKind.Whole, "", "N", 0),
            new("--fault", SwitchKind.Text, "", "cdn-404|ignore-ranges|truncate|wrong-bytes|slow", Choices: ["cdn-404", "ignore-ranges", "truncate", "wrong-bytes", "slow"]),
            new("--clean", SwitchKind.Flag, ""),
        ], Usage);
        // A non-null result is the exit code and ends the probe here. On null the loop below walks
        // the same arguments again to pick up the values.
        if (commandLine.Parse(args, Console.Out, Console.Error) is { } exit)
            return exit;
        string? published = null, cdn = null, oss = null, root = null, fault = null;
        var multiThread = true;
        var runs = 2;
        long killAfter = 0;
        var clean = false;
        for (var i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop's own increment then passes over it: with
            // "--runs 3", i goes from 0 to 1 here and the next switch is looked for at 2. When
            // nothing follows, i stays put and the message names the switch itself.
            string Value() => i + 1 < args.Length ? args[++i] : throw new FormatException(args[i] + " needs a value");
            try
            {
                switch (args[i])
                {
                    case "--published": published = Value(); break;
                    case "--cdn": cdn = Value(); break;
                    case "--oss": oss = Value(); break;
                    case "--root": root = Value(); break;
                    case "--mode": multiThread = Value() != "st"; break;
                    case "--runs": runs = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                    case "--kill-after-bytes": killAfter = long.Parse(Value(), CultureInfo.InvariantCulture); break;
                    case "--fault": fault = Value(); break;
                    case "--clean": clean = true; break;
                    case "-h" or "--help":
                        Console.WriteLine(Usage);
                        return 0;
                    default: throw new FormatException("unknown argument " + args[i]);
                }
            }
            catch (FormatException e)
            {
                Console.Error.WriteLine("probe: " + e.Message);
                Console.Error.WriteLine(Usage);
                return 2;
            }
        }

        // The process id in the default name keeps two probes running at once out of each other's
        // folders. A given path is made absolute.
        root = Path.GetFullPath(root ?? Path.Combine(Path.GetTempPath(), "updater-probe-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture)));
        // Only the writable "data" folder goes; a published or package folder under the same root
        // stays.
        if (clean && Directory.Exists(Path.Combine(root, "data")))
            Directory.Delete(Path.Combine(root, "data"), recursive: true);
        // The published folder is needed even when --cdn is given, because each run copies its
        // package from there.
        if (published is null)
        {
            published = Path.Combine(root, "published");
            foreach (var line in Publisher.Publish(new PublishOptions { Output = published }))
                Console.WriteLine("publish: " + line);
        }
        FileServer? server = null;
        if (cdn is null)
        {
            // Port 0 asks for a free port, so the server's URLs are read only after Start has been
            // run through to its end.
            server = new FileServer(Path.Combine(published, "cdn"), port: 0);
            foreach (var line in server.Start())
                Console.WriteLine("files: " + line);
            cdn = server.CdnUrl;
            oss = server.OssUrl;
            ApplyFault(server, fault);
        }
        // With --cdn alone, one root plays both parts, and the fallback for versions.json is then
        // the same URL as the first try.
        oss ??= cdn;
        try
        {
            var failures = 0;
            for (var run = 1; run <= runs; run++)
            {
                // Only the first run can be killed; the 0 passed to later runs switches the byte
                // check off.
                var kill = run == 1 ? killAfter : 0;
                // Faults last for the first run only, so the second run shows whether the client
                // recovers on a healthy server.
                if (run == 2 && server is not null)
                    server.Faults.Reset();
                // Emptying the log before each run makes the counts below belong to that run
                // alone.
                server?.Endpoints.ClearRequests();
                var outcome = RunOnce(run, root, published, cdn, oss, multiThread, kill);
                if (server is not null)
                {
                    // Requests outside "resource/" and "data/", such as the one for versions.json,
                    // are left out of the figures.
                    var files = server.Endpoints.Requests.Where(r => r.Method == "GET" && (r.Path.StartsWith("resource/", StringComparison.Ordinal) || r.Path.StartsWith("data/", StringComparison.Ordinal))).ToList();
                    // Counts ranges that start past the first byte: "bytes=4096-" is counted,
                    // "bytes=0-4095" is not. A later segment of a fresh download looks the same as
                    // a resumed file here, hence the wording of the summary line.
                    var ranged = files.Count(r => r.Range is not null && !r.Range.StartsWith("bytes=0-", StringComparison.Ordinal));
                    foreach (var r in files)
                        Console.WriteLine($"run {run}:   GET /{r.Server}/{r.Path[..r.Path.IndexOf('#')]} {r.Range ?? "(whole)"} -> {r.Status}, {r.BytesSent} B");
                    // Files are distinct paths, so one file fetched in four segments shows as 1
                    // file in 4 GETs.
                    Console.WriteLine($"run {run}: {files.Select(r => r.Path).Distinct().Count()} files fetched in {files.Count} GETs ({ranged} resumed or ranged past 0), {files.Sum(r => r.BytesSent)} bytes");
                }
                // The "error" prefix is the contract with RunOnce. "killed", "maintenance" and
                // "force update to ..." don't count as failures, so a killed first run followed by
                // a good second one exits with 0.
                if (outcome.StartsWith("error", StringComparison.Ordinal))
                    failures++;
            }
            return failures == 0 ? 0 : 1;
        }
        finally
        {
            server?.Dispose();
        }
    }

    /// <summary>
    /// Sets the server's fault switches before the first run; null leaves them untouched. The
    /// truncate and wrong-bytes cases also set a path filter of "resource/" beside their count.
    /// </summary>
    private static void ApplyFault(FileServer server, string? fault)
    {
        var f = server.Faults;
        switch (fault)
        {
            case null: break;
            case "cdn-404": f.CdnNotFound = true; break;
            case "ignore-ranges": f.IgnoreRanges = true; break;
            case "truncate": f.TruncateCount = 2; f.PathFilter = "resource/"; break;
            case "wrong-bytes": f.WrongBytesCount = 1; f.PathFilter = "resource/"; break;
            case "slow": f.BytesPerSecond = 1_000_000; break;
            default: throw new FormatException("unknown fault " + fault);
        }
        if (fault is not null)
            Console.WriteLine("files: fault " + fault);
    }

    /// <summary>
    /// Plays one process start and returns its outcome as text. The callbacks write to the captured
    /// local "outcome", and the stepping loop ends once it is no longer null.
    /// </summary>
    private static string RunOnce(int run, string root, string published, string cdn, string oss, bool multiThread, long killAfterBytes)
    {
        // The updater keeps its state in statics, which would otherwise carry over from the
        // previous run in this same process.
        UpdaterStatics.ResetForTests();
        var package = Path.Combine(root, "package");
        CopyTree(Path.Combine(published, "package"), package);
        // The probe's own Resources go over the published package, except for the settings file,
        // which is written next with this run's URLs.
        CopyTree(Path.Combine(AppContext.BaseDirectory, "package", "Resources"), Path.Combine(package, "Resources"), skip: "appupdater.json");
        File.WriteAllText(Path.Combine(package, "Resources", "appupdater.json"),
            $$"""{"cdnUrl":"{{cdn}}","ossUrl":"{{oss}}","channel":"dev","remoteRoot":"","skipAppUpdater":false,"localDataRoot":"","environment":"dev"}""");
        // DataPath is the same for each run, which is what lets a second run find the files of the
        // first.
        var loop = new EngineLoop(new EngineOptions { DataPath = Path.Combine(root, "data"), PackageRoot = package, TargetFrameRate = 60, RunStartupHooks = false });
        string? outcome = null;
        // With this hint set before Init, the update is started by ManualStartAppUpdate below,
        // once the requester, the storage provider and the callbacks are in place.
        AppUpdaterManager.AppUpdaterHint(AppUpdaterHintName.MANUAL_PERFORM_APP_UPDATE, 1);
        AppUpdaterManager.Init();
        // In st mode no service is set here, and the updater keeps the one it has after Init.
        if (multiThread)
            AppUpdaterManager.AppUpdaterSetDownloadService<MTRemoteFileDownloadService>();
        AppUpdaterManager.AppUpdaterSetAppUpdaterRequester(new PublishedVersionRequester(cdn + "/versions.json", oss + "/versions.json"));
        AppUpdaterManager.AppUpdaterSetStorageInfoProvider(new DriveStorageInfoProvider());
        AppUpdaterManager.AppUpdaterSetOnTargetVersionObtainCallback(v => Console.WriteLine($"run {run}: target version {v}"));
        // The text must go on starting with "error", as Main recognises a failure by that.
        AppUpdaterManager.AppUpdaterSetErrorCallback((type, desc) => outcome = $"error {(int)type} {type}: {desc}");
        AppUpdaterManager.AppUpdaterSetServerMaintenanceCallback(_ => outcome = "maintenance");
        AppUpdaterManager.AppUpdaterSetForceUpdateCallback(info => outcome = "force update to " + info?.Versoin);
        AppUpdaterManager.AppUpdaterSetPerformCompletedCallback(info => outcome = $"Done VersionUpdated={info.VersionUpdated}");
        Console.WriteLine($"run {run}: {(multiThread ? "segmented" : "single-thread")} update of {Path.Combine(root, "data")} from {cdn}");
        AppUpdaterManager.ManualStartAppUpdate();
        var owner = AppUpdaterManager.Service!.Owner!;
        var clock = Stopwatch.StartNew();
        string? lastState = null;
        var lastReport = 0.0;
        // The kill check measures this folder. If the path stopped matching the updater's
        // temporary folder, the check would find nothing and the run would not be killed.
        var cache = Path.Combine(root, "data", "assets", "g_caches");
        // Five minutes of wall-clock time bound a run whose callbacks never report an end.
        while (outcome is null && clock.Elapsed < TimeSpan.FromMinutes(5))
        {
            loop.Step();
            var state = owner.FSM.CurrentState?.GetType().Name;
            if (state != lastState)
            {
                Console.WriteLine($"run {run}: {clock.Elapsed.TotalSeconds,6:F2}s state {state}");
                lastState = state;
            }
            var progress = owner.Context.ProgressData;
            // Reports at most once a second, and only once the total size is known.
            if (clock.Elapsed.TotalSeconds - lastReport >= 1 && progress.TotalDownloadSize > 0)
            {
                lastReport = clock.Elapsed.TotalSeconds;
                Console.WriteLine($"run {run}: {clock.Elapsed.TotalSeconds,6:F2}s progress {progress.Progress:P0} ({progress.CurrentDownloadFileCount}/{progress.TotalDownloadFileCount} files, {progress.CurrentDownloadSize}/{progress.TotalDownloadSize} B)");
            }
            // Sums the files directly in the folder after each step, so the kill comes at the
            // first step that finds N bytes or more, and the printed figure can exceed N.
            if (killAfterBytes > 0 && Directory.Exists(cache) && Directory.GetFiles(cache).Sum(f => new FileInfo(f).Length) >= killAfterBytes)
            {
                outcome = "killed";
                Console.WriteLine($"run {run}: {clock.Elapsed.TotalSeconds,6:F2}s killed with {Directory.GetFiles(cache).Sum(f => new FileInfo(f).Length)} bytes in temporary files");
                // An abrupt end: no quit callbacks, nothing saved. The next loop cuts the transfers off; a moment's
                // wait lets them stop writing, as they would have with the process gone.
                Abandon(loop);
                return outcome;
            }
        }
        // Still null means the time ran out; the prefix makes Main count it as a failure.
        outcome ??= "error timed out";
        Console.WriteLine($"run {run}: {clock.Elapsed.TotalSeconds,6:F2}s {outcome}; app version {AppVersionManager.AppInfo?.version}");
        loop.Dispose();
        return outcome;
    }

    /// <summary>
    /// The loop is neither stepped nor disposed here, unlike at a normal end; the caller just
    /// pauses for half a second before the next run can begin.
    /// </summary>
    private static void Abandon(EngineLoop loop)
    {
        WebRequestsOf(loop);
        Thread.Sleep(500);
    }

    // The killed run's loop is left as it is: only a new loop (the next process) stops its transfers.
    private static void WebRequestsOf(EngineLoop loop) => GC.KeepAlive(loop);

    /// <summary>
    /// Copies files over existing ones and leaves extra files in the target alone. A missing source
    /// folder copies nothing, and "skip" matches a bare file name at any depth.
    /// </summary>
    private static void CopyTree(string from, string to, string? skip = null)
    {
        if (!Directory.Exists(from))
            return;
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            if (skip is not null && Path.GetFileName(file) == skip)
                continue;
            // Keeps the layout below "from": copying "p/package" to "r/package" puts
            // "p/package/Resources/a.json" at "r/package/Resources/a.json".
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
