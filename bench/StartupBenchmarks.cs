using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.NoEmit;
using DevServer.Files;
using DevServer.Hosting;
using DevServer.Notices;
using DevServer.Plexwire;

namespace Benchmarks;

/// <summary>
/// A first start of the client on loopback: the app (a fresh writable folder, headless, stage logs on) from its
/// first scene to the hot-update module's StartGame, against a bare start of the same program that only opens the
/// "Lifecycle" scene (the Ratio column). The custom columns break the start-up down by stage from the timer log
/// the app writes ("=======> label: seconds"). The backend is a DevServer already listening on 127.0.0.1:8080, or
/// one started here in-process over a freshly published CDN folder. Build src/app first; QUILLMOOR_BENCH_PACKAGE
/// points the app at another package folder.
/// </summary>
[Config(typeof(StartupConfig))]
public partial class StartupBenchmarks
{
    private const string StartGameLine = "Client.GameEntry.StartGame";
    private static readonly TimeSpan s_limit = TimeSpan.FromSeconds(120);

    /// <summary>Timer lines of each run, by label; the columns read the medians.</summary>
    internal static readonly ConcurrentDictionary<string, List<double>> Stages = new();

    private string m_root = string.Empty;
    private string m_app = string.Empty;
    private string? m_package;
    private CancellationTokenSource? m_stopServer;
    private Thread? m_server;
    private int m_run;

    [GeneratedRegex(@"=======> (?<label>.+): (?<seconds>[-0-9.Ee]+)\s*$")]
    private static partial Regex TimerLine();

    [GlobalSetup]
    public void Setup()
    {
        var repo = FindRepository();
        m_root = Path.Combine(Path.GetTempPath(), "startup-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(m_root);
        m_app = Directory.GetFiles(Path.Combine(repo, "src", "app", "bin"), "Quillmoor.dll", SearchOption.AllDirectories)
            .OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault()
            ?? throw new InvalidOperationException("Build src/app first: no Quillmoor.dll below src/app/bin.");
        m_package = Environment.GetEnvironmentVariable("QUILLMOOR_BENCH_PACKAGE");
        if (!Listening(8080))
            StartBackend(repo);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_stopServer?.Cancel();
        m_server?.Join(TimeSpan.FromSeconds(10));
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
    public void FirstSceneToStartGame()
    {
        var data = Path.Combine(m_root, "data-" + (++m_run).ToString(CultureInfo.InvariantCulture));
        var lines = RunApp(["--headless", "--stage-log", "--frames", "100000", "--data", data], waitFor: StartGameLine);
        foreach (var line in lines)
        {
            var m = TimerLine().Match(line);
            if (m.Success && double.TryParse(m.Groups["seconds"].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s))
                Stages.GetOrAdd(m.Groups["label"].Value.Trim(), _ => new List<double>()).Add(s);
        }
    }

    /// <summary>Runs the app; with <paramref name="waitFor"/> it is stopped as soon as that line appears.</summary>
    private List<string> RunApp(IEnumerable<string> args, string? waitFor)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(m_app);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        if (m_package is not null)
        {
            info.ArgumentList.Add("--package");
            info.ArgumentList.Add(m_package);
        }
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
                throw new TimeoutException("The bare start did not end.");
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
                    throw new InvalidOperationException("The start-up stopped before the module's StartGame. Last lines:\n" + string.Join('\n', lines.TakeLast(15)));
            }
        }
        lock (lines)
            return lines.ToList();
    }

    private void StartBackend(string repo)
    {
        var builder = Directory.GetFiles(Path.Combine(repo, "tools", "ContentBuilder", "bin"), "ContentBuilder.dll", SearchOption.AllDirectories)
            .OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault()
            ?? throw new InvalidOperationException("Build tools/ContentBuilder first, or start the DevServer yourself.");
        var published = Path.Combine(m_root, "pub");
        using (var publish = Process.Start(new ProcessStartInfo("dotnet", [builder, "publish", "--out", published]) { UseShellExecute = false, RedirectStandardOutput = true })!)
        {
            publish.StandardOutput.ReadToEnd();
            publish.WaitForExit();
            if (publish.ExitCode != 0)
                throw new InvalidOperationException("ContentBuilder publish failed with " + publish.ExitCode);
        }
        var flags = new HashSet<string>(PlexwireServices.Flags.Concat(FileServices.Flags).Concat(NoticeScenario.Flags));
        var valued = new HashSet<string>(PlexwireServices.Valued.Concat(FileServices.Valued).Concat(NoticeScenario.Valued));
        var line = DevServer.Hosting.CommandLine.Parse(["--files", Path.Combine(published, "cdn")], flags, valued);
        var host = new DevServerHost(TextWriter.Null);
        PlexwireServices.AddTo(host, line, TextWriter.Null);
        FileServices.AddTo(host, line, TextWriter.Null);
        NoticeScenario.Apply(line);
        m_stopServer = new CancellationTokenSource();
        var token = m_stopServer.Token;
        m_server = new Thread(() => host.Run(token)) { IsBackground = true, Name = "DevServer" };
        m_server.Start();
        var clock = Stopwatch.StartNew();
        while (!Listening(8080))
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20))
                throw new InvalidOperationException("The in-process DevServer did not start listening.");
            Thread.Sleep(50);
        }
    }

    private static bool Listening(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect("127.0.0.1", port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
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
        }
    }

    private sealed class StageColumn(string name, string label, string legend) : IColumn
    {
        public string Id => nameof(StageColumn) + name;
        public string ColumnName => name;
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => legend + " (seconds from the timer log, median of the iterations)";

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public bool IsAvailable(Summary summary) => true;

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            if (benchmarkCase.Descriptor.WorkloadMethod.Name != nameof(FirstSceneToStartGame) || !Stages.TryGetValue(label, out var values) || values.Count == 0)
                return "-";
            var sorted = values.Order().ToList();
            return sorted[sorted.Count / 2].ToString("0.000", CultureInfo.InvariantCulture);
        }
    }
}
