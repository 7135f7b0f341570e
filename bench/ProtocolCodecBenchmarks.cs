using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using gen.msg;
using Google.Protobuf;
using PlexwireHelper;

namespace Benchmarks;

/// <summary>
/// A TLV packet of ten version answers through the Plexwire payload layers and back: encode (each message encoded
/// into one reused packet, then written to the stream) then decode (packet read over the stream's bytes, flag
/// stripping, protobuf parse) of the packet just written, as a ratio to plain protobuf serializing and parsing the
/// same ten messages. Without layers nothing is allocated beyond the parsed messages and the stream. No logger is configured, as in a release run: no log
/// text may be built. The layers: none, the compression flag alone (the launcher's setting), gzip, Snappy, AES,
/// AES with gzip.
/// Both rows do <see cref="RoundTrips"/> round trips of the ten messages per invocation and report one round trip.
/// On a shared machine a preempted iteration moves a mean far more than a median, and a short job's three
/// iterations are too few to judge by: the iteration counts below hold for every job, and "Ratio (median)" divides
/// the medians of the row and its baseline. The rows still run one after the other while the machine's load comes
/// and goes, so each invocation also reads its thread's CPU time (one clock call per invocation in both rows): "CPU
/// ratio" divides the median CPU time per round trip of the row by its baseline's, which time off the processor
/// does not move.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[WarmupCount(4)]
[IterationCount(15)]
[Config(typeof(MedianRatioConfig))]
public class ProtocolCodecBenchmarks
{
    private const int RoundTrips = 16;

    private readonly GetResourceVersionResponse[] m_messages = Enumerable.Range(0, 10)
        .Select(i => new GetResourceVersionResponse
        {
            DataVersion = "d41d8cd98f00b204e9800998ecf8427" + i,
            ResourceDetail = new ResourceVersionInfo { Channel = "dev", MD5 = "9e107d9d372bb6826bd81d3542a419d" + i, Version = "12" + i, Ext = "ext" },
        })
        .ToArray();

    private readonly MemoryStream m_stream = new();
    private readonly TypeLengthValuePacket m_sent = new();
    private readonly TypeLengthValuePacket m_received = new();
    private readonly CpuSamples m_cpu = new();
    private string m_row = string.Empty;
    private bool m_encrypted;
    private bool m_compressed;

    public enum Layers
    {
        None,
        FlagOnly,
        Gzip,
        Snappy,
        Aes,
        AesGzip,
    }

    [Params(Layers.None, Layers.FlagOnly, Layers.Gzip, Layers.Snappy, Layers.Aes, Layers.AesGzip)]
    public Layers Layer { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_cpu.Start();
        var codec = PlexwireUtil.Instance;
        codec.TurnOffAes();
        codec.TurnOffCompress();
        if (Layer is Layers.Aes or Layers.AesGzip)
            codec.TurnOnAes(RandomNumberGenerator.GetBytes(32), null);
        switch (Layer)
        {
            case Layers.FlagOnly:
                codec.TurnOnCompress(CompressType.Gzip, _ => true);
                break;
            case Layers.Gzip or Layers.AesGzip:
                codec.TurnOnCompress(CompressType.Gzip, null);
                break;
            case Layers.Snappy:
                codec.TurnOnCompress(CompressType.Snappy, null);
                break;
        }
        m_encrypted = codec.HasAesKey;
        m_compressed = codec.Compress != CompressType.NoCompress;
    }

    [GlobalCleanup]
    public void Cleanup() => m_cpu.Save(nameof(ProtocolCodecBenchmarks) + "-" + m_row + "-" + Layer, RoundTrips);

    [Benchmark(Baseline = true, OperationsPerInvoke = RoundTrips)]
    public int Protobuf()
    {
        var total = 0;
        for (var r = 0; r < RoundTrips; r++)
        {
            foreach (var message in m_messages)
            {
                var bytes = message.ToByteArray();
                total += GetResourceVersionResponse.Parser.ParseFrom(bytes).DataVersion.Length;
            }
        }
        m_row = nameof(Protobuf);
        m_cpu.Mark();
        return total;
    }

    [Benchmark(OperationsPerInvoke = RoundTrips)]
    public int RoundTrip()
    {
        var total = 0;
        for (var r = 0; r < RoundTrips; r++)
            total += OneRoundTrip();
        m_row = nameof(RoundTrip);
        m_cpu.Mark();
        return total;
    }

    private int OneRoundTrip()
    {
        var packet = TypeLengthValueUtils.Instance.GenTypeLengthValuePacket(m_sent);
        foreach (var message in m_messages)
            packet.AddMessage(message);
        packet.WriteTo(m_stream);
        m_received.Read(m_stream.GetBuffer().AsMemory(0, (int)m_stream.Length));
        var total = 0;
        for (var i = 0; i < m_received.EntryCount; i++)
        {
            var body = PlexwireUtil.Instance.GetProtoData(m_received.GetEntry(i).Payload, m_encrypted, m_compressed);
            total += GetResourceVersionResponse.Parser.ParseFrom(body.Span).DataVersion.Length;
        }
        return total;
    }

