using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Corvid.Utility.Serialization;
using Google.Protobuf;

namespace Benchmarks;

/// <summary>
/// Per-message cost of the envelope header codecs. Varints are measured against the protocol-buffers runtime's
/// own uint32 writer and reader on the same values; the presence bitmap is measured against writing and reading
/// all eleven header fields as plain varints, which is what the bitmap saves bytes over.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SimSerializationBenchmarks
{
    private static readonly string[] s_fields = ["ot", "mt", "oid", "gh", "gi", "frame", "sn", "hid", "dkt", "if", "err"];
    private static readonly int[] s_defaults = [0, 0, 0, 0, 0, -1, 0, -1, 0, -1, 0];

    // An input message: object type, message type, frame, sequence number and host set, the rest default.
    private static readonly int[] s_header = [12, 6, 0, 0, 0, 48213, 9001, 7, 0, -1, 0];

    private readonly byte[] m_buffer = new byte[64];
    private readonly byte[] m_plainBytes = new byte[64];
    private readonly byte[] m_bitmapBytes = new byte[64];
    private readonly SerializationTracker m_writer = NewTracker();
    private readonly SerializationTracker m_reader = NewTracker();
    private int m_plainLength;

    [GlobalSetup]
    public void Setup()
    {
        m_plainLength = WritePlain(m_plainBytes);
        WriteBitmap(m_writer, m_bitmapBytes);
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
        var input = new CodedInputStream(m_plainBytes, 0, m_plainLength);
        int sum = 0;
        for (int i = 0; i < s_header.Length; i++)
        {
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
    public int AllFieldsPlainWrite() => WritePlain(m_buffer);

    [Benchmark]
    [BenchmarkCategory("Header write")]
    public int PresenceBitmapWrite() => WriteBitmap(m_writer, m_buffer);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Header read")]
    public int AllFieldsPlainRead() => VarintRead();

    [Benchmark]
    [BenchmarkCategory("Header read")]
    public int PresenceBitmapRead()
    {
        m_reader.LoadMap(m_bitmapBytes, 0, out int offset);
        int sum = 0;
        foreach (string name in s_fields)
        {
            sum += m_reader.Deserialize(name, m_bitmapBytes, offset, out offset);
        }

        return sum;
    }

    private static SerializationTracker NewTracker()
    {
        var tracker = new SerializationTracker();
        for (int i = 0; i < s_fields.Length; i++)
        {
            tracker.Register(s_fields[i], s_defaults[i]);
        }

        return tracker;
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

    private static int WriteBitmap(SerializationTracker tracker, byte[] buffer)
    {
        tracker.ClearMap();
        int offset = tracker.MaxMapSize;
        for (int i = 0; i < s_fields.Length; i++)
        {
            if (tracker.MarkSerialized(s_fields[i], s_header[i]))
            {
                Varint.Write(buffer, offset, out offset, s_header[i]);
            }
        }

        tracker.SerializeMap(buffer, 0, out _);
        return offset;
    }
}
