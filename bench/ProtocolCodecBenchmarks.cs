using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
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
/// </summary>
[MemoryDiagnoser]
public class ProtocolCodecBenchmarks
{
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

    [Benchmark(Baseline = true)]
    public int Protobuf()
    {
        var total = 0;
        foreach (var message in m_messages)
        {
            var bytes = message.ToByteArray();
            total += GetResourceVersionResponse.Parser.ParseFrom(bytes).DataVersion.Length;
        }
        return total;
    }

    [Benchmark]
    public int RoundTrip()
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
}
