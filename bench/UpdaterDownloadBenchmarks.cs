using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Filters;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.NoEmit;
using DevServer.Files;
using Engine;
using Quillmoor.AppUpdaterLib.Runtime.MTDownload;

namespace Benchmarks;

/// <summary>
/// A segmented download (MD5 checked) of a 200 MiB file from nginx on loopback, against curl fetching the same file
/// in the same run (the baseline of the Ratio column) and curl followed by md5sum (a download that is checked
/// too). Every row is the wall time of the whole operation: starting curl and waiting for it, or creating the
/// component, downloading, checking and moving the file into place. Custom columns: throughput, the CPU time of
/// the operation (the process's own and that of the child processes it waited for) and that per wall second, the
/// growth of the process's resident memory while it runs, and for the segmented download its wall time against a
/// curl download of the same file run just before it, in the same iteration's set-up (the median of those
/// pairs; the Ratio column compares means of runs made at different times, which a shared machine's load moves).
/// "Waiting" is a download from the development file server held to 20 MB/s, where the downloader mostly waits
/// for the network: its CPU column shows what waiting costs. Runs in process so the columns can read the
/// measurements; a job given on the command line (--job short) is left out for that reason, the class's own job
/// runs. Needs nginx and curl (Debian packages nginx-light and curl); without them the class is skipped with a
/// message.
/// </summary>
[Config(typeof(DownloadConfig))]
public class UpdaterDownloadBenchmarks
{
    private const int Size = 200 * 1024 * 1024;
    private const int WaitingSize = 20 * 1024 * 1024;

    internal static readonly ConcurrentDictionary<string, List<Result>> Results = new();

    private double m_pairedCurlSeconds;

