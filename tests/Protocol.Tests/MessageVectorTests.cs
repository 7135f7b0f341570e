/*
 * Pins the wire format of the generated Protobuf messages, so that a schema change which alters a
 * single byte shows up here. The theory takes each entry of Vectors, encodes it, compares the
 * bytes with the expected hex and parses them back. The facts cover what a single vector cannot
 * show: repeated and unknown fields, cloning, null setters, and the names and order kept in
 * descriptors and enums. The tests share no mutable state, so their order does not matter.
 */
using gen.msg;
using Google.Protobuf;
using netutils;
using static Protocol.Tests.ProtocolTestSupport;

namespace Protocol.Tests;

/// <summary>The generated messages against the byte vectors the servers share, and the contract points they rely on.</summary>
public class MessageVectorTests
{
    /// <summary>
    /// Each row is a label, a message and its hex, where spaces only separate fields. Fields at
    /// their default, such as Region = 0 or From = Cdn, write nothing. Numbers are varints with the
    /// low 7 bits first: 300 is 0x2C + 2 * 128, hence AC02. A negative value is sign-extended to 64
    /// bits and takes ten bytes.
    /// </summary>
    public static TheoryData<string, IMessage, string> Vectors => new()
    {
        { "empty RawPacket", new RawPacket(), "" },
        { "RawPacket version only", new RawPacket { Version = 1 }, "0801" },
        { "RawPacket with compress flag", PacketWithFlag(), "0801 10AC02 9A010A" + Convert.ToHexString("__compress"u8) + " 9A010131" },
        { "ErrorResponse logic only", new ErrorResponse { LogicException = true }, "2001" },
        { "ErrorResponse code -1", new ErrorResponse { Code = -1 }, "08 FFFFFFFFFFFFFFFFFF01" },
        { "ErrorResponse 1002", new ErrorResponse { Code = 1002 }, "08EA07" },
        { "ErrorResponse 7153", new ErrorResponse { Code = 7153 }, "08F137" },
        { "fresh Handshake", new Handshake(), "" },
        { "reconnect Handshake", new Handshake { Cmd = GCmdType.Greconn }, "0801" },
        { "EntryPointRequest from CDN", new EntryPointRequest { From = EntryPointFromType.Cdn }, "" },
        { "EntryPointRequest from OSS", new EntryPointRequest { From = EntryPointFromType.Oss }, "3001" },
        { "empty LoginReq", new LoginReq(), "" },
        { "LoginReq", new LoginReq { AccessToken = "a", ClientVer = "1" }, "0A0161 120131" },
        { "LoginResp region 0", new LoginResp { WayMark = "w", Region = 0 }, "0A0177" },
        { "Authorize success", new Authorize { IsSuccess = true }, "1001" },
        { "PingReq", new PingReq { ClientAt = 300 }, "08AC02" },
        { "BindAccountResp expire -1", new BindAccountResp { ExpireAt = -1 }, "10 FFFFFFFFFFFFFFFFFF01" },
    };

    [Theory]
    [MemberData(nameof(Vectors))]
    public void Encodes_to_the_shared_vector_and_back(string name, IMessage message, string hex)
    {
        var bytes = message.ToByteArray();
        Assert.True(Hex(hex).AsSpan().SequenceEqual(bytes), name + ": " + Hex(bytes));
        Assert.Equal(hex.Length == 0 ? 0 : Hex(hex).Length, message.CalculateSize());
        // The static type is only IMessage, so the parser has to come from the message's own
        // descriptor.
        Assert.Equal(message, message.Descriptor.Parser.ParseFrom(bytes));
    }

