/*
 * Checks how MessageData turns a header and payload into bytes and back, against fixed byte
 * strings and random input. The layout pinned here is one marker byte, a two-byte slot with a
 * varint bitmap, one varint per field whose bit is set, then the payload up to the end. A typical
 * test fills an envelope through Control, Envelope or an initializer, calls Serialize, and
 * compares the bytes or passes them to CreateFromBytes and AssertSameHeader. Params and the
 * envelope pool are reached through static instances, so settings must be in place before the call
 * they affect, and pool counts rely on the reset in the base class.
 */
using Corvid.Core;
using Corvid.MessageControl;
using Corvid.ObjectManager;
using Corvid.Proto;
using Corvid.Utility;
using Corvid.Utility.ObjectPool;
using Google.Protobuf;

namespace Sim.Tests.Messages;

public class MessageEnvelopeTests : MessagesTestBase
{
    /// <summary>
    /// Thirty-two key bytes and a sixteen-byte counter block. EnableCrypto hands them to Params,
    /// and the cipher test builds its own CryptoAesCTR from the same pair to work out the expected
    /// bytes.
    /// </summary>
    private static readonly byte[] s_key = Hex("603deb1015ca71be2b73aef0857d77811f352c073b6108d72d9810a30914dff4");
    private static readonly byte[] s_iv = Hex("f0f1f2f3f4f5f6f7f8f9fafbfcfdfeff");

    /// <summary>
    /// Bitmap bits follow the order ObjectType, MsgType, ObjectId, the two GameId parts, Frame,
    /// SeqNum, HostId, DualKcpTcp, InputFrame, ErrorCode. Host 7 adds bit 7 to bits 0 and 1, giving
    /// 131, which is 83 01 as a varint. A bitmap that fits in one byte still fills the slot, hence
    /// 03 00 for host -1.
    /// </summary>
    public static TheoryData<string, Action<MessageData>, string> GoldenEnvelopes => new()
    {
        { "control head from host -1", m => Control(m, 5, -1), "CD 03 00 05 03" },
        { "control head from host 7", m => Control(m, 5, 7), "CD 83 01 05 03 07" },
        { "every field at its default", m => m.InputFrame = -1, "CD 00 00" },
        { "frame 0 is sent", m => { m.InputFrame = -1; m.Frame = 0; }, "CD 20 00 00" },
        { "negative error code takes five bytes", m => { m.InputFrame = -1; m.ErrorCode = -5; }, "CD 80 08 FB FF FF FF 0F" },
        { "a fresh envelope sends its input frame 0", _ => { }, "CD 80 04 00" },
        {
            "all eleven fields",
            m =>
            {
                // 300 is 2 * 128 + 44, so it goes out as AC 02, low seven bits first.
                m.ObjectType = 300;
                m.MsgType = MessageType.Input;
                // The raw id is sent, not the counter: Create(3) doubles it to 6.
                m.ObjectId = ObjectId.Create(3);
                // Takes two bits and two values, which is how ten assignments make eleven fields.
                m.GameId = new GameId(1, 2);
                // The value left out for Frame is -1, so 0 has to appear on the wire.
                m.Frame = 0;
                // The smallest number that needs three varint bytes, 80 80 01.
                m.SeqNum = 16384;
                m.HostId = 7;
                m.DualKcpTcp = 9;
                m.InputFrame = 4;
                // Negative numbers are written as 32-bit unsigned varints, so -1 costs five bytes
                // and not ten.
                m.ErrorCode = -1;
            },
            "CD FF 0F AC 02 06 06 01 02 00 80 80 01 07 09 04 FF FF FF FF 0F"
        },
    };