    /// <summary>The ratio of the medians of a row and its baseline.</summary>
    private sealed class MedianRatioConfig : ManualConfig
    {
        public MedianRatioConfig()
        {
            // Named before the benchmark processes start, so they inherit it.
            _ = CpuSamples.Folder;
            AddColumn(new MedianRatioColumn());
            AddColumn(new CpuColumn(false));
            AddColumn(new CpuColumn(true));
        }
    }

    /// <summary>
    /// The thread CPU time between consecutive invocations, kept in a ring allocated up front (the memory
    /// diagnoser sees nothing), saved as its median per round trip where the host's columns read it.
    /// </summary>
    private sealed class CpuSamples
    {
        private const string DirectoryVariable = "QUILLMOOR_BENCH_CPU_DIR";
        private readonly long[] m_ring = new long[1 << 16];
        private int m_count;
        private long m_last;

        /// <summary>The folder the benchmark processes of this run save into; the host names it, its children inherit it.</summary>
        public static string Folder
        {
            get
            {
                var folder = Environment.GetEnvironmentVariable(DirectoryVariable);
                if (string.IsNullOrEmpty(folder))
                {
                    folder = Path.Combine(Path.GetTempPath(), "quillmoor-bench-cpu-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
                    Environment.SetEnvironmentVariable(DirectoryVariable, folder);
                }
                return folder;
            }
        }

        public void Start()
        {
            m_count = 0;
            m_last = 0;
        }

        public void Mark()
        {
            var now = ThreadCpuNanoseconds();
            if (m_last > 0 && now > m_last)
                m_ring[m_count++ & (m_ring.Length - 1)] = now - m_last;
            m_last = now;
        }

        public void Save(string name, int perInvoke)
        {
            var count = Math.Min(m_count, m_ring.Length);
            if (count == 0)
                return;
            var sorted = m_ring[..count];
            Array.Sort(sorted);
            Directory.CreateDirectory(Folder);
            File.WriteAllText(Path.Combine(Folder, name + ".txt"), (sorted[count / 2] / (double)perInvoke).ToString("R", CultureInfo.InvariantCulture));
        }

        public static double? Read(string name)
        {
            var path = Path.Combine(Folder, name + ".txt");
            return File.Exists(path) ? double.Parse(File.ReadAllText(path), CultureInfo.InvariantCulture) : null;
        }

        private static long ThreadCpuNanoseconds()
        {
            if (!OperatingSystem.IsLinux())
                return 0;
            _ = clock_gettime(ClockThreadCpuTime, out var now);
            return now.Seconds * 1_000_000_000 + now.Nanoseconds;
        }

        private const int ClockThreadCpuTime = 3;

        [StructLayout(LayoutKind.Sequential)]
        private struct Timespec
        {
            public long Seconds;
            public long Nanoseconds;
        }

        [DllImport("libc", SetLastError = false)]
        private static extern int clock_gettime(int clock, out Timespec time);
    }

    /// <summary>The median thread CPU time of a round trip, or that over its baseline's.</summary>
    private sealed class CpuColumn(bool ratio) : IColumn
    {
        public string Id => nameof(CpuColumn) + (ratio ? "Ratio" : "Time");
        public string ColumnName => ratio ? "CPU ratio" : "CPU (median)";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => ratio ? 1 : 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => ratio
            ? "Median thread CPU time of a round trip over its baseline's in the same run"
            : "Median thread CPU time of a round trip, µs (Linux only)";

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public bool IsAvailable(Summary summary) => true;

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var row = Cpu(benchmarkCase);
            if (!ratio)
                return row is { } ns ? (ns / 1000).ToString("0.000", CultureInfo.InvariantCulture) : "-";
            var baseline = summary.GetBaseline(summary.GetLogicalGroupKey(benchmarkCase));
            var bottom = baseline is null ? null : Cpu(baseline);
            return row is { } top && bottom is > 0 ? (top / bottom.Value).ToString("0.00", CultureInfo.InvariantCulture) : "-";
        }

        private static double? Cpu(BenchmarkCase benchmarkCase) =>
            CpuSamples.Read(nameof(ProtocolCodecBenchmarks) + "-" + benchmarkCase.Descriptor.WorkloadMethod.Name + "-"
                + benchmarkCase.Parameters["Layer"]);
    }

    private sealed class MedianRatioColumn : IColumn
    {
        public string Id => nameof(MedianRatioColumn);
        public string ColumnName => "Ratio (median)";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Baseline;
        public int PriorityInCategory => 1;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "Median time of the row over the median time of its baseline in the same run";

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public bool IsAvailable(Summary summary) => true;

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var baseline = summary.GetBaseline(summary.GetLogicalGroupKey(benchmarkCase));
            var row = summary[benchmarkCase]?.ResultStatistics;
            var bottom = baseline is null ? null : summary[baseline]?.ResultStatistics;
            if (row is null || bottom is null || bottom.Median <= 0)
                return "-";
            return (row.Median / bottom.Median).ToString("0.00", CultureInfo.InvariantCulture);
        }
    }
}
