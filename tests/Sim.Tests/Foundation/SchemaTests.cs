/*
 * Guards the protobuf schema against changes that would break stored or transmitted data. Golden
 * bytes pin the exact encoding, descriptor tests pin names, enum values and file dependencies, and
 * parse tests cover absent and unknown fields. As a check that does not rely on the generated C#
 * classes, DecodeRaw pipes a message through the protoc executable found by ProtocPath and
 * compares the printed field numbers. Hex and Bytes only build test data.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Corvid.Proto;
using Google.Protobuf;

namespace Sim.Tests.Foundation;

public sealed class SchemaTests
{
    /// <summary>
    /// Hex is the protobuf wire format, where a tag byte is field number times 8 plus wire type. In
    /// the one-entry row, 08 05 is Frame = 5, and 1A 08 opens field 3 with 8 bytes: 08 03, 10 02
    /// and 2A 02 01 02. Negative frames are sign-extended to 64 bits, hence ten bytes. Scalars at
    /// their default write nothing, but a sub-message that is set writes its tag and length even
    /// when empty, as in 1A 00.
    /// </summary>
    public static TheoryData<string, IMessage, string> GoldenBytes => new()
    {
        { "empty snapshot", new ProtoSnapshot(), string.Empty },
        {
            "snapshot with one entry",
            new ProtoSnapshot { Frame = 5, Objects = { new ProtoSnapshotEntry { Type = 3, ObjectId = 2, Data = Bytes(1, 2) } } },
            "08 05 1A 08 08 03 10 02 2A 02 01 02"
        },
        { "negative frame takes ten bytes", new ProtoSnapshot { Frame = -1 }, "08 FF FF FF FF FF FF FF FF FF 01" },
        { "empty input elements are written", new ProtoInputList { Inputs = { ByteString.Empty, ByteString.Empty } }, "12 00 12 00" },
        { "state init answer", new MsgStateInitRsp { IsReinit = true, StartFrame = 120 }, "08 01 10 78" },
        { "empty snapshot set", new MsgStateInitRsp { Snapshot = new ProtoSnapshot() }, "1A 00" },
        { "compare answer at defaults", new MsgSnapshotCompareRsp { CompareOk = false, Frame = 0 }, string.Empty },
        { "replay message", new MsgReplayMessage { Timestamp = 1.5, Message = Bytes(1) }, "09 00 00 00 00 00 00 F8 3F 12 01 01" },
        { "result stream", new MsgReplayStream { Type = ReplayStreamType.RstResult }, "08 02" },
    };

    [Theory]
    [MemberData(nameof(GoldenBytes))]
    public void MessagesWriteTheirWireBytesAndParseBackEqual(string name, IMessage message, string hex)
    {
        byte[] bytes = message.ToByteArray();
        // SequenceEqual yields only a bool, so the failure text carries the row name and the
        // actual bytes.
        Assert.True(Hex(hex).SequenceEqual(bytes), name + ": " + Convert.ToHexString(bytes));

        // The parser comes from the message's own descriptor, so one theory serves all message
        // types.
        IMessage parsed = message.Descriptor.Parser.ParseFrom(bytes);
        Assert.Equal(message, parsed);
    }

    [Fact]
    public void SubMessagesReadAsAbsentUntilSetOrParsed()
    {
        // Only field 1 is on the wire: missing scalars read as 0, missing lists as empty and
        // missing sub-messages as null.
        var parsed = ProtoSnapshot.Parser.ParseFrom(Hex("08 05"));
        Assert.Equal(5, parsed.Frame);
        Assert.Equal(0, parsed.CurrentObjectId);
        Assert.Empty(parsed.Objects);
        Assert.Null(parsed.Inputs);

        // Field 3 is present with length 0, so Snapshot is an empty object and not null.
        var rsp = MsgStateInitRsp.Parser.ParseFrom(Hex("1A 00"));
        Assert.NotNull(rsp.Snapshot);
        Assert.Null(rsp.InputBuffer);
    }

    [Fact]
    public void UndeclaredFieldsSurviveARoundTripAfterTheDeclaredOnes()
    {
        // Field 6 (sequenceId 1) and an undeclared field 7 (varint 9).
        byte[] wire = Hex("30 01 38 09");
        // The parser keeps field 7 as unknown data, which lets a message from a newer schema pass
        // through without loss.
        var entry = ProtoSnapshotEntry.Parser.ParseFrom(wire);
        entry.Type = 4;

        // Type was set last but is written first, because declared fields go out in number order.
        // The unknown 38 09 follows them.
        Assert.Equal(Hex("08 04 30 01 38 09"), entry.ToByteArray());
    }

    [Fact]
    public void FileDescriptorsNameTheirDependencies()
    {
        Assert.Equal(["structure.proto"], InternalMessageReflection.Descriptor.Dependencies.Select(d => d.Name));
        Assert.Equal(["enum.proto"], ReplayReflection.Descriptor.Dependencies.Select(d => d.Name));
        Assert.Empty(EnumReflection.Descriptor.Dependencies);
        Assert.Empty(StructureReflection.Descriptor.Dependencies);
        Assert.Equal("Corvid.Proto.MsgStateInitRsp", MsgStateInitRsp.Descriptor.FullName);
    }

    /// <summary>
    /// Expected strings use the schema names, not the C# ones: ReplayStreamType.RstResult appears
    /// as RST_Result. Values are joined in descriptor order, so a reordering in the schema fails
    /// too.
    /// </summary>
    [Theory]
    [InlineData(typeof(ControlMessageId), "CID_Invalid=0 CID_Ping=1 CID_PingRsp=2 CID_ConnectionForm=3 CID_Disconnect=4 CID_AuthenticateReq=5 CID_AuthenticateRsp=6 CID_AuthenticateSecondaryReq=7 CID_AuthenticateSecondaryRsp=8 CID_ResendReq=9 CID_Frag=10 CID_ReconnectReq=11 CID_ReconnectRsp=12 CID_ClientPause=13 CID_ClientUnpause=14 CID_ClientPauseDisconnect=15 CID_HandshakeRsp=16 CID_KeepaliveReq=17 CID_KeepaliveRsp=18")]
    [InlineData(typeof(InternalMessageId), "IID_Invalid=0 IID_SnapshotCompareReq=1 IID_SnapshotCompareRsp=2 IID_StateInitReq=3 IID_StateInitRsp=4 IID_StateReinitReq=5 IID_ClientPaused=6 IID_ClientUnpaused=7 IID_SyncTimeReq=8 IID_SyncTimeRsp=9")]
    [InlineData(typeof(ReplayStreamType), "RST_Invalid=0 RST_Input=1 RST_Result=2")]
    [InlineData(typeof(TestEnum), "TE_Invalid=0 TE_Valid=1")]
    public void EnumerationsKeepTheirSchemaNamesAndValues(Type enumType, string expected)
    {
        // Single throws if the enum is not declared in this file's descriptor.
        var descriptor = EnumReflection.Descriptor.EnumTypes.Single(e => e.ClrType == enumType);
        Assert.Equal(expected, string.Join(' ', descriptor.Values.Select(v => v.Name + "=" + v.Number)));
    }

    /// <summary>
    /// protoc --decode_raw knows no schema and prints numbers only, so a field renumbered in the
    /// schema and in the generated code alike is still caught.
    /// </summary>
    [Fact]
    public void AnIndependentDecoderSeesTheFieldNumbersOfEveryField()
    {
        // Scalars are given non-default values, since defaults would be left off the wire and go
        // unchecked. 0xCD is used as data because that single byte is an unfinished varint: protoc
        // cannot read it as a nested message and prints it as the string "\315", its octal form.
        var rsp = new MsgStateInitRsp
        {
            IsReinit = true,
            StartFrame = 7,
            Snapshot = new ProtoSnapshot
            {
                Frame = 9,
                CurrentObjectId = 12,
                Objects = { new ProtoSnapshotEntry { Type = 1, ObjectId = 2, GameIdHost = 3, GameIdInstance = 4, Data = Bytes(0xCD), SequenceId = 6 } },
                Inputs = new ProtoInputBufferEntry { Frame = 8, Inputs = { new ProtoInputList { HostId = 2, Inputs = { Bytes(0xCD) } } } },
            },
            InputBuffer = new ProtoInputBuffer { Inputs = { new ProtoInputBufferEntry { Frame = 10 } } },
            Timestamp = 638_000_000_000_000_000,
            DeltaTime = 15,
            IsReconnect = true,
        };

        // Booleans print as 1. The blank last line supplies the newline that ends protoc's output.
        Assert.Equal(
            """
            1: 1
            2: 7
            3 {
              1: 9
              2: 12
              3 {
                1: 1
                2: 2
                3: 3
                4: 4
                5: "\315"
                6: 6
              }
              4 {
                1: 8
                2 {
                  1: 2
                  2: "\315"
                }
              }
            }
            4 {
              1 {
                1: 10
              }
            }
            5: 638000000000000000
            6: 15
            7: 1

            """,
            DecodeRaw(rsp));

        // Without a schema, a double shows as its raw 64 bits: 2.0 is 0x4000000000000000.
        var stream = new MsgReplayStreamFragment { StartMessage = 1, EndMessage = 2, Messages = { new MsgReplayMessage { Timestamp = 2, Message = Bytes(0xCD) } } };
        Assert.Equal(
            """
            1: 1
            2: 2
            3 {
              1: 0x4000000000000000
              2: "\315"
            }

            """,
            DecodeRaw(stream));

        var compare = new MsgSnapshotCompareReq { Snapshot = new ProtoSnapshot { Frame = 3 } };
        Assert.Equal("1 {\n  1: 3\n}\n", DecodeRaw(compare));
        Assert.Equal("1: 5\n", DecodeRaw(new MsgStateReinitReq { Timestamp = 5 }));
    }

    private static string DecodeRaw(IMessage message)
    {
        var start = new ProcessStartInfo(ProtocPath(), "--decode_raw")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using Process process = Process.Start(start)!;
        // Leaving this block closes standard input. protoc reads to the end of its input, so
        // without the close it would wait forever, and so would the read below.
        using (Stream input = process.StandardInput.BaseStream)
        {
            message.WriteTo(input);
        }

        // Read before waiting: a child whose output pipe is full blocks until someone drains it
        // and would never exit.
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, process.StandardError.ReadToEnd());
        // Windows line endings are normalised so that the same expected text fits all platforms.
        return output.Replace("\r\n", "\n", StringComparison.Ordinal);
    }

    // The protoc that ships inside the Grpc.Tools package the schema is compiled with.
    private static string ProtocPath()
    {
        // NUGET_PACKAGES overrides the package folder; otherwise the default under the user
        // profile is used.
        string packages = Environment.GetEnvironmentVariable("NUGET_PACKAGES")
            ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        string os = OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macosx" : "linux";
        // Anything other than Arm64 is taken as x64. On Arm64 Linux the path ends in
        // tools/linux_arm64/protoc.
        string arch = RuntimeInformation.OSArchitecture == Architecture.Arm64 ? "arm64" : "x64";
        string exe = OperatingSystem.IsWindows() ? "protoc.exe" : "protoc";
        // Each subfolder is one package version. The first that holds the executable wins, so no
        // version number has to be kept here.
        string? found = Directory.EnumerateDirectories(Path.Combine(packages, "grpc.tools"))
            .Select(v => Path.Combine(v, "tools", os + "_" + arch, exe))
            .FirstOrDefault(File.Exists);
        // Fails with the searched folder in the message, which is clearer than a process start
        // error.
        Assert.True(found is not null, "protoc from Grpc.Tools not found under " + packages);
        return found!;
    }

    private static ByteString Bytes(params byte[] b) => ByteString.CopyFrom(b);

    /// <summary>
    /// FromHexString rejects spaces, so the ones that keep the test data readable are removed
    /// first.
    /// </summary>
    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", string.Empty, StringComparison.Ordinal));
}
