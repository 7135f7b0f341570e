using System.Collections.Concurrent;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.NoEmit;

namespace Benchmarks;

/// <summary>
/// The world's frame at each quality level against the same frame with the 3D view's post-processing off: the app
/// offscreen (1280 x 720) stands still 300 frames at the start, once as the level draws it and once with --no-post,
/// one run right after the other so the machine's load is the same for both; the app measures the frames itself.
/// "Post/no post" is the cost of the level's post chain as a ratio of medians (the low level runs none, so about 1).
/// The benchmark's own time is the two runs' and says little. Build src/app first.
/// </summary>
[Config(typeof(QualityConfig))]
public class WorldQualityBenchmarks
{
    private static readonly ConcurrentDictionary<(string Quality, string Figure), List<double>> s_figures = new();

    private string m_root = string.Empty;
    private string m_app = string.Empty;
    private string m_data = string.Empty;

    [Params("low", "middle", "high")]
    public string Quality { get; set; } = "middle";

    [GlobalSetup]
    public void Setup()
    {
        m_root = Path.Combine(Path.GetTempPath(), "quality-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        m_data = Path.Combine(m_root, "data");
        Directory.CreateDirectory(m_root);
        m_app = WorldWalkBenchmarks.AppDll();
        // A first start fills the writable folder, so the measured runs download nothing.
        WorldWalkBenchmarks.RunApp(m_app, m_data, 640, 360, "--until-first-world-frame");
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

    [Benchmark]
    public void StandingFrame()
    {
        var on = Median(Stand());
        var off = Median(Stand("--no-post"));
        add("on", on);
        add("off", off);
        add("ratio", off > 0 ? on / off : 0);

        void add(string figure, double value) => s_figures.GetOrAdd((Quality, figure), _ => new List<double>()).Add(value);
    }

    private List<string> Stand(params string[] more) =>
        WorldWalkBenchmarks.RunApp(m_app, m_data, 1280, 720, ["--quality", Quality, "--stand", "300", "--walk", "921,645", "--until-walk-done", .. more]);

    private static double Median(List<string> lines)
    {
        foreach (var line in lines)
        {
            var m = WorldWalkBenchmarks.FramesLine().Match(line);
            if (m.Success && m.Groups["phase"].Value == "standing")
                return double.Parse(m.Groups["median"].Value, NumberStyles.Float, CultureInfo.InvariantCulture);
        }
        throw new InvalidOperationException("The run printed no standing frames. Last lines:\n" + string.Join('\n', lines.TakeLast(15)));
    }

    private sealed class QualityConfig : ManualConfig
    {
        public QualityConfig()
        {
            // One iteration is two whole runs of the app, minutes long in software: past the in-process default timeout.
            AddJob(Job.Dry.WithToolchain(new InProcessNoEmitToolchain(TimeSpan.FromMinutes(30), logOutput: true)).WithStrategy(RunStrategy.Monitoring)
                .WithWarmupCount(0).WithIterationCount(3));
            AddColumn(new FigureColumn("Median ms", "on", "0.00", "Median standing frame at the level"));
            AddColumn(new FigureColumn("No post ms", "off", "0.00", "The same with post-processing off"));
            AddColumn(new FigureColumn("Post/no post", "ratio", "0.00", "The two medians' ratio, run by run"));
        }
    }

    private sealed class FigureColumn(string name, string figure, string format, string legend)
        : MedianColumn(name, legend + " (median of the iterations)", format)
    {
        protected override IEnumerable<double>? Values(BenchmarkCase benchmarkCase) =>
            s_figures.TryGetValue(((string)benchmarkCase.Parameters["Quality"], figure), out var values) ? values : null;
    }
}
