/*
 * Pins down the messages the framework exchanges, from their exact wire bytes to their printed
 * text. Control messages are compared with fixed bytes and parsed back, and the schema's names,
 * order and error numbers are read from the descriptors and by reflection. Internal messages go
 * through RoundTrip, which writes one into a buffer and reads it into a fresh instance of the same
 * type. A change that breaks one of these tests may also break peers that still use the old
 * format.
 */
using Corvid.MessageControl;
using Corvid.Network.InternalMessages;
using Corvid.ObjectManager;
using Corvid.Proto;
using Corvid.Utility;
using Corvid.Utility.Buffer;
using Google.Protobuf;
using InputBuffer = Corvid.MessageControl.InputBuffer.InputBuffer;
using Snap = Corvid.Utility.Snapshot.Snapshot;

namespace Sim.Tests.Messages;

public class FrameworkMessageTests : MessagesTestBase
{
    /// <summary>
    /// Each row holds a label for the failure text, the message and its expected bytes in hex.
    /// Fields at their default are not written, so the successful answer starts with field 2 and
    /// its code of 0 is absent. In the fragment, 300 becomes AC 02: a varint carries seven bits per
    /// byte, lowest first, and 300 = 2 * 128 + 44, where 44 with the continuation bit is AC.
    /// </summary>
    public static TheoryData<string, IMessage, string> ControlBytes => new()
    {
        { "disconnect", new MsgDisconnect(), string.Empty },
        { "keepalive answer", new MsgKeepaliveResp(), string.Empty },
        { "client pause", new MsgClientPause(), string.Empty },
        {
            "handshake with the client's defaults",
            new MsgHandshake { Cmd = GCmdType.Gnew, Src = GSrcType.Gclient, Meta = { new MapFieldEntry { Key = "b", Value = "1" }, new MapFieldEntry { Key = "a", Value = "" } } },
            "1A 06 0A 01 62 12 01 31 1A 03 0A 01 61"
        },
        { "successful gateway answer", new MsgHandshakeRsp { Code = ErrorCode.Success, Desc = "ok" }, "12 02 6F 6B" },
        { "secondary authorisation", new MsgSecondaryAuthReq { LinkType = 3, AuthToken = "t", HostId = 2 }, "08 03 1A 01 74 20 02" },
        { "fragment", new MsgFrag { BufSize = 300, NumFrags = 2, FragIndex = 1, Fragment = ByteString.CopyFrom(9) }, "08 AC 02 10 02 18 01 22 01 09" },
    };

    [Theory]
    [MemberData(nameof(ControlBytes))]
    public void ControlMessagesWriteTheirWireBytes(string name, IMessage message, string hex)
    {
        byte[] bytes = message.ToByteArray();

        Assert.True(Hex(hex).AsSpan().SequenceEqual(bytes), name + ": " + ToHex(bytes));
        // The parser comes from the message's own descriptor, so one test body serves all message
        // types in the table.
        Assert.Equal(message, message.Descriptor.Parser.ParseFrom(bytes));
    }

    [Fact]
    public void PeersGetTheirUnknownNumbersAndFieldsBack()
    {
        // 08 is field 1 as a varint, and DA 04 is 90 + 4 * 128 = 602, a number ErrorCode does not
        // define. It must be kept as it is, not mapped to a known code, so that writing it again
        // gives the same bytes.
        var rsp = MsgHandshakeRsp.Parser.ParseFrom(Hex("08 DA 04"));
        Assert.Equal(602, (int)rsp.Code);
        Assert.Equal(Hex("08 DA 04"), rsp.ToByteArray());

        // 08 05 sets LinkType, while 10 07 is field 2, which the schema does not know. It is
        // carried along and written out again.
        var req = MsgSecondaryAuthReq.Parser.ParseFrom(Hex("08 05 10 07"));
        Assert.Equal(5, req.LinkType);
        Assert.Equal(Hex("08 05 10 07"), req.ToByteArray());

        Assert.Null(MsgReconnectRsp.Parser.ParseFrom(Hex("10 01")).Rsp);
        Assert.Equal(ErrorCode.Success, MsgHandshakeRsp.Parser.ParseFrom([]).Code);
    }

    [Fact]
    public void TheControlSchemaDeclaresItsMessagesInOrder()
    {
        Assert.Equal(
            "MsgPing MsgPingRsp MsgSyncTimeReq MsgSyncTimeRsp MsgKeepaliveReq MsgKeepaliveResp MsgConnectionForm MsgDisconnect MsgAuthReq MsgAuthRsp MsgSecondaryAuthReq MsgSecondaryAuthRsp MsgReconnectReq MsgReconnectRsp MsgResendReq ResendPair MsgFrag MsgClientPause MsgClientUnpause MsgClientPauseDisconnect MapFieldEntry MsgHandshake MsgHandshakeRsp",
            string.Join(' ', ControlMessageReflection.Descriptor.MessageTypes.Select(m => m.Name)));
        Assert.Equal(["structure.proto"], ControlMessageReflection.Descriptor.Dependencies.Select(d => d.Name));
        Assert.Equal("Cmd Src Meta", string.Join(' ', MsgHandshake.Descriptor.Fields.InFieldNumberOrder().Select(f => f.Name)));
        // IsLiteral keeps the named constants and leaves out the enum's hidden instance field, on
        // which GetValue(null) would fail.
        Assert.Equal(
            "Success=0 Unauthorized=401 Forbidden=403 NotFound=404 InternalServerError=500 ServiceUnavailable=503 PostResultError=600 PostDirectError=601",
            string.Join(' ', ErrorCode.Success.GetType().GetFields().Where(f => f.IsLiteral).Select(f => f.Name + "=" + (int)f.GetValue(null)!)));
    }

