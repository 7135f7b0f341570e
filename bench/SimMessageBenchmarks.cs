using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Corvid.Core;
using Corvid.MessageControl;
using Corvid.Network;
using Corvid.ObjectManager;
using Corvid.Utility;
using Corvid.Utility.Buffer;
using Corvid.Utility.ObjectPool;
using Corvid.Utility.Serialization;
using Corvid.Utility.Snapshot;

namespace Benchmarks;

/// <summary>
/// Per-message cost of the envelope codec and per-tick cost of the snapshot capture, each against a
/// straightforward transcription measured in the same run: a name-keyed presence tracker and a new array per
/// envelope, a byte-queue keystream, and a capture over a sorted dictionary that copies every object every tick.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SimMessageBenchmarks
{
    private const int ObjectCount = 1000;
    private const int ChangedPerTick = 100;

    private static readonly string[] s_fields = ["ot", "mt", "oid", "gh", "gi", "frame", "sn", "hid", "dkt", "if", "err"];
    private static readonly int[] s_defaults = [0, 0, 0, 0, 0, -1, 0, -1, 0, -1, 0];
    private static readonly byte[] s_key = Convert.FromHexString("603deb1015ca71be2b73aef0857d77811f352c073b6108d72d9810a30914dff4");
    private static readonly byte[] s_iv = Convert.FromHexString("f0f1f2f3f4f5f6f7f8f9fafbfcfdfeff");

    private readonly byte[] m_transmit = new byte[1024];
    private readonly SerializationTracker m_baselineTracker = NewTracker();
    private readonly MessageData m_received = new();
    private MessageData m_control = null!;
    private MessageData m_input = null!;
    private byte[] m_inputBytes = null!;
    private byte[] m_encipheredBytes = null!;
    private Aes m_aes = null!;
    private ICryptoTransform m_cryptor = null!;

    private ObjectMgr m_store = null!;
    private SnapshotMgr m_snapshots = null!;
    private SortedDictionary<int, ObjectBase> m_baselineStore = null!;
    private LinkedList<List<SnapshotEntry>> m_baselineArchive = null!;
    private BenchObject[] m_objects = null!;
    private int m_frame;

    [GlobalSetup]
    public void Setup()
    {
        Params.ResetForTests();
        ObjectPoolMgr.ResetForTests();
        NetworkProtocol.ResetForTests();
        Params.Instance.SecretKey = s_key;
        Params.Instance.SecretIV = s_iv;
        Params.Instance.EnableSnapshotMgr = true;

        m_control = new MessageData { MsgType = MessageType.Control, ObjectType = 5, HostId = 7, InputFrame = -1 };
        m_input = new MessageData { MsgType = MessageType.Input, ObjectType = 12, Frame = 48213, SeqNum = 9001, HostId = 7, InputFrame = -1 };
        m_input.Data!.Advance(64);
        m_input.Data.GetBuffer().AsSpan(0, 64).Fill(0x5A);
        m_inputBytes = m_input.Serialize()!;
        Params.Instance.EnableCrypto = true;
        m_encipheredBytes = m_input.Serialize()!;
        Params.Instance.EnableCrypto = false;

        m_aes = Aes.Create();
        m_aes.Mode = CipherMode.ECB;
        m_aes.Padding = PaddingMode.None;
        m_aes.Key = s_key;
        m_cryptor = m_aes.CreateEncryptor();

        m_store = new ObjectMgr();
        m_store.RegisterObjectType(new BenchObject(), NetworkType.TCP);
        m_snapshots = new SnapshotMgr(m_store);
        m_baselineStore = [];
        m_baselineArchive = new LinkedList<List<SnapshotEntry>>();
        m_objects = new BenchObject[ObjectCount];
        for (int i = 0; i < ObjectCount; i++)
        {
            var obj = (BenchObject)m_store.CreateObject(BenchObject.TypeId, GameId.NullId, 0, null)!;
            obj.State[0] = (byte)i;
            m_store.AddObject(obj);
            m_baselineStore.Add(obj.ObjectId.Value, obj);
            m_objects[i] = obj;
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_cryptor.Dispose();
        m_aes.Dispose();
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Encode control head")]
    public int BaselineEncodeControl() => BaselineSerialize(m_control, enciphered: false).Length;

    [Benchmark]
    [BenchmarkCategory("Encode control head")]
    public int EncodeControl() => m_control.Serialize(m_transmit);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Encode input, 64-byte payload")]
    public int BaselineEncodeInput() => BaselineSerialize(m_input, enciphered: false).Length;

    [Benchmark]
    [BenchmarkCategory("Encode input, 64-byte payload")]
    public int EncodeInput() => m_input.Serialize(m_transmit);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Encode input, enciphered")]
    public int BaselineEncodeEnciphered() => BaselineSerialize(m_input, enciphered: true).Length;

    [Benchmark]
    [BenchmarkCategory("Encode input, enciphered")]
    public int EncodeEnciphered()
    {
        Params.Instance.EnableCrypto = true;
        int written = m_input.Serialize(m_transmit);
        Params.Instance.EnableCrypto = false;
        return written;
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Decode input, 64-byte payload")]
    public int BaselineDecodeInput() => BaselineDeserialize(m_inputBytes, enciphered: false);

    [Benchmark]
    [BenchmarkCategory("Decode input, 64-byte payload")]
    public int DecodeInput() => m_received.Deserialize(m_inputBytes, m_inputBytes.Length) ? m_received.Data!.WrittenCount : -1;

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Decode input, enciphered")]
    public int BaselineDecodeEnciphered() => BaselineDeserialize(m_encipheredBytes, enciphered: true);

    [Benchmark]
    [BenchmarkCategory("Decode input, enciphered")]
    public int DecodeEnciphered()
    {
        Params.Instance.EnableCrypto = true;
        bool ok = m_received.Deserialize(m_encipheredBytes, m_encipheredBytes.Length);
        Params.Instance.EnableCrypto = false;
        return ok ? m_received.Data!.WrittenCount : -1;
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Snapshot capture per tick, 1000 objects, 10% changing")]
    public int BaselineCapture()
    {
        ChangeSome();
        var entries = new List<SnapshotEntry>();
        var writer = new ByteBufferWriter<byte>(256);
        foreach (KeyValuePair<int, ObjectBase> pair in m_baselineStore)
        {
            ObjectBase obj = pair.Value;
            obj.Serialize(writer);
            entries.Add(new SnapshotEntry(obj.Type, obj.ObjectId, obj.GameId, obj.InputFrame, writer.WrittenSpan.ToArray(), 0));
            writer.Clear();
        }

        m_baselineArchive.AddLast(entries);
        if (m_baselineArchive.Count > Params.Instance.SnapshotDepth)
        {
            m_baselineArchive.RemoveFirst();
        }

        return entries.Count;
    }

    [Benchmark]
    [BenchmarkCategory("Snapshot capture per tick, 1000 objects, 10% changing")]
    public int Capture()
    {
        ChangeSome();
        m_snapshots.FixedUpdate(m_frame);
        return m_frame;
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

    private static int[] Values(MessageData m) =>
        [m.ObjectType, (int)m.MsgType, m.ObjectId.Value, m.GameId.HostId, m.GameId.InstanceId, m.Frame, m.SeqNum, m.HostId, m.DualKcpTcp, m.InputFrame, m.ErrorCode];

    // The keystream as first described: one fresh unit array per counter step, fed through a byte queue.
    private void QueueKeystream(byte[] buffer, int offset, int count)
    {
        int unit = s_key.Length;
        byte[] counter = (byte[])s_iv.Clone();
        var queue = new Queue<byte>();
        for (int i = 0; i < count; i++)
        {
            if (queue.Count == 0)
            {
                byte[] block = new byte[unit];
                m_cryptor.TransformBlock(counter, 0, 16, block, 0);
                for (int j = 15; j >= 0 && ++counter[j] == 0; j--)
                {
                }

                foreach (byte b in block)
                {
                    queue.Enqueue(b);
                }
            }

            buffer[offset + i] ^= queue.Dequeue();
        }
    }

    private byte[] BaselineSerialize(MessageData m, bool enciphered)
    {
        int[] values = Values(m);
        SerializationTracker tracker = m_baselineTracker;
        int size = tracker.MaxMapSize + 1 + m.Data!.WrittenCount;
        for (int i = 0; i < s_fields.Length; i++)
        {
            if (tracker.ShouldSerialize(s_fields[i], values[i]))
            {
                size += Varint.Size(values[i]);
            }
        }

        byte[] buffer = new byte[size];
        buffer[0] = MessageData.magic;
        tracker.ClearMap();
        int offset = 1 + tracker.MaxMapSize;
        for (int i = 0; i < s_fields.Length; i++)
        {
            if (tracker.MarkSerialized(s_fields[i], values[i]))
            {
                Varint.Write(buffer, offset, out offset, values[i]);
            }
        }

        m.Data.WrittenSpan.CopyTo(buffer.AsSpan(offset));
        if (enciphered)
        {
            QueueKeystream(buffer, offset, m.Data.WrittenCount);
        }

        tracker.SerializeMap(buffer, 1, out _);
        return buffer;
    }

    private int BaselineDeserialize(byte[] bytes, bool enciphered)
    {
        SerializationTracker tracker = m_baselineTracker;
        tracker.LoadMap(bytes, 1, out int offset);
        int[] values = new int[s_fields.Length];
        for (int i = 0; i < s_fields.Length; i++)
        {
            values[i] = tracker.Deserialize(s_fields[i], bytes, offset, out offset);
        }

        MessageData m = m_received;
        m.ObjectType = values[0];
        m.MsgType = (MessageType)values[1];
        m.ObjectId = ObjectId.CreateRaw(values[2]);
        m.GameId = new GameId(values[3], values[4]);
        m.Frame = values[5];
        m.SeqNum = values[6];
        m.HostId = values[7];
        m.DualKcpTcp = values[8];
        m.InputFrame = values[9];
        m.ErrorCode = values[10];
        m.Data!.Clear();
        int length = bytes.Length - offset;
        bytes.AsSpan(offset).CopyTo(m.Data.GetSpan(length));
        m.Data.Advance(length);
        if (enciphered)
        {
            QueueKeystream(m.Data.GetBuffer(), 0, length);
        }

        return length;
    }

    private void ChangeSome()
    {
        m_frame++;
        int start = m_frame * ChangedPerTick % ObjectCount;
        for (int i = 0; i < ChangedPerTick; i++)
        {
            m_objects[(start + i) % ObjectCount].State[1]++;
        }
    }

    private sealed class BenchObject : ObjectBase
    {
        public const int TypeId = 1;

        public BenchObject()
        {
            Type = TypeId;
        }

        public byte[] State { get; } = new byte[64];

        public override ObjectBase CreateInstance() => new BenchObject();

        public override void Serialize(ByteBufferWriter<byte> buffer)
        {
            State.CopyTo(buffer.GetSpan(State.Length));
            buffer.Advance(State.Length);
        }

        public override void Deserialize(ByteBufferWriter<byte> buffer) => buffer.WrittenSpan.CopyTo(State);

        public override void Reset() => Array.Clear(State);

        protected override void DebugPrintInternal(StringBuilder builder) => builder.Append(State.Length);
    }
}
