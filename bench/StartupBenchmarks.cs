using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.NoEmit;

namespace Benchmarks;

/// <summary>
/// The client start-up spine on one machine: the app (headless, stage logs on) with its embedded backend, from
/// the process start to the end of the hot-update module's first frame (the app stops itself there with
/// --until-first-module-frame). Cold is a new player (a fresh writable folder: the update downloads the resources
/// and the module); warm is the second start on a folder that has them. The baseline is a bare start of the same
/// program that only opens the "Lifecycle" scene. The custom columns break the start-up down by stage from the
/// timer log ("=======> label: seconds"; "Update s" is the update check) and give the app's own time from the
/// process start to the module's first frame. Goals, warm: the first module frame within 1.0 s, the update check
/// within 0.15 s. WarmStartToWorld goes on to the first frame that shows the streamed world around the player
/// ("World s"). Build src/app first (the newest build below src/app/bin is run).
/// </summary>
[Config(typeof(StartupConfig))]
public partial class StartupBenchmarks
{
    private const string FirstModuleFrameLine = "first module frame: ";
    private const string FirstFrameLabel = "first module frame";
    private const string AnyPorts = "--gate-port 0 --http-port 0 --files-port 0 --port 0";
    private static readonly TimeSpan s_limit = TimeSpan.FromSeconds(120);

    /// <summary>Timer lines of each run, by benchmark and label; the columns read the medians.</summary>
    internal static readonly ConcurrentDictionary<(string Benchmark, string Label), List<double>> Stages = new();

    private string m_root = string.Empty;
    private string m_app = string.Empty;
    private string m_warmData = string.Empty;
    private int m_run;

    [GeneratedRegex(@"=======> (?<label>.+): (?<seconds>[-0-9.Ee]+)\s*$")]
    private static partial Regex TimerLine();

    [GeneratedRegex(@"^first module frame: frame \d+, (?<seconds>[0-9.]+) s after the process started")]
    private static partial Regex FirstFrame();

    private const string FirstWorldFrameLine = "Client.World: first world frame: ";
    private const string FirstWorldFrameLabel = "first world frame";

    [GeneratedRegex(@"^Client\.World: first world frame: frame \d+, (?<seconds>[0-9.]+) s after the process started")]
    private static partial Regex FirstWorldFrame();