    [Fact]
    public void InternalMessagesSurviveTheirPayloadRoundTrip()
    {
        // A default answer holds frame -1, not 0, and that must survive the trip.
        Assert.Equal(-1, RoundTrip(new SnapshotCompareRsp()).Frame);
        Assert.True(RoundTrip(new SnapshotCompareRsp(true, 9)).CompareOk);
        Assert.True(RoundTrip(new SyncTimeRsp { Timestamp = 3, ResetTime = true }).ResetTime);
        Assert.Equal(8, RoundTrip(new StateReinitReq { Timestamp = 8 }).Timestamp);
        Assert.Equal((int)InternalMessageId.IidSyncTimeReq, new SyncTimeReq().CreateInstance().Type);

        var snapshot = new Snap(4) { CurrentObjectId = 3 };
        snapshot.AddObject(TestObject.TypeId, ObjectId.Create(1), new GameId(1, 2), 0, [5], 0);
        Assert.True(snapshot.Compare(RoundTrip(new SnapshotCompareReq(snapshot)).Snapshot));
    }

    [Fact]
    public void AStateInitAnswerCarriesSnapshotAndInputsOnlyWhenItHasThem()
    {
        var bare = new StateInitRsp(false, 120, null, null, 15, false);
        var buffer = new ByteBufferWriter<byte>(64);
        bare.Serialize(buffer);
        MsgStateInitRsp wire = MsgStateInitRsp.Parser.ParseFrom(buffer.WrittenSpan);
        // Parts given as null are left off the wire, so the reader can tell an absent snapshot
        // from an empty one.
        Assert.Null(wire.Snapshot);
        Assert.Null(wire.InputBuffer);
        Assert.Equal(Clock.GetUtcNow().UtcTicks, wire.Timestamp);

        var keep = new Snap(1);
        // Reading an answer without a snapshot leaves the one already set on the instance alone,
        // so a reused instance keeps its old snapshot.
        var kept = new StateInitRsp { Snapshot = keep };
        kept.Deserialize(buffer);
        Assert.Same(keep, kept.Snapshot);
        Assert.Equal(120, kept.StartFrame);

        var inputs = new InputBuffer();
        MessageData input = MessageData.CreatePooled(TestObject.Make(3), MessageType.Input, -1, null);
        input.Frame = 2;
        inputs.AddInput(input);
        StateInitRsp full = RoundTrip(new StateInitRsp(true, 1, new Snap(0), inputs, 0, true));
        Assert.Equal(1, full.InputBuffer!.Count);
        // A snapshot of frame 0 holds only a default frame number, yet it still has to arrive as
        // present.
        Assert.Equal(0, full.Snapshot!.Frame);
        Assert.True(full.IsReinit && full.IsReconnect);
    }

    [Fact]
    public void MessageTextsShowTheHeaderAndTheTarget()
    {
        var message = new MessageData { ObjectType = 7, MsgType = MessageType.Input, Frame = 3, HostId = 2, SendToHostList = [4, 5] };
        var store = new ObjectMgr();
        // The printer needs the type registered to turn the payload into an object; that is where
        // the closing "Value: 12" comes from.
        store.RegisterObjectType(new TestObject(), Corvid.Network.NetworkType.TCP);
        TestObject.Make(12).Serialize(message.Data!);

        string text = MessageUtils.PrintMessage(store, message, verbose: true);

        Assert.StartsWith("MessageData: Type 7, MsgType Input, Frame 3, SeqNum 0, Control False, HostId 2, ObjectId [0 (not local)], ObjectType 7, InputFrame 0, SendToHost [4, 5]", text, StringComparison.Ordinal);
        Assert.EndsWith("Value: 12" + Environment.NewLine, text, StringComparison.Ordinal);
        // A single target of -2 stands for all hosts and an unset target prints as none, while an
        // empty list is still shown as a list.
        Assert.Equal("<all>", MessageUtils.GetSendToHostString(new MessageData { SendToHostSingle = -2 }));
        Assert.Equal("<none>", MessageUtils.GetSendToHostString(new MessageData()));
        Assert.Equal("[]", MessageUtils.GetSendToHostString(new MessageData { SendToHostList = [] }));
        Assert.Equal("3", MessageUtils.GetSendToHostString(new MessageData { SendToHostSingle = 3 }));

        // A missing StringBuilder is logged and the call returns without throwing.
        MessageUtils.PrintObject(null, "x", TestObject.Make(1));
        Assert.Equal("error:MessageUtils.PrintObject called with null StringBuilder or Object.  Print cancelled.", Assert.Single(Errors()));
        Assert.StartsWith("head" + Environment.NewLine + Environment.NewLine + "Object Id: [0 (not local)]", MessageUtils.PrintObject("head", TestObject.Make(1)), StringComparison.Ordinal);
    }

    /// <summary>
    /// The copy starts as a new instance from CreateInstance, so a field that Serialize or
    /// Deserialize leaves out shows up as its default in the caller's check.
    /// </summary>
    private static T RoundTrip<T>(T message)
        where T : ObjectBase
    {
        var buffer = new ByteBufferWriter<byte>(16);
        message.Serialize(buffer);
        var copy = (T)message.CreateInstance();
        copy.Deserialize(buffer);
        return copy;
    }
}