    private string m_root = string.Empty;
    private FileServer? m_server;
    private Process? m_nginx;
    private int m_nginxPort;
    private EngineLoop? m_loop;
    private string m_name = string.Empty;
    private string m_md5 = string.Empty;
    private string m_waitingName = string.Empty;
    private string m_waitingMd5 = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        m_root = Path.Combine(Path.GetTempPath(), "updater-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        var served = Path.Combine(m_root, "served");
        (m_name, m_md5) = Publish(served, "big.bin", Size, 11);
        (m_waitingName, m_waitingMd5) = Publish(served, "waiting.bin", WaitingSize, 12);
        m_loop = new EngineLoop(new EngineOptions { DataPath = Path.Combine(m_root, "data"), TargetFrameRate = 0, RunStartupHooks = false });
        m_server = new FileServer(served, port: 0);
        m_server.Start();
        (m_nginx, m_nginxPort) = Peers.StartNginx(m_root, Path.Combine(served, "resource"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (m_nginx is not null)
            Peers.StopNginx(m_nginx);
        m_nginx?.Dispose();
        m_server?.Dispose();
        m_loop?.Dispose();
        try
        {
            Directory.Delete(m_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Before each segmented download, curl fetches the same file: the pair is measured at the same load.</summary>
    [IterationSetup(Target = nameof(Segmented))]
    public void CleanAndPairWithCurl()
    {
        Clean();
        var clock = Stopwatch.StartNew();
        Peers.Run("curl", "-s", "-f", "-o", Path.Combine(m_root, "curl-big.bin"), NginxUrl(m_name));
        m_pairedCurlSeconds = clock.Elapsed.TotalSeconds;
        Clean();
    }

    [IterationSetup]
    public void Clean()
    {
        m_server!.Faults.Reset();
        var data = Path.Combine(m_root, "data", "assets");
        if (Directory.Exists(data))
            Directory.Delete(data, recursive: true);
        foreach (var f in Directory.GetFiles(m_root, "curl-*"))
            File.Delete(f);
    }

    [Benchmark(Baseline = true)]
    public void Curl() => Measure(nameof(Curl), Size, () => Peers.Run("curl", "-s", "-f", "-o", Path.Combine(m_root, "curl-big.bin"), NginxUrl(m_name)));

    [Benchmark]
    public void CurlThenMd5sum() => Measure(nameof(CurlThenMd5sum), Size, () =>
    {
        var path = Path.Combine(m_root, "curl-big.bin");
        Peers.Run("curl", "-s", "-f", "-o", path, NginxUrl(m_name));
        Peers.Run("md5sum", path);
    });

    [Benchmark]
    public void Segmented() => Measure(nameof(Segmented), Size, () => Download(NginxUrl(m_name), m_name, Size, m_md5), m_pairedCurlSeconds);

    [Benchmark]
    public void SegmentedWaiting()
    {
        m_server!.Faults.BytesPerSecond = 20 * 1024 * 1024 / 8;
        Measure(nameof(SegmentedWaiting), WaitingSize, () => Download(Url(m_waitingName), m_waitingName, WaitingSize, m_waitingMd5));
    }

    private string Url(string name) => m_server!.CdnUrl + "/resource/" + Uri.EscapeDataString(name);

    private string NginxUrl(string name) => "http://127.0.0.1:" + m_nginxPort.ToString(CultureInfo.InvariantCulture) + "/" + Uri.EscapeDataString(name);

    private void Download(string url, string name, int size, string md5)
    {
        var component = new MTHttpDownloadComponent();
        component.SetTemporaryPath(name + "_tmp");
        bool? result = null;
        component.Download(url, Path.Combine(m_root, "data", "assets", "out-" + name), size, md5, r => result = r);
        while (result is null)
            component.Update();
        if (result != true)
            throw new InvalidOperationException("The segmented download failed.");
    }

    private static void Measure(string name, long bytes, Action run, double pairedSeconds = 0)
    {
        using var self = Process.GetCurrentProcess();
        var baseline = self.WorkingSet64;
        long peak = baseline;
        using var stop = new CancellationTokenSource();
        var sampler = Task.Run(async () =>
        {
            using var p = Process.GetCurrentProcess();
            while (!stop.IsCancellationRequested)
            {
                p.Refresh();
                peak = Math.Max(peak, p.WorkingSet64);
                await Task.Delay(20).ConfigureAwait(false);
            }
        });
        self.Refresh();
        var cpu = self.TotalProcessorTime;
        var children = Peers.ChildCpu();
        var clock = Stopwatch.StartNew();
        run();
        var wall = clock.Elapsed.TotalSeconds;
        self.Refresh();
        var used = (self.TotalProcessorTime - cpu + (Peers.ChildCpu() - children)).TotalSeconds;
        stop.Cancel();
        sampler.Wait();
        Results.GetOrAdd(name, _ => new List<Result>()).Add(new Result(
            bytes / 1048576.0 / wall, used * 1000, used / wall, (peak - baseline) / 1048576.0, pairedSeconds > 0 ? wall / pairedSeconds : double.NaN));
    }

    internal readonly record struct Result(double MBps, double CpuMs, double Cpu, double PeakMB, double PairedRatio);

    private static (string Name, string Md5) Publish(string served, string file, int size, uint seed)
    {
        var bytes = new byte[size];
        var x = 2463534242u ^ (seed * 2654435761u);
        for (var i = 0; i < size; i++)
        {
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            bytes[i] = (byte)x;
        }
#pragma warning disable CA5351 // the file servers name files by their MD5
        var md5 = Convert.ToHexStringLower(MD5.HashData(bytes));
#pragma warning restore CA5351
        var name = file + "#" + size.ToString(CultureInfo.InvariantCulture) + "#" + md5;
        var path = Path.Combine(served, "resource", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return (name, md5);
    }

    private sealed class DownloadConfig : ManualConfig
    {
        public DownloadConfig()
        {
            // The columns read what the runs recorded in this process: a job run in another process would show none.
            AddFilter(new SimpleFilter(b => Peers.Available && b.Job.Infrastructure.Toolchain is InProcessNoEmitToolchain));
            AddJob(Job.Dry.WithToolchain(InProcessNoEmitToolchain.Instance).WithStrategy(RunStrategy.Monitoring)
                .WithWarmupCount(2).WithIterationCount(9));
            AddColumn(new ResultColumn("MB/s", "Megabytes per second of wall time", r => r.MBps, "0.0"));
            AddColumn(new ResultColumn("CPU ms", "CPU milliseconds of the operation: the process's own and its waited-for child processes'", r => r.CpuMs, "0"));
            AddColumn(new ResultColumn("CPU s / wall s", "CPU seconds of the operation per second of its wall time", r => r.Cpu, "0.00"));
            AddColumn(new ResultColumn("Peak +MB", "Growth of the process's resident memory during the download", r => r.PeakMB, "0"));
            AddColumn(new ResultColumn("Paired ratio", "Wall time against a curl download of the same file run just before it", r => r.PairedRatio, "0.00"));
        }
    }

    private sealed class ResultColumn(string name, string legend, Func<Result, double> pick, string format)
        : MedianColumn(name, legend + " (median of the iterations)", format)
    {
        protected override IEnumerable<double>? Values(BenchmarkCase benchmarkCase) =>
            Results.TryGetValue(benchmarkCase.Descriptor.WorkloadMethod.Name, out var values)
                ? values.Select(pick).Where(v => !double.IsNaN(v))
                : null;
    }
}

/// <summary>The peers of the download benchmark: nginx serving the file, curl and md5sum as child processes.</summary>
internal static class Peers
{
    private static readonly Lazy<bool> s_available = new(() =>
    {
        var missing = new[] { "nginx", "curl", "md5sum" }.Where(tool => Find(tool) is null).ToList();
        if (missing.Count == 0)
            return true;
        Console.WriteLine("UpdaterDownloadBenchmarks skipped: " + string.Join(", ", missing)
            + " not found (install the Debian packages nginx-light and curl).");
        return false;
    });

    public static bool Available => s_available.Value;

    /// <summary>CPU time of every child process waited for so far (the kernel's count: curl and md5sum have exited).</summary>
    public static TimeSpan ChildCpu()
    {
        if (getrusage(RusageChildren, out var usage) != 0)
            return TimeSpan.Zero;
        return TimeSpan.FromTicks(((usage.UserSeconds + usage.SystemSeconds) * TimeSpan.TicksPerSecond)
            + ((usage.UserMicroseconds + usage.SystemMicroseconds) * TimeSpan.TicksPerMicrosecond));
    }

    private const int RusageChildren = -1;

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    [System.Runtime.InteropServices.DefaultDllImportSearchPaths(System.Runtime.InteropServices.DllImportSearchPath.SafeDirectories)]
    private static extern int getrusage(int who, out Rusage usage);

    /// <summary>struct rusage of 64-bit Linux: two timevals, then fourteen longs not read here.</summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential, Size = 144)]
    private struct Rusage
    {
        public long UserSeconds;
        public long UserMicroseconds;
        public long SystemSeconds;
        public long SystemMicroseconds;
    }

    public static string? Find(string tool)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? string.Empty;
        return path.Split(Path.PathSeparator).Append("/usr/sbin").Append("/sbin")
            .Select(dir => Path.Combine(dir, tool))
            .FirstOrDefault(File.Exists);
    }

    public static void Run(string tool, params string[] args)
    {
        using var process = Process.Start(new ProcessStartInfo(Find(tool)!, args) { UseShellExecute = false, RedirectStandardOutput = true })!;
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException(tool + " failed with " + process.ExitCode);
    }

    public static void StopNginx(Process nginx)
    {
        if (!nginx.HasExited)
            nginx.Kill(entireProcessTree: true);
        nginx.WaitForExit(5000);
    }

    /// <summary>nginx in the foreground on a free loopback port, serving <paramref name="served"/>; its files live under <paramref name="root"/>.</summary>
    public static (Process Process, int Port) StartNginx(string root, string served)
    {
        var dir = Path.Combine(root, "nginx");
        Directory.CreateDirectory(dir);
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var conf = Path.Combine(dir, "nginx.conf");
        File.WriteAllText(conf, string.Join('\n',
            "daemon off;",
            // One process: nothing outlives the benchmark when it is stopped.
            "master_process off;",
            "pid " + Path.Combine(dir, "nginx.pid") + ";",
            "error_log " + Path.Combine(dir, "error.log") + ";",
            "events { worker_connections 256; }",
            "http {",
            "  access_log off;",
            "  sendfile on;",
            "  client_body_temp_path " + dir + "/body;",
            "  proxy_temp_path " + dir + "/proxy;",
            "  fastcgi_temp_path " + dir + "/fastcgi;",
            "  uwsgi_temp_path " + dir + "/uwsgi;",
            "  scgi_temp_path " + dir + "/scgi;",
            "  server { listen 127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + "; root " + served + "; }",
            "}",
            ""));
        var process = Process.Start(new ProcessStartInfo(Find("nginx")!, ["-c", conf, "-p", dir]) { UseShellExecute = false })!;
        // Ready once it accepts connections.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            try
            {
                using var probe = new System.Net.Sockets.TcpClient();
                probe.Connect(System.Net.IPAddress.Loopback, port);
                return (process, port);
            }
            catch (System.Net.Sockets.SocketException)
            {
                Thread.Sleep(50);
            }
        }
        process.Kill();
        throw new InvalidOperationException("nginx did not start; see " + Path.Combine(dir, "error.log"));
    }
}
