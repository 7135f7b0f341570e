using System.Globalization;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using gen.msg;
using Google.Protobuf;
using PlexwireHelper;
using Quillmoor.Framework.Network;

namespace Benchmarks;

/// <summary>
/// Ten version answers through the Plexwire payload layers and back, as a ratio to plain protobuf serializing and
/// parsing the same ten messages. <see cref="ClientRoundTrip"/> is the path the TCP client runs: the ten sent with
/// <see cref="PlexwireClient.SendMessage"/> and a reply handler (each encoded as its TLV record), one frame of the
/// client's pump packing them into one TLV packet handed to the network module, the message processor framing it
/// as the TCP client does, a peer that echoes the frame (the reply carries the requests' sequence id and
/// passthroughs), the network module's frame cutter and per-frame update dispatching it through the processor, and
/// the handlers called with the parsed replies. <see cref="AddMessageRoundTrip"/> is the packet's own shortcut
/// (each message encoded into one reused packet, read back over the stream's bytes), which only tests and
/// benchmarks call. No logger is configured, as in a release run: no log text may be built. The layers: none, the
/// compression flag alone (the launcher's setting), gzip, Snappy, AES, AES with gzip.
/// The peer, <see cref="Protobuf"/>, does the least any transport of these messages does: each message serialized
/// to its bytes (<see cref="MessageExtensions.ToByteArray"/>) and parsed back from them, with no envelope, framing,
/// matching or layers, so the ratio is the whole cost of the client's path over protobuf's own work on the same
/// messages.
/// Every row does <see cref="RoundTrips"/> round trips of the ten messages per invocation and reports one round
/// trip. On a shared machine a preempted iteration moves a mean far more than a median, and a short job's three
/// iterations are too few to judge by: the iteration counts below hold for every job, and "Ratio (median)" divides
/// the medians of the row and its baseline.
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
    private readonly TypeLengthValuePacket m_read = new();
    private bool m_encrypted;
    private bool m_compressed;
    private readonly NetworkManager m_network = new();
    private readonly MemoryStream m_wire = new();
    private readonly MemoryStream m_received = new();
    private Action<RecvFrame> m_post = null!;
    private Action<IMessage> m_onReply = null!;
    private int m_replied;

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

        codec.AddParser(GetResourceVersionResponse.Descriptor.FullName, GetResourceVersionResponse.Parser);
        m_onReply = reply => m_replied += ((GetResourceVersionResponse)reply).DataVersion.Length;
        m_network.Init();
        m_network.SetMsgProcesser(PlexwireMsgProcessor.Instance);
        m_post = m_network.EnqueueRecvFrame;
        var client = PlexwireClient.Instance;
        client.Network = m_network;
        client.EnableProtoLog = false;
        client.SetProtoPacketType(ProtoPacketType.TypeLengthValue);
        // Batch mode, so the ten travel in one packet as the launcher's client sends a frame's requests.
        client.Init(enableQueue: true, batchLimit: m_messages.Length);

        // A round trip that answered nothing would time nothing worth timing.
        OneClientRoundTrip();
        if (m_replied != m_messages.Sum(m => m.DataVersion.Length))
            throw new InvalidOperationException("The client's round trip did not answer every request.");
    }

    [GlobalCleanup]
    public void Cleanup() => PlexwireClient.Instance.Dispose();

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
        return total;
    }

    [Benchmark(OperationsPerInvoke = RoundTrips)]
    public int ClientRoundTrip()
    {
        m_replied = 0;
        for (var r = 0; r < RoundTrips; r++)
            OneClientRoundTrip();
        return m_replied;
    }

    private void OneClientRoundTrip()
    {
        var client = PlexwireClient.Instance;
        foreach (var message in m_messages)
            client.SendMessage(message, m_onReply);
        client.Update();
        var sent = m_network.SendQueue.Dequeue();
        var processor = PlexwireMsgProcessor.Instance;
        processor.WriteSendBytes(sent, m_wire);
        // The echo arrives as one receive; the TCP client cuts it on its socket thread, the update dispatches it.
        FrameCutter.Append(m_received, m_wire.GetBuffer().AsSpan(0, (int)m_wire.Length), processor, m_post);
        if (m_received.Length != 0)
            throw new InvalidOperationException("The frame just written did not come back whole.");
        m_network.Update(0, 0);
    }

    [Benchmark(OperationsPerInvoke = RoundTrips)]
    public int AddMessageRoundTrip()
    {
        var total = 0;
        for (var r = 0; r < RoundTrips; r++)
            total += OneRoundTrip();
        return total;
    }

    private int OneRoundTrip()
    {
        var packet = TypeLengthValueUtils.Instance.GenTypeLengthValuePacket(m_sent);
        foreach (var message in m_messages)
            packet.AddMessage(message);
        packet.WriteTo(m_stream);
        m_read.Read(m_stream.GetBuffer().AsMemory(0, (int)m_stream.Length));
        var total = 0;
        for (var i = 0; i < m_read.EntryCount; i++)
        {
            var body = PlexwireUtil.Instance.GetProtoData(m_read.GetEntry(i).Payload, m_encrypted, m_compressed);
            total += GetResourceVersionResponse.Parser.ParseFrom(body.Span).DataVersion.Length;
        }
        return total;
    }

    /// <summary>The ratio of the medians of a row and its baseline.</summary>
    private sealed class MedianRatioConfig : ManualConfig
    {
        public MedianRatioConfig() => AddColumn(new MedianRatioColumn());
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
