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
/// The game's frames in the streamed world, the app drawing offscreen (640 x 360) on its embedded backend: standing
/// still at the start against walking the built-in tour at 20 units a second (six scene borders, each a ring of
/// loads and unloads). The app measures every frame itself (main thread, frame to frame, and the bytes it
/// allocated) and prints the phase's median, worst frame and bytes per frame; the columns are the medians of those
/// over the iterations, and "Worst/median" is the hitch the goal bounds (worst frame within 2x the median);
/// "Median/standing" sets the phase's median against standing still's from the same run (walking: within 1.2x),
/// "Gen-2" counts the full collections in the phase (walking: none). The benchmark's own time is the whole run's and
/// says little. Build src/app first.
/// </summary>
[Config(typeof(WalkConfig))]
public partial class WorldWalkBenchmarks
{
    private const string AnyPorts = "--gate-port 0 --http-port 0 --files-port 0 --port 0";
    private static readonly TimeSpan s_limit = TimeSpan.FromSeconds(300);

    /// <summary>Frame figures of each run, by benchmark and figure.</summary>
    internal static readonly ConcurrentDictionary<(string Benchmark, string Figure), List<double>> Figures = new();

    private string m_root = string.Empty;
    private string m_app = string.Empty;
    private string m_data = string.Empty;

    [GeneratedRegex(@"^Client\.World: frames (?<phase>standing|walking) (?<n>\d+): median (?<median>[0-9.]+) ms, worst (?<worst>[0-9.]+) ms, (?<bytes>[0-9]+) bytes allocated per frame(, (?<gen2>[0-9]+) gen-2 collections)?")]
    internal static partial Regex FramesLine();

    [GlobalSetup]
    public void Setup()
    {
        m_root = Path.Combine(Path.GetTempPath(), "walk-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        m_data = Path.Combine(m_root, "data");
        Directory.CreateDirectory(m_root);
        m_app = AppDll();
        // A first start fills the writable folder, so the measured runs download nothing.
        Run("--until-first-world-frame");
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
    public void StandingStill() => Record(nameof(StandingStill), "standing", Run("--stand", "300", "--walk", "921,645", "--until-walk-done"));

    [Benchmark]
    public void WalkingAcrossBorders() => Record(nameof(WalkingAcrossBorders), "walking", Run("--walk", "tour", "--walk-speed", "20", "--until-walk-done"));

    private static void Record(string benchmark, string phase, List<string> lines)
    {
        foreach (var line in lines)
        {
            var m = FramesLine().Match(line);
            if (!m.Success || m.Groups["phase"].Value != phase)
                continue;
            double value(string g) => double.Parse(m.Groups[g].Value, NumberStyles.Float, CultureInfo.InvariantCulture);
            var median = value("median");
            add(benchmark, "median", median);
            add(benchmark, "worst", value("worst"));
            add(benchmark, "ratio", median > 0 ? value("worst") / median : 0);
            add(benchmark, "bytes", value("bytes"));
            add(benchmark, "frames", value("n"));
            if (m.Groups["gen2"].Success)
                add(benchmark, "gen2", value("gen2"));
            return;
        }
        throw new InvalidOperationException("The run printed no " + phase + " frames. Last lines:\n" + string.Join('\n', lines.TakeLast(15)));

        static void add(string b, string f, double v) => Figures.GetOrAdd((b, f), _ => new List<double>()).Add(v);
    }

    private List<string> Run(params string[] world) => RunApp(m_app, m_data, 640, 360, world);

    /// <summary>One run of the app offscreen at the size on its embedded backend, its output lines.</summary>
    internal static List<string> RunApp(string appDll, string data, int width, int height, params string[] world)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { appDll, "--offscreen", "--width", width.ToString(CultureInfo.InvariantCulture), "--height", height.ToString(CultureInfo.InvariantCulture),
                     "--frames", "100000", "--data", data, "--backend-args", AnyPorts })
            info.ArgumentList.Add(a);
        foreach (var a in world)
            info.ArgumentList.Add(a);
        var lines = new List<string>();
        using var app = new Process { StartInfo = info };
        DataReceivedEventHandler collect = (_, e) =>
        {
            if (e.Data is null)
                return;
            lock (lines)
                lines.Add(e.Data);
        };
        app.OutputDataReceived += collect;
        app.ErrorDataReceived += collect;
        app.Start();
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        if (!app.WaitForExit(s_limit))
        {
            app.Kill(entireProcessTree: true);
            throw new TimeoutException("The walk did not end in time.");
        }
        app.WaitForExit();
        lock (lines)
            return lines.ToList();
    }

    /// <summary>The app built last below src/app/bin.</summary>
    internal static string AppDll() =>
        Directory.GetFiles(Path.Combine(FindRepository(), "src", "app", "bin"), "Quillmoor.dll", SearchOption.AllDirectories)
            .OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault()
        ?? throw new InvalidOperationException("Build src/app first: no Quillmoor.dll below src/app/bin.");

    private static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quillmoor.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("Run the benchmarks from inside the repository.");
    }

    private sealed class WalkConfig : ManualConfig
    {
        public WalkConfig()
        {
            AddJob(Job.Dry.WithToolchain(InProcessNoEmitToolchain.Instance).WithStrategy(RunStrategy.Monitoring)
                .WithWarmupCount(1).WithIterationCount(3));
            AddColumn(new FigureColumn("Median ms", "median", "0.00", "Median frame time of the phase, as the app measured it"));
            AddColumn(new FigureColumn("Worst ms", "worst", "0.00", "Worst frame of the phase"));
            AddColumn(new FigureColumn("Worst/median", "ratio", "0.00", "Worst frame over the median (goal: within 2)"));
            AddColumn(new FigureColumn("Bytes/frame", "bytes", "0", "Bytes the main thread allocated per frame"));
            AddColumn(new FigureColumn("Frames", "frames", "0", "Frames in the phase"));
            AddColumn(new FigureColumn("Gen-2", "gen2", "0", "Full collections in the phase's frames (goal walking: none)"));
            AddColumn(new StandingRatioColumn());
        }
    }

    /// <summary>The phase's median frame over standing still's, both measured in this run (goal walking: within 1.2).</summary>
    private sealed class StandingRatioColumn()
        : MedianColumn("Median/standing", "Median frame over standing still's median frame, same run (goal walking: within 1.2)", "0.00")
    {
        protected override IEnumerable<double>? Values(BenchmarkCase benchmarkCase)
        {
            if (!Figures.TryGetValue((benchmarkCase.Descriptor.WorkloadMethod.Name, "median"), out var mine)
                || !Figures.TryGetValue((nameof(StandingStill), "median"), out var standing) || mine.Count == 0 || standing.Count == 0)
                return null;
            static double median(List<double> v) => v.Order().ElementAt(v.Count / 2);
            var baseline = median(standing);
            return baseline > 0 ? [median(mine) / baseline] : null;
        }
    }

    private sealed class FigureColumn(string name, string figure, string format, string legend)
        : MedianColumn(name, legend + " (median of the iterations)", format)
    {
        protected override IEnumerable<double>? Values(BenchmarkCase benchmarkCase) =>
            Figures.TryGetValue((benchmarkCase.Descriptor.WorkloadMethod.Name, figure), out var values) ? values : null;
    }
}