    [Fact]
    public void A_RawPacket_keeps_unknown_fields_and_follows_the_occurrence_rules()
    {
        // Field 21 (unknown), field 1 twice, field 19 twice.
        var bytes = Hex("0805 0801 9A010161 9A010162 A80107");
        var packet = RawPacket.Parser.ParseFrom(bytes);
        // A singular field takes its last occurrence, so 5 then 1 gives 1, while a repeated field
        // collects its entries in wire order.
        Assert.Equal(1, packet.Version);
        Assert.Equal(["a", "b"], packet.Metadata);
        packet.ReservedBytes2 = ByteString.CopyFromUtf8("z");
        var again = packet.ToByteArray();
        // Field 35 has the tag 35 * 8 + 2 = 282, written 9A02. Field 21 still comes after it,
        // because unknown fields are written behind the known ones whatever their number.
        Assert.EndsWith("9A02017A" + "A80107", Hex(again));
        // Unknown fields count in equality: the known fields match here, and only the kept field
        // 21 makes the two differ.
        Assert.NotEqual(new RawPacket { Version = 1, Metadata = { "a", "b" }, ReservedBytes2 = ByteString.CopyFromUtf8("z") }, packet);
        Assert.Equal(new RawPacket().GetHashCode(), new RawPacket().GetHashCode());
    }

    [Fact]
    public void Clone_copies_records_deeply_and_setters_refuse_null()
    {
        var source = new RawPacket { Version = 1 };
        source.RawAny.Add(new RawAny { Uri = "u1" });
        source.RawAny.Add(new RawAny { Uri = "u2" });
        var copy = source.Clone();
        Assert.Equal(source, copy);
        // Growing the copy's list and editing its first record test two depths: a shared list
        // would show in the count, shared records in the Uri.
        copy.RawAny.Add(new RawAny());
        copy.RawAny[0].Uri = "changed";
        Assert.Equal(2, source.RawAny.Count);
        Assert.Equal("u1", source.RawAny[0].Uri);
        var error = Assert.Throws<ArgumentNullException>(() => new RawAny().Uri = null!);
        Assert.Equal("value", error.ParamName);
    }

    [Fact]
    public void Descriptors_and_enumerators_carry_the_schema_names_and_order()
    {
        Assert.Equal("netutils.ErrorResponse", ErrorResponse.Descriptor.FullName);
        Assert.Same(ErrorResponse.Descriptor, CommonReflection.Descriptor.MessageTypes[3]);
        Assert.Equal("msg.Handshake", Handshake.Descriptor.FullName);
        Assert.Same(LoginResp.Descriptor, LoginMsgReflection.Descriptor.MessageTypes[1]);
        Assert.Equal(["msg/error_msg.proto"], LoginMsgReflection.Descriptor.Dependencies.Select(d => d.Name));
        Assert.Equal(2, SequenceIDFieldNumber());
        Assert.Equal("Gnew", GCmdType.Gnew.ToString());
        Assert.Equal("GnotFound", GErrorCode.GnotFound.ToString());
        Assert.Equal("ResIosversion", MetadataKey.ResIosversion.ToString());
        Assert.Equal("ResMd5", VmsKey.ResMd5.ToString());
        Assert.Equal("AuthInvalidToken", ((gen.msg.ErrorCode)1002).ToString());
        Assert.Equal("GmSeverSetError", ((gen.msg.ErrorCode)5807).ToString());
        // An enum value without a name prints as its number.
        Assert.Equal("402", ((gen.msg.ErrorCode)402).ToString());
        var codes = ErrorMsgReflection.Descriptor.EnumTypes[0].Values;
        Assert.Equal(416, codes.Count);
        // The descriptor keeps the order of declaration, not of value: 6117 stands between 6103
        // and 6105.
        var at6103 = codes.ToList().FindIndex(v => v.Number == 6103);
        Assert.Equal(6117, codes[at6103 + 1].Number);
        Assert.Equal(6105, codes[at6103 + 2].Number);
        Assert.Equal(ulong.MaxValue, PingReq.Parser.ParseFrom(new PingReq { ClientAt = ulong.MaxValue }.ToByteArray()).ClientAt);
    }

    private static int SequenceIDFieldNumber() => RawPacket.SequenceIDFieldNumber;

    /// <summary>
    /// Metadata is a flat list in which each key is followed by its value, so both strings are
    /// added together and in this order.
    /// </summary>
    private static RawPacket PacketWithFlag()
    {
        var packet = new RawPacket { Version = 1, SequenceID = 300 };
        packet.Metadata.Add(["__compress", "1"]);
        return packet;
    }
}
