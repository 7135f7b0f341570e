/*
 * Times one fixed set of eleven header values through three encodings, pairing each codec with a
 * protocol-buffers baseline in its own category. Setup must run first, because it fills the byte
 * arrays and lengths that the read benchmarks consume. Write benchmarks share a separate scratch
 * buffer, so they leave those prepared inputs intact. Each benchmark returns a length, a sum or a
 * field, which keeps the measured work from being optimised away.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Corvid.MessageControl;
using Corvid.Utility.Serialization;
using Google.Protobuf;

namespace Benchmarks;

/// <summary>
/// Per-message cost of the envelope header codecs. Varints are measured against the protocol-buffers runtime's
/// own uint32 writer and reader on the same values. The envelope's head (its presence bitmap and the fields that
/// differ from their defaults) is written and read by the envelope itself, against the protocol-buffers runtime
/// writing and reading the same eleven fields as tagged varints with the defaults left out.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SimSerializationBenchmarks
{
    private static readonly string[] s_fields = ["ot", "mt", "oid", "gh", "gi", "frame", "sn", "hid", "dkt", "if", "err"];
    /// <summary>
    /// Matched to s_header by index. WriteTagged skips a value equal to its entry here, so -1 is
    /// left out at index 9 but a 0 at index 5 would be written.
    /// </summary>
    private static readonly int[] s_defaults = [0, 0, 0, 0, 0, -1, 0, -1, 0, -1, 0];

    // An input message: object type, message type, frame, sequence number and host set, the rest default.
    private static readonly int[] s_header = [12, 6, 0, 0, 0, 48213, 9001, 7, 0, -1, 0];

    private readonly byte[] m_buffer = new byte[64];
    private readonly byte[] m_plainBytes = new byte[64];
    private readonly byte[] m_bitmapBytes = new byte[64];
    private readonly byte[] m_taggedBytes = new byte[64];
    /// <summary>
    /// Copies only some positions of s_header. A change to any other position reaches the plain and
    /// tagged encodings but not this envelope, so the header comparison would no longer cover equal
    /// content.
    /// </summary>
    private readonly MessageData m_head = new()
    {
        ObjectType = s_header[0], MsgType = (MessageType)s_header[1], Frame = s_header[5], SeqNum = s_header[6], HostId = s_header[7],
        InputFrame = s_header[9],
    };

    private readonly MessageData m_received = new();
    private int m_plainLength;
    private int m_bitmapLength;
    private int m_taggedLength;

    [GlobalSetup]
    public void Setup()
    {
        m_plainLength = WritePlain(m_plainBytes);
        m_bitmapLength = m_head.Serialize(m_bitmapBytes);
        m_taggedLength = WriteTagged(m_taggedBytes);
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Varint write")]
    public int ProtobufWriteUInt32()
    {
        var output = new CodedOutputStream(m_buffer);
        foreach (int value in s_header)
        {
            output.WriteUInt32((uint)value);
        }

        return (int)output.Position;
    }

    [Benchmark]
    [BenchmarkCategory("Varint write")]
    public int VarintWrite() => WritePlain(m_buffer);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Varint read")]
    public int ProtobufReadUInt32()
    {
        // Decodes bytes that Varint.Write produced, so this baseline depends on both codecs
        // sharing one encoding.
        var input = new CodedInputStream(m_plainBytes, 0, m_plainLength);
        int sum = 0;
        for (int i = 0; i < s_header.Length; i++)
        {
            // The cast turns 4294967295 back into -1, so the eleven values add up to 57238.
            sum += (int)input.ReadUInt32();
        }

        return sum;
    }

    [Benchmark]
    [BenchmarkCategory("Varint read")]
    public int VarintRead()
    {
        int offset = 0;
        int sum = 0;
        for (int i = 0; i < s_header.Length; i++)
        {
            sum += Varint.Read(m_plainBytes, offset, out offset);
        }

        return sum;
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Header write")]
    public int ProtobufTaggedWrite() => WriteTagged(m_buffer);

    [Benchmark]
    [BenchmarkCategory("Header write")]
    public int EnvelopeHeadWrite() => m_head.Serialize(m_buffer);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Header read")]
    public int ProtobufTaggedRead()
    {
        var input = new CodedInputStream(m_taggedBytes, 0, m_taggedLength);
        int sum = 0;
        uint tag;
        // ReadTag returns 0 at the end of the input, which the length given to the stream sets.
        // The five stored fields give 24 from their numbers and 57239 from their values, 57263 in
        // all.
        while ((tag = input.ReadTag()) != 0)
        {
            sum += WireFormat.GetTagFieldNumber(tag) + input.ReadInt32();
        }

        return sum;
    }

    [Benchmark]
    [BenchmarkCategory("Header read")]
    public int EnvelopeHeadRead() => m_received.Deserialize(m_bitmapBytes, m_bitmapLength) ? m_received.Frame : -1;

    private static int WriteTagged(byte[] buffer)
    {
        var output = new CodedOutputStream(buffer);
        for (int i = 0; i < s_header.Length; i++)
        {
            if (s_header[i] != s_defaults[i])
            {
                // Field numbers start at 1 because protocol buffers reserve 0, so index 5 becomes
                // field 6. Five fields differ from their defaults and take 13 bytes: five one-byte
                // tags and eight bytes of values.
                output.WriteTag(i + 1, WireFormat.WireType.Varint);
                output.WriteInt32(s_header[i]);
            }
        }

        output.Flush();
        return (int)output.Position;
    }

    private static int WritePlain(byte[] buffer)
    {
        int offset = 0;
        foreach (int value in s_header)
        {
            Varint.Write(buffer, offset, out offset, value);
        }

        return offset;
    }
}