    [GlobalSetup]
    public void Setup()
    {
        var repo = FindRepository();
        m_root = Path.Combine(Path.GetTempPath(), "startup-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(m_root);
        m_app = Directory.GetFiles(Path.Combine(repo, "src", "app", "bin"), "Quillmoor.dll", SearchOption.AllDirectories)
            .OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault()
            ?? throw new InvalidOperationException("Build src/app first: no Quillmoor.dll below src/app/bin.");
        // The warm starts share one folder that a first start filled.
        m_warmData = Path.Combine(m_root, "warm");
        StartToGame(m_warmData);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try
        {
            Directory.Delete(m_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark(Baseline = true)]
    public void BareStart() => RunApp(["--headless", "--scene", "Lifecycle", "--frames", "1"], waitFor: null);

    [Benchmark]
    public void ColdStart() => Record(nameof(ColdStart), StartToGame(Path.Combine(m_root, "cold-" + (++m_run).ToString(CultureInfo.InvariantCulture))));

    [Benchmark]
    public void WarmStart() => Record(nameof(WarmStart), StartToGame(m_warmData));

    /// <summary>The warm start on to the first frame that shows the world around the player (the ring of scenes in).</summary>
    [Benchmark]
    public void WarmStartToWorld() =>
        Record(nameof(WarmStartToWorld), RunApp(["--headless", "--stage-log", "--until-first-world-frame", "--data", m_warmData, "--backend-args", AnyPorts], waitFor: FirstWorldFrameLine));

    private List<string> StartToGame(string data) =>
        RunApp(["--headless", "--stage-log", "--until-first-module-frame", "--data", data, "--backend-args", AnyPorts], waitFor: FirstModuleFrameLine);

    private static void Record(string benchmark, List<string> lines)
    {
        foreach (var line in lines)
        {
            var m = TimerLine().Match(line);
            if (m.Success && double.TryParse(m.Groups["seconds"].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s))
                Stages.GetOrAdd((benchmark, m.Groups["label"].Value.Trim()), _ => new List<double>()).Add(s);
            var world = FirstWorldFrame().Match(line);
            if (world.Success && double.TryParse(world.Groups["seconds"].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var w))
                Stages.GetOrAdd((benchmark, FirstWorldFrameLabel), _ => new List<double>()).Add(w);
            var first = FirstFrame().Match(line);
            if (first.Success && double.TryParse(first.Groups["seconds"].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f))
                Stages.GetOrAdd((benchmark, FirstFrameLabel), _ => new List<double>()).Add(f);
        }
    }

    /// <summary>Runs the app; with <paramref name="waitFor"/> it is stopped as soon as that line appears.</summary>
    private List<string> RunApp(IEnumerable<string> args, string? waitFor)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(m_app);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        var lines = new List<string>();
        var seen = new ManualResetEventSlim();
        using var app = new Process { StartInfo = info };
        DataReceivedEventHandler collect = (_, e) =>
        {
            if (e.Data is null)
                return;
            lock (lines)
                lines.Add(e.Data);
            if (waitFor is not null && e.Data.Contains(waitFor, StringComparison.Ordinal))
                seen.Set();
        };
        app.OutputDataReceived += collect;
        app.ErrorDataReceived += collect;
        app.Start();
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        if (waitFor is null)
        {
            if (!app.WaitForExit(s_limit))
            {
                app.Kill(entireProcessTree: true);
                throw new TimeoutException("The bare start did not end.");
            }
        }
        else
        {
            var clock = Stopwatch.StartNew();
            while (!seen.IsSet && !app.HasExited && clock.Elapsed < s_limit)
                seen.Wait(20);
            var reached = seen.IsSet;
            if (!app.HasExited)
                app.Kill(entireProcessTree: true);
            app.WaitForExit();
            if (!reached)
            {
                lock (lines)
                    throw new InvalidOperationException("The start-up stopped before the module's first frame. Last lines:\n" + string.Join('\n', lines.TakeLast(15)));
            }
        }
        lock (lines)
            return lines.ToList();
    }

    private static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quillmoor.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("Run the benchmarks from inside the repository.");
    }

    private sealed class StartupConfig : ManualConfig
    {
        public StartupConfig()
        {
            AddJob(Job.Dry.WithToolchain(InProcessNoEmitToolchain.Instance).WithStrategy(RunStrategy.Monitoring)
                .WithWarmupCount(1).WithIterationCount(5));
            AddColumn(new StageColumn("Loc s", "1. 初始本地化", "Entry start to the text table and the SDK wait"));
            AddColumn(new StageColumn("SDK+gate s", "2. sdk初始化，登录，到获取waymark地址", "SDK start, account login and the gate login request"));
            AddColumn(new StageColumn("Plexwire s", "3. InitPlexwire", "The protocol client's set-up"));
            AddColumn(new StageColumn("Update s", "4. 热更检查用时", "App and resource update and the asset-bundle manager"));
            AddColumn(new StageColumn("Module s", "5. 加载dll用时", "Module load and the scene \"Global\""));
            AddColumn(new StageColumn("Entry→StartGame s", "一:主工程Init总用时", "Game entry start to the module's StartGame"));
            AddColumn(new StageColumn("First frame s", FirstFrameLabel, "Process start to the end of the module's first frame, as the app measured it"));
            AddColumn(new StageColumn("World s", FirstWorldFrameLabel, "Process start to the first frame that shows the world around the player"));
        }
    }

    private sealed class StageColumn(string name, string label, string legend)
        : MedianColumn(name, legend + " (seconds from the timer log, median of the iterations)", "0.000")
    {
        protected override IEnumerable<double>? Values(BenchmarkCase benchmarkCase) =>
            Stages.TryGetValue((benchmarkCase.Descriptor.WorkloadMethod.Name, label), out var values) ? values : null;
    }
}
