/*
 * Measures a message codec and a snapshot capture against hand-written peers, paired by category
 * with the peer as the baseline. Setup resets the process-wide settings, sets the key and IV,
 * serializes one input message both plain and enciphered for the decoders, and fills a store with
 * objects. The encoders reuse fixed buffers and the decoders one received message, so a result
 * lasts only until the next call. The crypto switch is global: enciphered benchmarks turn it on
 * around one codec call and off again, because the plain ones run with it off. Both capture
 * benchmarks start with ChangeSome, so they carry the same cost of changing objects.
 */
using System.Security.Cryptography;
using System.Text;
using Google.Protobuf;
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
/// Per-message cost of the envelope codec and per-tick cost of the snapshot capture, each against a peer doing
/// the same job in the same run: the protocol-buffers runtime writing and reading the same eleven header fields
/// (tagged varints, defaults left out) and the payload as a bytes field into a reused buffer; for the enciphered
/// forms, the same keystream made by the platform's AES in one batched call and XORed in; for the capture, the
/// bare copy of every object's state into one reused buffer each tick.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SimMessageBenchmarks
{
    private const int ObjectCount = 1000;
    private const int ChangedPerTick = 100;

    /// <summary>
    /// Only the length of this array is used, to size the value table in PeerDeserialize.
    /// </summary>
    private static readonly string[] s_fields = ["ot", "mt", "oid", "gh", "gi", "frame", "sn", "hid", "dkt", "if", "err"];
    /// <summary>
    /// Same order as Values: index i belongs to protobuf field i + 1. A value equal to its default
    /// is not written, and the reader restores it from here, so both sides depend on this order.
    /// Leaving out -1 matters for size, since a negative int32 takes ten bytes as a varint.
    /// </summary>
    private static readonly int[] s_defaults = [0, 0, 0, 0, 0, -1, 0, -1, 0, -1, 0];
    private static readonly byte[] s_key = Convert.FromHexString("603deb1015ca71be2b73aef0857d77811f352c073b6108d72d9810a30914dff4");
    private static readonly byte[] s_iv = Convert.FromHexString("f0f1f2f3f4f5f6f7f8f9fafbfcfdfeff");

    private readonly byte[] m_transmit = new byte[1024];
    private readonly byte[] m_peerBuffer = new byte[1024];
    /// <summary>
    /// Room for 64 AES blocks. XorKeystream uses one block per 32 payload bytes, so a payload over
    /// 2,048 bytes would make its AsSpan throw.
    /// </summary>
    private readonly byte[] m_counters = new byte[16 * 64];
    private readonly byte[] m_keystream = new byte[16 * 64];
    /// <summary>
    /// One tick of CopyEveryState writes 1,000 × 64 = 64,000 bytes, which fits in these 65,536.
    /// </summary>
    private readonly ByteBufferWriter<byte> m_captureWriter = new(64 * 1024);
    private byte[] m_peerInput = null!;
    private byte[] m_peerEnciphered = null!;
    private readonly MessageData m_received = new();
    private MessageData m_control = null!;
    private MessageData m_input = null!;
    private byte[] m_inputBytes = null!;
    private byte[] m_encipheredBytes = null!;
    private Aes m_aes = null!;
    private ICryptoTransform m_cryptor = null!;

    private ObjectMgr m_store = null!;
    private SnapshotMgr m_snapshots = null!;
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
        // Makes a 64-byte payload by advancing the written count and then filling the backing
        // buffer directly. It spans two 32-byte keystream units.
        m_input.Data!.Advance(64);
        m_input.Data.GetBuffer().AsSpan(0, 64).Fill(0x5A);
        // The plain bytes are taken before the switch goes on and the enciphered ones while it is
        // on; the switch must be off again before the plain benchmarks run.
        m_inputBytes = m_input.Serialize()!;
        Params.Instance.EnableCrypto = true;
        m_encipheredBytes = m_input.Serialize()!;
        Params.Instance.EnableCrypto = false;

        m_aes = Aes.Create();
        // ECB without padding gives the bare block cipher. XorKeystream feeds it counter blocks,
        // so the chaining comes from the counters and the output is exactly as long as the input.
        m_aes.Mode = CipherMode.ECB;
        m_aes.Padding = PaddingMode.None;
        m_aes.Key = s_key;
        m_cryptor = m_aes.CreateEncryptor();

        m_store = new ObjectMgr();
        m_store.RegisterObjectType(new BenchObject(), NetworkType.TCP);
        m_snapshots = new SnapshotMgr(m_store);
        m_objects = new BenchObject[ObjectCount];
        for (int i = 0; i < ObjectCount; i++)
        {
            var obj = (BenchObject)m_store.CreateObject(BenchObject.TypeId, GameId.NullId, 0, null)!;
            // The cast keeps the low byte, so object 300 starts with 44.
            obj.State[0] = (byte)i;
            m_store.AddObject(obj);
            m_objects[i] = obj;
        }
    }

    /// <summary>
    /// Runs instead of Setup for the two peer decoders, so it has to call Setup itself. Each
    /// PeerSerialize call overwrites m_peerBuffer, which is why ToArray copies the first result
    /// before the second is made.
    /// </summary>
    [GlobalSetup(Targets = [nameof(PeerDecodeInput), nameof(PeerDecodeEnciphered)])]
    public void SetupPeerDecode()
    {
        Setup();
        m_peerInput = m_peerBuffer.AsSpan(0, PeerSerialize(m_input, enciphered: false)).ToArray();
        m_peerEnciphered = m_peerBuffer.AsSpan(0, PeerSerialize(m_input, enciphered: true)).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_cryptor.Dispose();
        m_aes.Dispose();
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Encode control head")]
    public int PeerEncodeControl() => PeerSerialize(m_control, enciphered: false);

    [Benchmark]
    [BenchmarkCategory("Encode control head")]
    public int EncodeControl() => m_control.Serialize(m_transmit);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Encode input, 64-byte payload")]
    public int PeerEncodeInput() => PeerSerialize(m_input, enciphered: false);

    [Benchmark]
    [BenchmarkCategory("Encode input, 64-byte payload")]
    public int EncodeInput() => m_input.Serialize(m_transmit);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Encode input, enciphered")]
    public int PeerEncodeEnciphered() => PeerSerialize(m_input, enciphered: true);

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
    public int PeerDecodeInput() => PeerDeserialize(m_peerInput, enciphered: false);

    /// <summary>
    /// Returns the payload length, 64 here, or -1 if the message is rejected.
    /// </summary>
    [Benchmark]
    [BenchmarkCategory("Decode input, 64-byte payload")]
    public int DecodeInput() => m_received.Deserialize(m_inputBytes, m_inputBytes.Length) ? m_received.Data!.WrittenCount : -1;

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Decode input, enciphered")]
    public int PeerDecodeEnciphered() => PeerDeserialize(m_peerEnciphered, enciphered: true);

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
    public int CopyEveryState()
    {
        ChangeSome();
        // Without the clear, each tick would append to the last one and the buffer would keep
        // growing.
        m_captureWriter.Clear();
        foreach (BenchObject obj in m_objects)
        {
            obj.Serialize(m_captureWriter);
        }

        return m_captureWriter.WrittenCount;
    }

    [Benchmark]
    [BenchmarkCategory("Snapshot capture per tick, 1000 objects, 10% changing")]
    public int Capture()
    {
        // ChangeSome also advances m_frame, so each capture is made for a new frame number.
        ChangeSome();
        m_snapshots.FixedUpdate(m_frame);
        return m_frame;
    }

    /// <summary>
    /// The order fixes the protobuf field numbers and must match s_defaults and the assignments in
    /// PeerDeserialize. The array is allocated on every call and so counts towards the peer's
    /// allocations.
    /// </summary>
    private static int[] Values(MessageData m) =>
        [m.ObjectType, (int)m.MsgType, m.ObjectId.Value, m.GameId.HostId, m.GameId.InstanceId, m.Frame, m.SeqNum, m.HostId, m.DualKcpTcp, m.InputFrame, m.ErrorCode];

    // The envelope's keystream: unit i of 32 bytes starts with AES(IV + i) and has zeros after its 16 bytes; all
    // the counter blocks a payload needs are enciphered in one call.
    private void XorKeystream(Span<byte> data)
    {
        // Rounds up to whole units: 64 bytes need 2, 65 need 3, and an empty payload none.
        int units = (data.Length + 31) / 32;
        Span<byte> counters = m_counters.AsSpan(0, units * 16);
        for (int u = 0; u < units; u++)
        {
            Span<byte> counter = counters.Slice(u * 16, 16);
            s_iv.CopyTo(counter);
            // Adds the unit number to the IV as one big-endian number, from the last byte towards
            // the first. For u = 1 the final 0xFF becomes 0x00 and carries 1 into 0xFE, making it
            // 0xFF. Unit 0 leaves the IV as it is.
            int carry = u;
            for (int j = 15; j >= 0 && carry != 0; j--)
            {
                int sum = counter[j] + (carry & 0xFF);
                counter[j] = (byte)sum;
                carry = (carry >> 8) + (sum >> 8);
            }
        }

        Span<byte> keystream = m_keystream.AsSpan(0, units * 16);
        m_aes.EncryptEcb(counters, keystream, PaddingMode.None);
        for (int i = 0; i < data.Length; i++)
        {
            // Only the first 16 bytes of each 32-byte unit are changed. Byte 35 is offset 3 of
            // unit 1 and takes keystream[19]; byte 50 is offset 18 of that unit and stays as it
            // is.
            if ((i & 31) < 16)
            {
                data[i] ^= keystream[((i >> 5) * 16) + (i & 15)];
            }
        }
    }

    /// <summary>
    /// Writes the message into m_peerBuffer and returns its length; the bytes are valid until the
    /// next call.
    /// </summary>
    private int PeerSerialize(MessageData m, bool enciphered)
    {
        int[] values = Values(m);
        var output = new CodedOutputStream(m_peerBuffer);
        for (int i = 0; i < values.Length; i++)
        {
            if (values[i] != s_defaults[i])
            {
                output.WriteTag(i + 1, WireFormat.WireType.Varint);
                output.WriteInt32(values[i]);
            }
        }

        int length = m.Data!.WrittenCount;
        output.WriteTag(12, WireFormat.WireType.LengthDelimited);
        output.WriteLength(length);
        // The stream writes only the head and the length prefix. Its position is then where the
        // payload starts, and the payload is copied there directly.
        int at = (int)output.Position;
        output.Flush();
        m.Data.WrittenSpan.CopyTo(m_peerBuffer.AsSpan(at));
        if (enciphered)
        {
            // Only the payload is enciphered; the header fields and the length stay readable, so
            // the decoder can find the payload first.
            XorKeystream(m_peerBuffer.AsSpan(at, length));
        }

        return at + length;
    }

    private int PeerDeserialize(byte[] bytes, bool enciphered)
    {
        var input = new CodedInputStream(bytes);
        MessageData m = m_received;
        Span<int> values = stackalloc int[s_fields.Length];
        // Fields equal to their default are absent from the bytes, so every slot starts with its
        // default.
        s_defaults.CopyTo(values);
        int length = 0;
        uint tag;
        // ReadTag returns 0 at the end of the input.
        while ((tag = input.ReadTag()) != 0)
        {
            int field = WireFormat.GetTagFieldNumber(tag);
            if (field == 12)
            {
                length = input.ReadLength();
                // The message is reused, so the previous payload has to go before the new one is
                // appended.
                m.Data!.Clear();
                int at = (int)input.Position;
                bytes.AsSpan(at, length).CopyTo(m.Data.GetSpan(length));
                m.Data.Advance(length);
                // The payload is written last.
                break;
            }

            // Fields 1 to 11 map to slots 0 to 10. Any other number except 12 would index outside
            // the span and throw.
            values[field - 1] = input.ReadInt32();
        }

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
        if (enciphered)
        {
            // XOR with the same keystream undoes itself, so the encoding routine also deciphers,
            // in place in the message's buffer.
            XorKeystream(m.Data!.GetBuffer().AsSpan(0, length));
        }

        return length;
    }

    /// <summary>
    /// Changes a window of 100 objects that moves on each tick: frame 1 changes objects 100 to 199,
    /// and frame 10 is back at 0. Each object thus changes once in ten ticks.
    /// </summary>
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

        /// <summary>
        /// Byte 0 is set from the object's index in Setup; byte 1 is the one ChangeSome increments.
        /// </summary>
        public byte[] State { get; } = new byte[64];

        public override ObjectBase CreateInstance() => new BenchObject();

        public override void Serialize(ByteBufferWriter<byte> buffer)
        {
            State.CopyTo(buffer.GetSpan(State.Length));
            buffer.Advance(State.Length);
        }

        /// <summary>
        /// Fewer than 64 written bytes leave the rest of State unchanged; more make CopyTo throw.
        /// </summary>
        public override void Deserialize(ByteBufferWriter<byte> buffer) => buffer.WrittenSpan.CopyTo(State);

        public override void Reset() => Array.Clear(State);

        protected override void DebugPrintInternal(StringBuilder builder) => builder.Append(State.Length);
    }
}
