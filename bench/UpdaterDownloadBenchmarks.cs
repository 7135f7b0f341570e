using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.NoEmit;
using DevServer.Files;
using Engine;
using Quillmoor.AppUpdaterLib.Runtime.MTDownload;

namespace Benchmarks;

/// <summary>
/// A segmented download of a 200 MB file from the development file server on loopback, against curl fetching the
/// same file in the same run (the Ratio column). Custom columns: throughput, process CPU seconds per wall second
/// during the download, and the growth of the process's resident memory while it runs. "Waiting" is a download
/// from a server held to 20 MB/s, where the downloader mostly waits for the network: its CPU column shows what
/// waiting costs. Runs in process so the columns can read the measurements; each run is bounded by its file size.
/// </summary>
[Config(typeof(DownloadConfig))]
public class UpdaterDownloadBenchmarks
{
    private const int Size = 200 * 1024 * 1024;
    private const int WaitingSize = 20 * 1024 * 1024;

    internal static readonly ConcurrentDictionary<string, List<(double MBps, double Cpu, double PeakMB)>> Results = new();

    private string m_root = string.Empty;
    private FileServer? m_server;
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
    }

    [GlobalCleanup]
    public void Cleanup()
    {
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
    public void Curl() => Measure(nameof(Curl), Size, () =>
    {
        using var curl = Process.Start(new ProcessStartInfo("curl", ["-s", "-f", "-o", Path.Combine(m_root, "curl-big.bin"), Url(m_name)]) { UseShellExecute = false })!;
        curl.WaitForExit();
        if (curl.ExitCode != 0)
            throw new InvalidOperationException("curl failed with " + curl.ExitCode);
    });

    [Benchmark]
    public void Segmented() => Measure(nameof(Segmented), Size, () => Download(m_name, Size, m_md5));

    [Benchmark]
    public void SegmentedWaiting()
    {
        m_server!.Faults.BytesPerSecond = 20 * 1024 * 1024 / 8;
        Measure(nameof(SegmentedWaiting), WaitingSize, () => Download(m_waitingName, WaitingSize, m_waitingMd5));
    }

    private string Url(string name) => m_server!.CdnUrl + "/resource/" + Uri.EscapeDataString(name);

    private void Download(string name, int size, string md5)
    {
        var component = new MTHttpDownloadComponent();
        component.SetTemporaryPath(name + "_tmp");
        bool? result = null;
        component.Download(Url(name), Path.Combine(m_root, "data", "assets", "out-" + name), size, md5, r => result = r);
        while (result is null)
            component.Update();
        if (result != true)
            throw new InvalidOperationException("The segmented download failed.");
    }

    private static void Measure(string name, long bytes, Action run)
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
        var clock = Stopwatch.StartNew();
        run();
        var wall = clock.Elapsed.TotalSeconds;
        self.Refresh();
        var used = (self.TotalProcessorTime - cpu).TotalSeconds;
        stop.Cancel();
        sampler.Wait();
        Results.GetOrAdd(name, _ => new List<(double, double, double)>()).Add((bytes / 1048576.0 / wall, used / wall, (peak - baseline) / 1048576.0));
    }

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
            AddJob(Job.Dry.WithToolchain(InProcessNoEmitToolchain.Instance).WithStrategy(RunStrategy.Monitoring)
                .WithWarmupCount(1).WithIterationCount(3));
            AddColumn(new ResultColumn("MB/s", "Megabytes per second of wall time", r => r.MBps, "0.0"));
            AddColumn(new ResultColumn("CPU s / wall s", "Process CPU seconds per second of the download", r => r.Cpu, "0.00"));
            AddColumn(new ResultColumn("Peak +MB", "Growth of the process's resident memory during the download", r => r.PeakMB, "0"));
        }
    }

    private sealed class ResultColumn(string name, string legend, Func<(double MBps, double Cpu, double PeakMB), double> pick, string format)
        : MedianColumn(name, legend + " (median of the iterations)", format)
    {
        protected override IEnumerable<double>? Values(BenchmarkCase benchmarkCase) =>
            Results.TryGetValue(benchmarkCase.Descriptor.WorkloadMethod.Name, out var values) ? values.Select(pick) : null;
    }
}