    /// <summary>
    /// Each row is checked in both directions, so a change that alters the writer and the reader in
    /// step still fails on the fixed hex.
    /// </summary>
    [Theory]
    [MemberData(nameof(GoldenEnvelopes))]
    public void HeadersSerializeToTheirWireBytesAndReadBack(string name, Action<MessageData> fill, string hex)
    {
        var message = new MessageData();
        fill(message);

        byte[] bytes = message.Serialize()!;

        Assert.True(Hex(hex).AsSpan().SequenceEqual(bytes), name + ": " + ToHex(bytes));
        Assert.Equal(bytes.Length, message.GetSerializedSize());
        MessageData read = MessageData.CreateFromBytes(bytes, bytes.Length)!;
        AssertSameHeader(message, read);
        // With no bytes after the header, the reader still supplies a Data buffer, with nothing
        // written in it.
        Assert.Equal(0, read.Data!.WrittenCount);
    }

    [Fact]
    public void ControlMessageHeadGivesTheGatewayBytesAndReturnsItsEnvelope()
    {
        Assert.Equal(Hex("CD 03 00 05 03"), MessageData.ControlMessageHead(5, -1));
        Assert.Equal(Hex("CD 83 01 05 03 07"), MessageData.ControlMessageHead(5, 7));
        // One pooled envelope after two calls means that each call gave its envelope back and the
        // second could reuse the first one's.
        Assert.Equal(1, ((ObjectPool<MessageData>)ObjectPoolMgr.Instance.GetMessageDataPool()).Count);
    }

    [Fact]
    public void RandomHeadersAndPayloadsRoundTripAndTheSizeIsExact()
    {
        var random = new Random(1234);
        // Neighbours on both sides of each varint length step: 127 takes one byte and 128 two,
        // 16383 two and 16384 three, and so on up to five. Negative values take five.
        int[] samples = [0, 1, -1, 127, 128, 16383, 16384, 2097151, 2097152, 268435455, 268435456, int.MaxValue, int.MinValue];
        // About two picks in three come from the samples, because uniform 32-bit numbers would
        // rarely hit the short encodings.
        int Pick() => random.Next(3) == 0 ? random.Next(int.MinValue, int.MaxValue) : samples[random.Next(samples.Length)];
        for (int i = 0; i < 300; i++)
        {
            var message = new MessageData
            {
                ObjectType = Pick(),
                MsgType = (MessageType)Pick(),
                ObjectId = ObjectId.CreateRaw(Pick()),
                GameId = new GameId(Pick(), Pick()),
                Frame = Pick(),
                SeqNum = Pick(),
                HostId = Pick(),
                DualKcpTcp = Pick(),
                InputFrame = Pick(),
                ErrorCode = Pick(),
            };
            byte[] payload = new byte[random.Next(0, 40)];
            random.NextBytes(payload);
            // The writer is filled in two steps: copying into the span changes no count, and only
            // Advance makes the bytes part of the payload.
            payload.CopyTo(message.Data!.GetSpan(payload.Length));
            message.Data.Advance(payload.Length);

            byte[] bytes = message.Serialize()!;

            Assert.Equal(message.GetSerializedSize(), bytes.Length);
            MessageData read = MessageData.CreateFromBytes(bytes, bytes.Length)!;
            AssertSameHeader(message, read);
            Assert.Equal(payload, read.Data!.WrittenSpan.ToArray());
            // Returning the envelope lets a later pass read into a used one, where a field left
            // over from an earlier header would show up as a mismatch.
            read.Free();
        }
    }

    [Fact]
    public void WritingIntoAReusedBufferZeroesTheSlotAndLeavesTheTailAlone()
    {
        // The filler makes untouched bytes visible. The bitmap 03 needs one byte, so the second
        // slot byte must be overwritten with 00, or a reader would take the old EE as part of the
        // header.
        byte[] buffer = Enumerable.Repeat((byte)0xEE, 10).ToArray();
        var message = new MessageData { MsgType = MessageType.Control, ObjectType = 5, InputFrame = -1 };

        Assert.Equal(5, message.Serialize(buffer));

        Assert.Equal(Hex("CD 03 00 05 03 EE EE EE EE EE"), buffer);
    }

