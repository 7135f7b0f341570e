/*
 * Exercises the stream message processor, the client and the Snappy decoder with concurrent calls,
 * split frames and replies that cannot be decoded. Each test gets a fresh ProtocolEngine, whose
 * constructor resets the process-wide singletons; the test class then configures the client on top
 * of that. Tests either hand a packet straight to DispatchMsg or run a loopback listener as the
 * peer, and then pump frames until the outcome is visible. SendRequests and Reply work as a pair:
 * the first yields the packet the client sent, the second builds an answer that carries its
 * passthrough values.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using gen.msg;
using Google.Protobuf;
using netutils;
using PlexwireHelper;
using PlexwireHelper.AppUpdaterRequester;
using Quillmoor.AppUpdaterLib.Runtime.Configs;
using Quillmoor.AppUpdaterLib.Runtime.Protocols;
using Snappier;

namespace Protocol.Tests;

/// <summary>The stream processor and the TCP client under concurrent use and hostile replies.</summary>
[Collection(ProtocolStatics.Name)]
public sealed class StreamClientFaultTests : IDisposable
{
    /// <summary>
    /// This has the form that the name mapping in the constructor produces: the type's full name
    /// without "gen.".
    /// </summary>
    private const string ReplyUri = "msg.GetResourceVersionResponse";
    /// <summary>
    /// Field initializers run before the constructor body, so the engine has already reset the
    /// singletons when the body configures them. Configuring first would lose the settings to that
    /// reset.
    /// </summary>
    private readonly ProtocolEngine m_engine = new();
    private readonly PlexwireClient m_client = PlexwireClient.Instance;

    public StreamClientFaultTests()
    {
        PlexwireUtil.Instance.InitWithParserAssemblyList(["Quillmoor.PlexwireHelper"], t => t.FullName!.Replace("gen.", string.Empty, StringComparison.Ordinal));
        m_client.SetProtoPacketType(ProtoPacketType.RawPacket);
        m_client.Init(false, 1);
    }

    public void Dispose() => m_engine.Dispose();

    /// <summary>
    /// Builds a frame as the peer sends it: a four-byte little-endian length that counts only the
    /// body, then the body. A body of 3 bytes gives 03 00 00 00 and those 3 bytes.
    /// </summary>
    private static byte[] Frame(byte[] body)
    {
        var frame = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, body.Length);
        body.CopyTo(frame, 4);
        return frame;
    }

    /// <summary>
    /// One thread writes frames while another reads them through the same processor instance, so
    /// any scratch state shared between the two directions would show as a wrong length or body.
    /// </summary>
    [Fact]
    public void Sending_and_receiving_at_once_on_two_threads_keeps_every_frame_whole()
    {
        var processor = PlexwireMsgProcessor.Instance;
        const int rounds = 20000;
        // Body n is n * 3 bytes long and filled with n, so its length alone tells the receiver
        // what to expect: 6 bytes lead to index 6 / 3 - 1 = 1, the body filled with 2.
        var bodies = Enumerable.Range(1, 64).Select(n => Enumerable.Repeat((byte)n, n * 3).ToArray()).ToArray();
        var incoming = bodies.SelectMany(Frame).ToArray();
        // Each counter is written by one thread only and read after both joins, so neither needs a
        // lock.
        var badSends = 0;
        var badReceives = 0;
        // The barrier releases both loops together, so that they overlap from the first round.
        using var start = new Barrier(2);

        var sender = new Thread(() =>
        {
            using var stream = new MemoryStream();
            start.SignalAndWait();
            for (var i = 0; i < rounds; i++)
            {
                var body = bodies[i % bodies.Length];
                processor.WriteSendBytes(body, stream);
                var bytes = stream.ToArray();
                // The stream is reused for all rounds, so this also checks that WriteSendBytes
                // replaces the previous frame instead of appending to it.
                if (bytes.Length != body.Length + 4 || BinaryPrimitives.ReadInt32LittleEndian(bytes) != body.Length)
                    badSends++;
            }
        });
        var receiver = new Thread(() =>
        {
            using var stream = new MemoryStream(incoming, writable: false);
            start.SignalAndWait();
            for (var i = 0; i < rounds; i++)
            {
                // The 64 frames are replayed from the start whenever the stream is used up.
                if (stream.Position == stream.Length)
                    stream.Position = 0;
                try
                {
                    // An empty body would give index -1; the exception that follows is caught
                    // below and counted as a bad receive.
                    if (!processor.ReadRecvBytes(stream, out var body) || !body.AsSpan().SequenceEqual(bodies[body.Length / 3 - 1]))
                        badReceives++;
                }
                catch (Exception e) when (e is InvalidDataException or IndexOutOfRangeException or EndOfStreamException)
                {
                    badReceives++;
                    // A failed read may stop in the middle of a frame. Offset 0 is a known frame
                    // boundary, so one failure does not spoil the rounds after it.
                    stream.Position = 0;
                }
            }
        });
        sender.Start();
        receiver.Start();
        sender.Join();
        receiver.Join();

        Assert.Equal((0, 0), (badSends, badReceives));
    }

    [Fact]
    public void The_largest_accepted_frame_arriving_with_a_late_tail_is_dispatched_not_disconnected()
    {
        var body = LargestRawPacket();
        Assert.Equal(PlexwireLimits.MaxFrameLength, body.Length);
        var frame = Frame(body);
        var received = new List<int>();
        var disconnects = new List<string>();
        m_client.Evt_RecvMsg += (_, _, _, payload) => received.Add(payload.Length);
        m_engine.Network.onDisconnect += disconnects.Add;

        // Port 0 lets the system pick a free port, which is read back from LocalEndpoint.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var connected = false;
        m_engine.Network.onConnectSuccess += () => connected = true;
        m_engine.Network.StartTcpConnect("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port);
        using var peer = listener.AcceptSocket();
        // The connection is accepted by now, but the client reports it only while frames run, so
        // the loop has to turn before anything is sent.
        m_engine.PumpUntil(() => connected, 5, "the connection");

        peer.Send(frame.AsSpan(0, frame.Length - 1));
        // Running frames with one byte missing makes the client meet the incomplete frame before
        // the tail arrives.
        m_engine.PumpFor(0.3);
        peer.Send(frame.AsSpan(frame.Length - 1));
        // A disconnect also ends the wait, so that a failure shows in the assertions below and not
        // as a timeout.
        m_engine.PumpUntil(() => received.Count == 1 || disconnects.Count > 0, 10, "the frame or a disconnect");

        Assert.Empty(disconnects);
        Assert.Single(received);
    }

    /// <summary>
    /// Finds the payload size for which the whole packet has exactly the maximum length. Each round
    /// corrects the size by the difference: a packet 10 bytes short gets 10 more payload bytes. A
    /// correction can miss when a length prefix changes its own width, hence the loop.
    /// </summary>
    private static byte[] LargestRawPacket()
    {
        var size = PlexwireLimits.MaxFrameLength - 32;
        while (true)
        {
            var packet = new RawPacket { Version = 1, SequenceID = 5 };
            packet.RawAny.Add(new RawAny { Uri = "x", PassThrough = "p", Raw = ByteString.CopyFrom(new byte[size]) });
            var bytes = packet.ToByteArray();
            if (bytes.Length == PlexwireLimits.MaxFrameLength)
                return bytes;
            size += PlexwireLimits.MaxFrameLength - bytes.Length;
        }
    }

    // Queues requests through the client and returns the packet it sent, so replies can be made for it.
    private RawPacket SendRequests(List<IMessage> answers, int count)
    {
        for (var i = 0; i < count; i++)
            m_client.SendMessage(new GetResourceVersionRequest { AppVersion = "1.0." + i }, answers.Add);
        // The limit equals the number of queued messages, so one Update puts them all into a
        // single packet. Reply depends on this, since it looks up request.RawAny by payload index.
        m_client.EnableBatchRequest = true;
        m_client.MaxBatchCount = count;
        m_client.Update();
        return RawPacket.Parser.ParseFrom(m_engine.Network.SendQueue.Dequeue());
    }

    /// <summary>
    /// Answers the first payloads.Length messages of the request in order. Each answer copies the
    /// passthrough of the message at the same index, which is how the client finds the handler;
    /// there must not be more payloads than messages in the request.
    /// </summary>
    private static byte[] Reply(RawPacket request, bool compressed, params byte[][] payloads)
    {
        var reply = new RawPacket { Version = 1, SequenceID = request.SequenceID };
        if (compressed)
            reply.Metadata.Add([PlexwireUtil.MetadataKey_Compress, PlexwireUtil.MetadataValue_Compress]);
        for (var i = 0; i < payloads.Length; i++)
            reply.RawAny.Add(new RawAny { Uri = ReplyUri, PassThrough = request.RawAny[i].PassThrough, Raw = ByteString.CopyFrom(payloads[i]) });
        return reply.ToByteArray();
    }

    [Fact]
    public void A_reply_that_does_not_decode_answers_its_handler_once_with_an_error()
    {
        var answers = new List<IMessage>();
        var request = SendRequests(answers, 2);
        var good = new GetResourceVersionResponse { DataVersion = "d1" }.ToByteArray();

        // 0xFF opens a varint that never ends, so the first payload fails to parse. The second is
        // valid and must still reach its own handler.
        PlexwireMsgProcessor.Instance.DispatchMsg(Reply(request, compressed: false, [0xFF], good));
        m_engine.PumpFor(0.1);

        Assert.Equal(2, answers.Count);
        Assert.True(PlexwireClient.IsAbandonment(answers[0]));
        Assert.Equal((int)netutils.ErrorCode.PacketParsedError, ((ErrorResponse)answers[0]).Code);
        Assert.Equal("d1", Assert.IsType<GetResourceVersionResponse>(answers[1]).DataVersion);
        // Both handlers are released, the failed one too, so nothing can answer them a second
        // time.
        Assert.Equal(0, m_client.PendingHandlerCount);
    }

    [Fact]
    public async Task The_stream_requester_ends_with_a_failure_when_the_answer_does_not_decode()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // An entry point that answers every request with a payload that is no EntryPointResponse.
        var server = Task.Run(() =>
        {
            using var peer = listener.AcceptSocket();
            var head = new byte[4];
            peer.Receive(head);
            var body = new byte[BinaryPrimitives.ReadInt32LittleEndian(head)];
            // TCP may deliver the body in pieces, so the loop reads until the announced length is
            // complete.
            for (var read = 0; read < body.Length;)
                read += peer.Receive(body, read, body.Length - read, SocketFlags.None);
            var request = RawPacket.Parser.ParseFrom(body);
            var reply = new RawPacket { Version = 1, SequenceID = request.SequenceID };
            // 0x0A announces a length-delimited field 1, and 0xFF starts a length that is cut off.
            reply.RawAny.Add(new RawAny { Uri = "msg.EntryPointResponse", PassThrough = request.RawAny[0].PassThrough, Raw = ByteString.CopyFrom(0x0A, 0xFF) });
            peer.Send(Frame(reply.ToByteArray()));
            // Returning closes the socket, so the pause keeps the connection open while the client
            // handles the reply.
            Thread.Sleep(500);
        });
        var requester = new AppUpdaterStreamRequester(useVms: false);
        var done = false;
        // Starts as an object, so the null asserted below can only have come from the callback.
        GetVersionResponseInfo? answer = new();
        requester.ReqGetVersion(new WaymarkConfig.Server { Url = "tcp://127.0.0.1:" + port }, "1.0.0", "w1", "dev", FileServerType.CDN, a =>
        {
            answer = a;
            done = true;
        });
        // The requester has to be polled; registering its Update lets PumpUntil drive it along
        // with the network.
        m_engine.EachFrame(requester.Update);

        m_engine.PumpUntil(() => done, 10, "the requester's answer");

        Assert.Null(answer);
        Assert.True(m_engine.Log.Has("ERROR", "the reply could not be decoded: uri=msg.EntryPointResponse"));
        // Awaiting the task brings any exception from the server side into the test result.
        await server;
    }

    /// <summary>
    /// Blocks without the leading marker byte. Each starts with the uncompressed length as a
    /// varint, low 7 bits first: 80 80 80 08 is 8 &lt;&lt; 21 = 16777216, or 16 MiB.
    /// </summary>
    public static TheoryData<string, byte[]> CraftedSnappy => new()
    {
        { "a length that reads as -1", [0xFF, 0xFF, 0xFF, 0xFF, 0x0F, 0x00] },
        { "a length that reads as the smallest integer", [0x80, 0x80, 0x80, 0x80, 0x08, 0x00] },
        { "a length beyond 32 bits", [0xFF, 0xFF, 0xFF, 0xFF, 0x7F] },
        { "the largest length in 5 bytes", [0xFF, 0xFF, 0xFF, 0xFF, 0x07] },
        { "a length varint that never ends", [0x80, 0x80, 0x80, 0x80, 0x80, 0x80] },
        { "16 MiB announced in 7 bytes", [0x80, 0x80, 0x80, 0x08, 0x00, 0x61, 0x00] },
        { "a copy before the start", [0x0A, 0x00, 0x61, 0x16, 0x09, 0x00] },
        { "a literal cut short", [0x05, 0x10, 0x61] },
        { "a shorter body than announced", [0x03, 0x04, 0x61, 0x62] },
        { "an empty body after the length", [0x03] },
    };

    [Theory]
    [MemberData(nameof(CraftedSnappy))]
    public void Crafted_snappy_payloads_fail_cleanly(string what, byte[] block)
    {
        // The 2 in front is the marker that Packed also puts before Snappy data. Having no
        // exception at all fails the assertion too, since null is not an InvalidDataException.
        var e = Record.Exception(() => PlexwireUtil.Instance.GetDecompressBytes([2, .. block]));
        Assert.True(e is InvalidDataException, what + ": " + e?.GetType().Name);
    }

    [Fact]
    public void A_snappy_block_may_not_announce_more_than_its_bytes_can_expand_to()
    {
        // Zeros compress extremely well, so this block shows that the expansion limit still admits
        // dense but genuine data.
        var dense = Snappy.CompressToArray(new byte[64 * 1024]);
        Assert.Equal(new byte[64 * 1024], SnappyUtil.Decompress(dense));

        // 16 MiB announced in 7 bytes is refused before the output is allocated.
        byte[] liar = [0x80, 0x80, 0x80, 0x08, 0x00, 0x61, 0x00];
        // The counter covers only the current thread, so other threads do not disturb it. The 64
        // KiB allowance leaves room for the exception while staying far below the 16 MiB
        // announced.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<InvalidDataException>(() => SnappyUtil.Decompress(liar));
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 64 * 1024);
    }

    [Fact]
    public void A_packet_of_messages_spends_one_budget_and_only_the_overdrawing_message_fails()
    {
        // The limit is static; disposing the engine resets it for the next test.
        PlexwireLimits.MaxDecompressedLength = 1000;
        var answers = new List<IMessage>();
        var request = SendRequests(answers, 3);
        byte[] Packed(string version) =>
            [2, .. Snappy.CompressToArray(new GetResourceVersionResponse { DataVersion = version + new string('v', 590) }.ToByteArray())];

        // Each packed message expands to a little over 591 bytes. The first fits into 1000, the
        // second would bring the sum to more than 1182, and the third announces 16 MiB on its own,
        // so only the first is delivered.
        PlexwireMsgProcessor.Instance.DispatchMsg(Reply(request, compressed: true, Packed("a"), Packed("b"), [2, 0x80, 0x80, 0x80, 0x08, 0, 0x61, 0]));
        m_engine.PumpFor(0.1);

        Assert.Equal(3, answers.Count);
        Assert.StartsWith("av", Assert.IsType<GetResourceVersionResponse>(answers[0]).DataVersion, StringComparison.Ordinal);
        Assert.All(answers.Skip(1), a => Assert.True(PlexwireClient.IsAbandonment(a)));
        Assert.Equal(2, m_engine.Log.Lines.Count(l => l.Message.Contains("its payload could not be read", StringComparison.Ordinal)));
    }
}