    [Fact]
    public void ABufferOneByteShortIsRefusedAndLeftUntouched()
    {
        var message = new MessageData { MsgType = MessageType.Control, ObjectType = 5, InputFrame = -1 };
        // The message needs five bytes: marker, two slot bytes, object type and message type. Four
        // is therefore the largest size that must be refused.
        byte[] buffer = new byte[message.GetSerializedSize() - 1];

        // The size is checked before the first write, so refusal is signalled by -1 and the buffer
        // keeps its zeros.
        Assert.Equal(-1, message.Serialize(buffer));

        Assert.All(buffer, b => Assert.Equal(0, b));
        // For a Control message the log names the object type as a ControlMessageId, so 5 appears
        // as CidAuthenticateReq.
        Assert.Equal(
            "error:MessageData: Unable to serialize message of type CidAuthenticateReq, MsgType Control.  Buffer too small (buffer size 4, message size 5.  Message not serialized.",
            Assert.Single(Errors()));
    }

    [Fact]
    public void TheMarkerIsNotCheckedAndAnOffsetReadsInsideALargerBuffer()
    {
        // Offset 2 and length 8 select 00 83 01 05 03 07 AA BB. The first byte is accepted
        // although it is not CD, and the last 99 lies outside the range, so it must not reach the
        // payload.
        byte[] buffer = Hex("99 99 00 83 01 05 03 07 AA BB 99");

        MessageData read = MessageData.CreateFromBytes(buffer, 2, 8)!;

        Assert.Equal(5, read.ObjectType);
        Assert.Equal(MessageType.Control, read.MsgType);
        Assert.Equal(7, read.HostId);
        Assert.Equal(Hex("AA BB"), read.Data!.WrittenSpan.ToArray());
    }

    /// <summary>
    /// In row order: a bitmap cut off after its first byte, a missing MsgType value, a second slot
    /// byte whose continuation bit is still set, a bitmap of 0x800 that sets bit 11 beyond the
    /// eleven fields, and a Frame varint that has not ended after five bytes.
    /// </summary>
    [Theory]
    [InlineData("CD 83", "malformed")]
    [InlineData("CD 03 00 05", "malformed")]
    [InlineData("CD 80 80 80 80 80 80", "malformed")]
    [InlineData("CD 80 10 00", "malformed")]
    [InlineData("CD 20 00 FF FF FF FF FF FF", "malformed")]
    public void AMalformedEnvelopeIsReportedToTheCaller(string hex, string reason)
    {
        byte[] bytes = Hex(hex);

        Assert.Null(MessageData.CreateFromBytes(bytes, bytes.Length));

        Assert.Contains(reason, Assert.Single(Errors()), StringComparison.Ordinal);
        // A failed read must put its envelope back too, or each bad packet would cost the pool one
        // entry.
        Assert.Equal(1, ((ObjectPool<MessageData>)ObjectPoolMgr.Instance.GetMessageDataPool()).Count);
    }

    [Fact]
    public void ARangeOutsideTheBufferIsTooShortAndLeavesTheEnvelopeAsItWas()
    {
        var message = new MessageData { Frame = 12 };

        // Both ranges end at 6, one past the five-byte buffer: first by length alone, then by
        // offset 2 plus length 4. The bounds check comes before any field is reset, so Frame stays
        // 12.
        Assert.False(message.Deserialize(Hex("CD 03 00 05 03"), 6));
        Assert.False(message.Deserialize(Hex("CD 03 00 05 03"), 2, 4));

        Assert.Equal(12, message.Frame);
        Assert.All(Errors(), e => Assert.Equal("error:MessageData: Unable to deserialize message, buffer too short.  Message not deserialized.", e));
    }

    [Fact]
    public void RandomBytesNeverThrowOutOfTheReader()
    {
        var random = new Random(99);
        var buffer = new byte[64];
        int parsed = 0;
        for (int i = 0; i < 20000; i++)
        {
            // Lengths run from 0 to 63. Bytes beyond the chosen length are leftovers from earlier
            // passes, and the reader is told only about the length.
            int length = random.Next(0, buffer.Length);
            random.NextBytes(buffer.AsSpan(0, length));
            // Index 2 is the second slot byte, which exists only from length 3 on. The mask leaves
            // bits 7 to 9 of the bitmap possible there.
            if (random.Next(2) == 0 && length > 2)
            {
                buffer[2] &= 0x07; // keep many bitmaps inside the eleven fields
            }

            MessageData? read = MessageData.CreateFromBytes(buffer, 0, length);
            if (read is not null)
            {
                parsed++;
                read.Free();
            }
        }

        // Both ends matter: at least one input must parse and at least one must be refused,
        // otherwise the loop would have exercised only one path of the reader.
        Assert.InRange(parsed, 1, 19999);
    }

    /// <summary>
    /// Columns are message type, object type, and whether the payload is enciphered. Control is
    /// left in plaintext by its message type, while the last two rows depend on object type 1 being
    /// in the ignore list.
    /// </summary>
    public static TheoryData<MessageType, int, bool> CipherCases => new()
    {
        { MessageType.Input, 12, true },
        { MessageType.Internal, 4, true },
        { MessageType.Protocol, 10, true },
        { MessageType.Control, 5, false },
        { MessageType.Input, 1, false }, // object type 1 is exempt, whatever the message type
        { MessageType.Protocol, 1, false },
    };

    [Theory]
    [MemberData(nameof(CipherCases))]
    public void PayloadsAreEncipheredOnTheWireOnlyWhereTheSettingsSay(MessageType type, int objectType, bool enciphered)
    {
        EnableCrypto(ignore: 1);
        byte[] payload = Enumerable.Range(0, 40).Select(i => (byte)i).ToArray();
        MessageData message = Envelope(type, objectType, payload);

        // Serializing twice must give equal bytes, so the key stream restarts for each message and
        // the payload is not enciphered in place.
        byte[] first = message.Serialize()!;
        byte[] second = message.Serialize()!;

        Assert.Equal(first, second);
        Assert.Equal(payload, message.Data!.WrittenSpan.ToArray()); // the caller's payload stays plaintext
        // Counter mode keeps the length, so the payload is the last 40 bytes whether or not it was
        // enciphered.
        byte[] onWire = first[^payload.Length..];
        byte[] expected = enciphered ? new Corvid.Network.CryptoAesCTR(s_key, s_iv).Encrypt(payload, payload.Length) : payload;
        Assert.Equal(expected, onWire);

        MessageData read = MessageData.CreateFromBytes(first, first.Length)!;
        Assert.Equal(payload, read.Data!.WrittenSpan.ToArray());
    }

    [Fact]
    public void ACloneOfASentEnvelopeIsPlaintextAndSendsTheSameBytes()
    {
        EnableCrypto();
        MessageData message = Envelope(MessageType.Input, 12, [1, 2, 3, 4]);
        message.DualKcpTcp = 6;
        message.SendToHostList = [2, 3];
        byte[] sent = message.Serialize()!;

        MessageData clone = message.Clone();

        Assert.Equal(Hex("01 02 03 04"), clone.Data!.WrittenSpan.ToArray());
        Assert.NotSame(message.Data, clone.Data);
        Assert.Equal(0, clone.DualKcpTcp);
        Assert.Equal([2, 3], clone.SendToHostList!);
        // DualKcpTcp is not carried over by Clone, so it is cleared here before comparing. With 6
        // set, the bitmap was 0x123 and the sent header CD A3 02 0C 06 00 06, which is why the
        // earlier bytes differ.
        message.DualKcpTcp = 0;
        Assert.Equal(message.Serialize(), clone.Serialize());
        Assert.NotEqual(sent, clone.Serialize());
    }

    [Fact]
    public void EmptyPayloadsTravelAsTheyAreAndAMissingKeyStopsEncipheredTraffic()
    {
        Params.Instance.EnableCrypto = true;
        // Encryption is on with no key set. An empty payload has nothing to encipher, so the bare
        // header still goes out: bits 0, 1 and 5 for object type 12, Input and frame 0.
        MessageData empty = Envelope(MessageType.Input, 12, []);
        Assert.Equal(Hex("CD 23 00 0C 06 00"), empty.Serialize());

        MessageData message = Envelope(MessageType.Input, 12, [1]);
        Assert.Null(message.Serialize());
        byte[] wire = Hex("CD 23 00 0C 06 00 AA");
        Assert.Null(MessageData.CreateFromBytes(wire, wire.Length));
        Assert.Equal(4, Errors().Count); // two refused messages, each after the missing-key error
    }

    [Fact]
    public void APooledEnvelopeComesBackWithEveryFieldFresh()
    {
        // With room for a single envelope, the next rent has to hand back the one just freed.
        Params.Instance.MessageDataPoolSize = 1;
        MessageData used = MessageData.CreatePooled(TestObject.Make(9), MessageType.UpdateObject, -2, [4]);
        used.Frame = 40;
        used.SeqNum = 3;
        used.HostId = 2;
        used.ErrorCode = 8;
        used.DualKcpTcp = 1;
        used.Free();

        // A null object stops the set-up early: the Input type and host 1 passed here are not
        // applied, and the envelope keeps its default values.
        MessageData reused = MessageData.CreatePooled(null, MessageType.Input, 1, null);

        Assert.Same(used, reused);
        AssertSameHeader(new MessageData(), reused);
        Assert.Equal(-1, reused.SendToHostSingle);
        Assert.Null(reused.SendToHostList);
        Assert.Equal(0, reused.Data!.WrittenCount);
        Assert.Contains("warn:MesssageData.CreatePooled: Attempt to create MessageData with null Object.  MessageData created but not initialized.", Sink.Lines);

        reused.Free();
        // The second Free is refused with one error. Accepting it would put the same envelope in
        // the pool twice and give it to two owners.
        reused.Free();
        Assert.Single(Errors());
        Assert.Equal(1, ((ObjectPool<MessageData>)ObjectPoolMgr.Instance.GetMessageDataPool()).Count);
    }

    [Fact]
    public void BuildersFillTheHeaderAndThePayload()
    {
        // The digits of Value differ, so the payload 04 03 02 01 shows that it is written low byte
        // first.
        var obj = new TestObject { Value = 0x01020304, ObjectId = ObjectId.Create(2), GameId = new GameId(3, 4), InputFrame = 6 };
        MessageData pooled = MessageData.CreatePooled(obj, MessageType.CreateObject, -1, null);
        Assert.Equal((TestObject.TypeId, MessageType.CreateObject, 4, 6), (pooled.ObjectType, pooled.MsgType, pooled.ObjectId.Value, pooled.InputFrame));
        Assert.Equal(Hex("04 03 02 01"), pooled.Data!.WrittenSpan.ToArray());
        Assert.True(pooled.IsResultType);

        MessageData ping = MessageData.CreateProtocolMessage((int)ControlMessageId.CidPing, new MsgPing { Timestamp = 5 }, isOOB: true);
        // The isOOB flag picks ProtocolOOB, and both frame numbers are set to -1, which keeps them
        // off the wire.
        Assert.Equal((MessageType.ProtocolOOB, -1, -1), (ping.MsgType, ping.Frame, ping.InputFrame));
        Assert.Equal(5, MsgPing.Parser.ParseFrom(ping.Data!.WrittenSpan).Timestamp);

        MessageData control = MessageData.CreateControlMessage((int)ControlMessageId.CidDisconnect, new MsgDisconnect(), 3);
        // MsgDisconnect has no content and serializes to zero bytes, so only the header is left:
        // id 4, Control 3, host 3.
        Assert.Equal(Hex("CD 83 01 04 03 03"), control.Serialize());

        var initialized = new MessageData();
        // Frame to ErrorCode get the different values 2 to 7, so two swapped arguments would show
        // in the tuple below.
        initialized.Initialize(GameId.NullId, 9, ObjectId.CreateLocal(1), new MsgPing { Timestamp = 1 }, 2, 3, 4, MessageType.Direct, 5, null, 6, 7);
        Assert.Equal((9, 3, 2, 3, 4, MessageType.Direct, 5, 6, 7), (initialized.ObjectType, initialized.ObjectId.Value, initialized.Frame, initialized.SeqNum, initialized.HostId, initialized.MsgType, initialized.SendToHostSingle, initialized.InputFrame, initialized.ErrorCode));
        Assert.Equal(new MsgPing { Timestamp = 1 }.ToByteArray(), initialized.Data!.WrittenSpan.ToArray());
    }

    [Fact]
    public void CompareDataLooksAtPayloadBytesOnly()
    {
        MessageData a = Envelope(MessageType.Input, 1, [1, 2]);
        MessageData b = Envelope(MessageType.Direct, 2, [1, 2]);
        MessageData c = Envelope(MessageType.Input, 1, [1, 3]);
        MessageData none = new() { Data = null };

        Assert.True(a.CompareData(b));
        Assert.False(a.CompareData(c));
        Assert.False(a.CompareData(none));
        // Missing data equals nothing, not even itself, whereas two envelopes with the same bytes
        // match despite different types.
        Assert.False(none.CompareData(none));
        Assert.True(a.CompareData(a));
        // Null Data counts as zero payload bytes. The size is 4 because the default InputFrame of
        // 0 is sent: CD 80 04 00.
        Assert.Equal(3, none.GetSerializedSize() - 1);
    }

    [Theory]
    [InlineData(MessageType.Invalid, false)]
    [InlineData(MessageType.Control, false)]
    [InlineData(MessageType.ReclaimObjectId, false)]
    [InlineData(MessageType.Input, true)]
    [InlineData(MessageType.Direct, true)]
    [InlineData(MessageType.RPC, true)]
    public void GameplayTypesAreInputsResultsDirectAndRpc(MessageType type, bool gameplay) =>
        Assert.Equal(gameplay, type.IsGameplay());

    private static void Control(MessageData m, int objectType, int hostId)
    {
        m.MsgType = MessageType.Control;
        m.ObjectType = objectType;
        m.HostId = hostId;
        // A new envelope starts with InputFrame 0, which would be sent. Without this line the host
        // -1 head would grow to CD 83 04 05 03 00.
        m.InputFrame = -1;
    }

    private static MessageData Envelope(MessageType type, int objectType, byte[] payload)
    {
        var message = new MessageData { MsgType = type, ObjectType = objectType, Frame = 0, InputFrame = -1 };
        // Asks for at least one byte even when the payload is empty; Advance then adds zero, so
        // the written count stays 0.
        payload.CopyTo(message.Data!.GetSpan(Math.Max(payload.Length, 1)));
        message.Data.Advance(payload.Length);
        return message;
    }

    /// <summary>
    /// Must run before the first Serialize or read that should use the cipher. A null ignore adds
    /// nothing to the list of exempt object types.
    /// </summary>
    private static void EnableCrypto(int? ignore = null)
    {
        Params.Instance.EnableCrypto = true;
        Params.Instance.SecretKey = s_key;
        Params.Instance.SecretIV = s_iv;
        if (ignore is int type)
        {
            Params.Instance.IgnoreCrypto.Add(type);
        }
    }

    /// <summary>
    /// Compares the eleven values that travel in the header. The payload and the SendToHost members
    /// are left out, because the latter have no bit in the bitmap, so callers check them
    /// separately.
    /// </summary>
    private static void AssertSameHeader(MessageData expected, MessageData actual)
    {
        Assert.Equal(expected.ObjectType, actual.ObjectType);
        Assert.Equal(expected.MsgType, actual.MsgType);
        Assert.Equal(expected.ObjectId.Value, actual.ObjectId.Value);
        Assert.True(expected.GameId == actual.GameId);
        Assert.Equal(expected.Frame, actual.Frame);
        Assert.Equal(expected.SeqNum, actual.SeqNum);
        Assert.Equal(expected.HostId, actual.HostId);
        Assert.Equal(expected.DualKcpTcp, actual.DualKcpTcp);
        Assert.Equal(expected.InputFrame, actual.InputFrame);
        Assert.Equal(expected.ErrorCode, actual.ErrorCode);
    }
}
