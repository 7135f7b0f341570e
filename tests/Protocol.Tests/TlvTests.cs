/*
 * Tests the type-length-value packet format, the framing of the byte stream and the way the client
 * dispatches, matches and resends packets. The first group writes packets to memory and checks
 * exact offsets, limits and the refusal of damaged input. The later group creates a
 * ProtocolEngine, takes sent packets from its SendQueue and feeds them back through DispatchMsg,
 * so the client's own requests serve as replies. That echo works only after a parser for the
 * request type has been added. All tests touch process-wide singletons, which are reset before and
 * after each one.
 */
using System.Buffers.Binary;
using gen.msg;
using Google.Protobuf;
using netutils;
using PlexwireHelper;

namespace Protocol.Tests;

[Collection(ProtocolStatics.Name)]
public sealed class TlvTests : IDisposable
{
    /// <summary>
    /// The recording log is shared by the whole process, so it is emptied here; otherwise a line
    /// from an earlier test could satisfy or break a Has check.
    /// </summary>
    public TlvTests()
    {
        ProtocolEngine.ResetStatics();
        ProtocolTestSupport.Log.Clear();
    }

    public void Dispose() => ProtocolEngine.ResetStatics();

    [Fact]
    public void A_packet_round_trips_with_utf8_metadata_and_an_empty_payload()
    {
        // The mask 0xE8 is what makes both the encrypt and the compress check at the end of this
        // test succeed on the packet read back.
        var packet = new TypeLengthValuePacket { Mask = 0xE8, Sequence = 77 };
        packet.SetMetaData("键", "值");
        packet.SetMetaData("a", "1");
        // Setting a key again replaces its value and keeps its place, so the packet holds two
        // entries with this key still first.
        packet.SetMetaData("键", "新");
        packet.AddProto(new RawProto { MsgUri = "msg.Handshake", Passthrough = "p", RawData = [] });
        packet.AddProto(new RawProto { MsgUri = "x", Passthrough = "", RawData = [1, 2, 3] });
        using var stream = new MemoryStream();

        Assert.True(packet.WriteTo(stream));

        var bytes = stream.ToArray();
        // The header is 8 bytes: the mask E8 is at byte 2, and the sequence 77 = 0x4D fills bytes
        // 4 to 7 in little-endian order.
        Assert.Equal("CC01E8004D000000", Convert.ToHexString(bytes, 0, 8));
        // The size counts bytes, not characters, and includes two 2-byte lengths per entry: 3 + 3
        // + 4 for the Chinese pair and 1 + 1 + 4 for the other make 16.
        Assert.Equal(3 + 3 + 4 + 1 + 1 + 4, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(8)));
        var read = TypeLengthValuePacket.ReadFrom(bytes);
        Assert.Equal((0xE8, 77u), (read.Mask, read.Sequence));
        Assert.Equal([new("键", "新"), new("a", "1")], read.Metadatas.ToList());
        Assert.Equal(["msg.Handshake", "x"], read.MessageList.Select(m => m.MsgUri));
        Assert.Empty(read.MessageList[0].RawData);
        Assert.Equal(new byte[] { 1, 2, 3 }, read.MessageList[1].RawData);
        Assert.True(TypeLengthValueUtils.Instance.CheckPacketEncrypt(read));
        Assert.True(TypeLengthValueUtils.Instance.CheckPacketCompress(read));
    }

    /// <summary>
    /// 255 is the largest length one byte can hold. At 256 WriteTo returns false and logs the
    /// reason instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(255, true)]
    [InlineData(256, false)]
    public void A_uri_holds_at_most_255_bytes(int length, bool written)
    {
        var packet = new TypeLengthValuePacket();
        packet.AddProto(new RawProto { MsgUri = new string('u', length), Passthrough = "p", RawData = [0] });
        Assert.Equal(written, packet.WriteTo(new MemoryStream()));
        Assert.Equal(!written, ProtocolTestSupport.Log.Has("ERROR", "TypeLengthValuePacket write error: proto uri overflow"));
    }

    [Fact]
    public void Metadata_beyond_the_block_limit_is_refused_before_any_entry_is_written()
    {
        var packet = new TypeLengthValuePacket();
        // The entry takes 1 byte of key, 65531 of value and 4 of lengths, 65536 in all, which is
        // one more than a 16-bit size can express.
        packet.SetMetaData("k", new string('v', 65536 - 5));
        using var stream = new MemoryStream();
        Assert.False(packet.WriteTo(stream));
        // Only the 8-byte header has been written; the size field and the entry are absent.
        Assert.Equal(8, stream.Length);
        Assert.True(ProtocolTestSupport.Log.Has("ERROR", "TypeLengthValuePacket write error: metadata overflow, size=65536"));
    }

    [Fact]
    public void Every_truncation_and_inconsistent_length_fails_as_malformed()
    {
        var packet = new TypeLengthValuePacket { Sequence = 3 };
        packet.SetMetaData("key", "value");
        packet.AddProto(new RawProto { MsgUri = "msg.HandshakeResp", Passthrough = "pt", RawData = [8, 1] });
        using var stream = new MemoryStream();
        packet.WriteTo(stream);
        var bytes = stream.ToArray();
        // Covers every proper prefix, from the empty array to the packet without its last byte;
        // each must throw and none may yield a partial packet.
        for (var cut = 0; cut < bytes.Length; cut++)
            Assert.Throws<InvalidDataException>(() => TypeLengthValuePacket.ReadFrom(bytes[..cut]));

        var overlong = (byte[])bytes.Clone();
        // This byte sits directly before the two payload bytes, so changing it makes the payload
        // length disagree with what follows.
        overlong[^3] = 200;
        Assert.Throws<InvalidDataException>(() => TypeLengthValuePacket.ReadFrom(overlong));
        var duplicate = new TypeLengthValuePacket();
        duplicate.SetMetaData("k", "1");
        duplicate.WriteTo(stream);
        var twice = stream.ToArray();
        // The slices take the array to begin with the second packet: 8 header bytes, 2 size bytes,
        // then an entry of 2 + 1 + 2 + 1 = 6 bytes at 10 to 15.
        var entry = twice[10..16];
        // The entry appears twice and the size is raised to 12 to match, so the lengths agree and
        // the repeated key is what must be refused.
        byte[] doubled = [.. twice[..8], 12, 0, .. entry, .. entry, .. twice[16..]];
        Assert.Throws<InvalidDataException>(() => TypeLengthValuePacket.ReadFrom(doubled));
    }

    /// <summary>
    /// The offsets follow from the layout with two-byte strings: 8 of header, 2 of size and 2 of
    /// key length put the key at 12; its 2 bytes and the value's length put the value at 16. The
    /// uri starts at 21, and its 2 bytes plus one length byte put the passthrough at 24.
    /// </summary>
    [Theory]
    [InlineData(12)] // metadata key
    [InlineData(16)] // metadata value
    [InlineData(21)] // message uri
    [InlineData(24)] // passthrough
    public void Text_that_is_not_utf8_fails_as_malformed(int offset)
    {
        var packet = new TypeLengthValuePacket();
        packet.SetMetaData("kk", "vv");
        packet.AddProto(new RawProto { MsgUri = "uu", Passthrough = "pp", RawData = [1] });
        using var stream = new MemoryStream();
        packet.WriteTo(stream);
        var bytes = stream.ToArray();
        // FF and FE occur nowhere in valid UTF-8. Only text is overwritten, so all lengths stay
        // correct and decoding the text is the step that fails.
        bytes[offset] = 0xFF;
        bytes[offset + 1] = 0xFE;
        var e = Assert.Throws<InvalidDataException>(() => TypeLengthValuePacket.ReadFrom(bytes));
        // The error has to name the offset at which the bad text starts.
        Assert.Contains("byte " + offset, e.Message);
    }

    [Fact]
    public void Frames_are_cut_only_when_whole_and_impossible_lengths_end_the_stream()
    {
        var processor = PlexwireMsgProcessor.Instance;
        var send = new MemoryStream();
        // Leftover bytes in the send stream must vanish: WriteSendBytes leaves the new frame alone
        // in it.
        send.Write([9, 9, 9]);
        processor.WriteSendBytes([1, 2, 3, 4, 5, 6, 7, 8, 9, 10], send);
        Assert.Equal("0A000000" + "0102030405060708090A", Convert.ToHexString(send.ToArray()));

        var receive = new MemoryStream();
        // The first 10 of 14 bytes are the length and 6 of the 10 body bytes, so the frame is
        // incomplete and the result is false with an empty body, not an exception.
        receive.Write(send.ToArray().AsSpan(0, 10));
        receive.Position = 0;
        Assert.False(processor.ReadRecvBytes(receive, out var none));
        Assert.Empty(none);
        receive.Position = 0;
        receive.Seek(0, SeekOrigin.End);
        // Appends the missing 4 bytes behind the 10 already there, as a second receive would.
        receive.Write(send.ToArray().AsSpan(10));
        receive.Position = 0;
        Assert.True(processor.ReadRecvBytes(receive, out var body));
        Assert.Equal(10, body.Length);
        Assert.Equal(14, receive.Position);

        // Waiting for more data cannot repair such a length, so it throws where an incomplete
        // frame returns false. The stream holds only the 4 length bytes, so the length by itself
        // must trigger the refusal.
        foreach (var length in new[] { -1, int.MinValue, PlexwireLimits.MaxFrameLength + 1, int.MaxValue })
        {
            var bad = new MemoryStream(BitConverter.GetBytes(length));
            Assert.Throws<InvalidDataException>(() => processor.ReadRecvBytes(bad, out _));
        }
    }

    [Fact]
    public void The_tlv_counter_starts_at_one_and_wraps_to_two()
    {
        Assert.Equal(1u, TypeLengthValueUtils.Instance.GetSequenceId());
        // Sets the counter to its upper end; the next id is 2, so 1 is given out only at the very
        // start.
        TypeLengthValueUtils.Instance.ResetForTests(int.MaxValue);
        Assert.Equal(2u, TypeLengthValueUtils.Instance.GetSequenceId());
        PlexwireUtil.Instance.TurnOnCompress(CompressType.NoCompress, null);
        // The mask follows the settings in force when the packet is generated: 0x20 without
        // compression or encryption, and 0xE8 once Gzip and AES are both on.
        Assert.Equal(0x20, TypeLengthValueUtils.Instance.GenTypeLengthValuePacket().Mask);
        PlexwireUtil.Instance.TurnOnCompress(CompressType.Gzip, null);
        PlexwireUtil.Instance.TurnOnAes(new byte[32], null);
        Assert.Equal(0xE8, TypeLengthValueUtils.Instance.GenTypeLengthValuePacket().Mask);
    }

    [Fact]
    public void Dispatch_hands_messages_over_drops_bad_packets_and_skips_unreadable_payloads()
    {
        // Creating the engine resets the singletons again and attaches its network to the client,
        // so handlers and settings must be added after it.
        using var engine = new ProtocolEngine();
        var client = PlexwireClient.Instance;
        var received = new List<(int Sequence, string Uri, byte[] Payload)>();
        var finished = new List<int>();
        client.Evt_RecvMsg += (s, _, uri, payload) => received.Add((s, uri, payload));
        client.Evt_RecvPackFinish += finished.Add;

        // A RawPacket with three metadata entries: a warning, and the payloads pass unstripped.
        client.SetProtoPacketType(ProtoPacketType.RawPacket);
        var odd = new RawPacket { Version = 1, SequenceID = 5, Metadata = { "__encrypt", "1", "x" } };
        odd.RawAny.Add(new RawAny { Uri = "u", PassThrough = "p", Raw = ByteString.CopyFrom(1, 8, 1) });
        PlexwireMsgProcessor.Instance.DispatchMsg(odd.ToByteArray());
        Assert.True(engine.Log.Has("WARN", "response message's metadata key-value is not in pair. the count is 3"));
        // The list cannot be split into pairs, so its "__encrypt" entry has no effect, and the
        // leading 1 stays in the payload.
        Assert.Equal(new byte[] { 1, 8, 1 }, received.Single().Payload);

        // Not a packet at all.
        PlexwireMsgProcessor.Instance.DispatchMsg([0xFF, 0xFF]);
        Assert.True(engine.Log.Has("ERROR", "Exception throw :"));

        // A TLV packet with the wrong magic is still read; a payload flagged encrypted without a key is skipped,
        // and the packet still finishes.
        client.SetProtoPacketType(ProtoPacketType.TypeLengthValue);
        var tlv = new TypeLengthValuePacket { Magic = 0x11, Sequence = 9, Mask = TypeLengthValueUtils.FLAG_ENCRYPT };
        tlv.AddProto(new RawProto { MsgUri = "bad", Passthrough = "p1", RawData = [1, .. new byte[32]] });
        // The leading 0 marks a payload that needs no processing; it is removed, and the handler
        // sees 8, 1.
        tlv.AddProto(new RawProto { MsgUri = "good", Passthrough = "p2", RawData = [0, 8, 1] });
        using var stream = new MemoryStream();
        tlv.WriteTo(stream);
        PlexwireMsgProcessor.Instance.DispatchMsg(stream.ToArray());
        Assert.Equal("good", received.Last().Uri);
        Assert.Equal(new byte[] { 8, 1 }, received.Last().Payload);
        // The finish event came for sequences 5 and 9 only, so the bytes that were no packet
        // raised none.
        Assert.Equal([5, 9], finished);
        Assert.True(engine.Log.Has("ERROR", "dropped message uri=bad"));
    }

    // A reply handler may dispatch another packet before its own packet is through: each packet is read from its
    // own frame (and deciphered on its own), so the outer packet's later messages still reach their handlers.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_packet_dispatched_from_a_reply_handler_leaves_the_packet_it_interrupts_intact(bool encrypted)
    {
        using var engine = new ProtocolEngine();
        if (encrypted)
            PlexwireUtil.Instance.TurnOnAes(engine.Key, null);
        // The echoed replies are request messages, so the client needs a parser registered under
        // the request's name.
        PlexwireUtil.Instance.AddParser(GetResourceVersionRequest.Descriptor.FullName, GetResourceVersionRequest.Parser);
        var client = PlexwireClient.Instance;
        client.Init(enableQueue: true, batchLimit: 2);
        client.SetProtoPacketType(ProtoPacketType.TypeLengthValue);
        var replies = new List<string>();
        // The handler below captures the variable, not its value, so it sees the packet assigned
        // after both updates.
        byte[] inner = [];
        void Reply(IMessage m) => replies.Add(((GetResourceVersionRequest)m).Channel);
        client.SendMessage(new GetResourceVersionRequest { Channel = "a" }, m =>
        {
            Reply(m);
            PlexwireMsgProcessor.Instance.DispatchMsg(inner);
        });
        client.SendMessage(new GetResourceVersionRequest { Channel = "b" }, Reply);
        client.SendMessage(new GetResourceVersionRequest { Channel = new string('c', 40) }, Reply);
        // With a limit of 2, the three messages leave as two packets: "a" and "b" in the first,
        // the long one in the second.
        client.Update();
        client.Update();
        var outer = engine.Network.SendQueue.Dequeue();
        inner = engine.Network.SendQueue.Dequeue();

        // The peer echoes both packets: the echo answers every request.
        PlexwireMsgProcessor.Instance.DispatchMsg(outer);

        // The order shows the nesting: "a" is answered, its handler dispatches the inner packet,
        // and only then does the outer packet go on to "b".
        Assert.Equal(["a", new string('c', 40), "b"], replies);
        Assert.Equal(0, client.PendingHandlerCount);
        Assert.Empty(client.WaitingRequests);
    }

    // Replies are matched by the bytes of their passthrough: one that differs from the request's anywhere (the
    // tail the lookup hashes alike, or text that is not ASCII) answers nothing, the request's own answers it.
    [Theory]
    [InlineData("first")]
    [InlineData("nonAscii")]
    [InlineData("shorter")]
    public void Only_the_requests_own_passthrough_answers_it(string forgery)
    {
        using var engine = new ProtocolEngine();
        PlexwireUtil.Instance.AddParser(GetResourceVersionRequest.Descriptor.FullName, GetResourceVersionRequest.Parser);
        var client = PlexwireClient.Instance;
        client.Init(enableQueue: true, batchLimit: 1);
        client.SetProtoPacketType(ProtoPacketType.TypeLengthValue);
        var replies = new List<string>();
        client.SendMessage(new GetResourceVersionRequest { Channel = "a" }, m => replies.Add(m is GetResourceVersionRequest r ? r.Channel : "error"));
        client.Update();
        var sent = engine.Network.SendQueue.Dequeue();
        var forged = TypeLengthValuePacket.ReadFrom(sent);
        // Only this parsed copy is changed; the sent bytes stay as they were for the genuine reply
        // below.
        forged.Sequence += 100;
        var passthrough = forged.MessageList[0].Passthrough;
        // From a passthrough of "12" the cases make "X2" with the same length, "é2" with one byte
        // more in UTF-8, and "2" with one byte less.
        forged.MessageList[0].Passthrough = forgery switch
        {
            "first" => "X" + passthrough[1..],
            "nonAscii" => "\u00e9" + passthrough[1..],
            _ => passthrough[1..],
        };
        using var stream = new MemoryStream();
        Assert.True(forged.WriteTo(stream));

        PlexwireMsgProcessor.Instance.DispatchMsg(stream.ToArray());
        Assert.Empty(replies);
        // The handler is still registered, so the forged reply neither answered it nor used it up.
        Assert.Equal(1, client.PendingHandlerCount);

        PlexwireMsgProcessor.Instance.DispatchMsg(sent);
        Assert.Equal(["a"], replies);
        Assert.Equal(0, client.PendingHandlerCount);
    }

    // A sent message's bytes outlive the client's outgoing buffer and its records, both reused for the messages
    // after it: the resend of a timed-out packet is the packet as it went out (the same enciphered payloads).
    [Fact]
    public void A_resend_is_the_packet_as_sent_after_the_outgoing_buffer_and_records_served_later_messages()
    {
        using var engine = new ProtocolEngine();
        PlexwireUtil.Instance.TurnOnAes(engine.Key, null);
        PlexwireUtil.Instance.AddParser(GetResourceVersionRequest.Descriptor.FullName, GetResourceVersionRequest.Parser);
        var client = PlexwireClient.Instance;
        var now = new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // The lambda reads the local variable on each call, so assigning to now moves the client's
        // clock without any waiting.
        client.Now = () => now;
        client.Init(enableQueue: true, batchLimit: 2);
        client.SetProtoPacketType(ProtoPacketType.TypeLengthValue);
        client.SetSendRetryParams(2, 5, () => { }, null);
        // No socket is opened in this test, so the connected state is set by hand.
        client.Connected = true;
        var replies = new List<string>();
        void Reply(IMessage m) => replies.Add(m is GetResourceVersionRequest r ? r.Channel : "error");
        var sent = engine.Network.SendQueue;

        client.SendMessage(new GetResourceVersionRequest { Channel = "first" }, Reply);
        client.Update();
        var first = sent.Dequeue();
        now = now.AddSeconds(1);
        client.SendMessage(new GetResourceVersionRequest { Channel = "second" }, Reply);
        client.SendMessage(new GetResourceVersionRequest { Channel = "third" }, Reply);
        client.Update();
        // "second" and "third" share one packet, so this single echo answers both and leaves
        // "first" pending.
        PlexwireMsgProcessor.Instance.DispatchMsg(sent.Dequeue());
        client.SendMessage(new GetResourceVersionRequest { Channel = "fourth" }, Reply);
        client.Update();
        // The fourth packet is taken out and never echoed, so its request is still unanswered when
        // the clock jumps.
        sent.Dequeue();

        // The first times out: the fourth is dropped with it, and the first goes again once the link is back.
        now = now.AddSeconds(5);
        client.Update();
        // The resent packet is in the queue by the end of this second update.
        client.Update();
        var resent = sent.Dequeue();
        Assert.Equal(first, resent);
        PlexwireMsgProcessor.Instance.DispatchMsg(resent);
        // "error" is the answer to "fourth": its handler receives a message that is not the echoed
        // request. "first" comes last, through the resent packet.
        Assert.Equal(["second", "third", "error", "first"], replies);
        Assert.Equal(0, client.PendingHandlerCount);
    }

    // Frames cut from one receive each lie in a buffer of their own until the network module has dispatched them.
    [Fact]
    public void Frames_cut_together_are_dispatched_each_with_its_own_bytes()
    {
        using var engine = new ProtocolEngine();
        PlexwireUtil.Instance.AddParser(GetResourceVersionRequest.Descriptor.FullName, GetResourceVersionRequest.Parser);
        var client = PlexwireClient.Instance;
        client.Init(enableQueue: false, batchLimit: 1);
        client.SetProtoPacketType(ProtoPacketType.TypeLengthValue);
        var replies = new List<string>();
        var payloads = new List<byte[]>();
        client.Evt_RecvMsg += (_, _, _, payload) => payloads.Add(payload);
        client.SendMessage(new GetResourceVersionRequest { Channel = "one" }, m => replies.Add(((GetResourceVersionRequest)m).Channel));
        client.SendMessage(new GetResourceVersionRequest { Channel = "two" }, m => replies.Add(((GetResourceVersionRequest)m).Channel));
        client.Update();
        var processor = PlexwireMsgProcessor.Instance;
        using var stream = new MemoryStream();
        using var frame = new MemoryStream();
        // Both packets are framed into one stream, as if a single receive had brought them.
        foreach (var packet in engine.Network.SendQueue)
        {
            processor.WriteSendBytes(packet, frame);
            // GetBuffer returns the whole backing array, which can be longer than the frame, so
            // the write is limited to Length.
            stream.Write(frame.GetBuffer(), 0, (int)frame.Length);
        }
        stream.Position = 0;
        // Both frames are cut and queued before either is dispatched. A buffer shared between them
        // would hold the second frame's bytes by the time the first is handled.
        while (processor.ReadRecvFrame(stream, out var cut))
            engine.Network.EnqueueRecvFrame(cut);

        engine.Network.Update(0, 0);
        Assert.Equal(["one", "two"], replies);
        // The payloads were kept past their events and are parsed only now, so they must not have
        // been overwritten in the meantime.
        Assert.Equal(["one", "two"], payloads.Select(p => GetResourceVersionRequest.Parser.ParseFrom(p).Channel));
    }

    [Fact]
    public void A_non_numeric_version_announcement_does_not_stop_the_packet()
    {
        using var engine = new ProtocolEngine();
        // Gives the client a local version to set against the announced one; the delegate is
        // cleared by the reset of the singletons.
        UpdaterLink.LocalAppVersion = () => "1.0.1";
        var client = PlexwireClient.Instance;
        client.SetProtoPacketType(ProtoPacketType.RawPacket);
        var uris = new List<string>();
        client.Evt_RecvMsg += (_, _, uri, _) => uris.Add(uri);
        // "abc" cannot be read as a number. The message in the same packet must still be raised
        // through the event, even with its empty payload.
        var packet = new RawPacket { Version = 1, SequenceID = 2, Metadata = { "resversion", "abc" } };
        packet.RawAny.Add(new RawAny { Uri = HandshakeResp.Descriptor.FullName, PassThrough = "p" });
        PlexwireMsgProcessor.Instance.DispatchMsg(packet.ToByteArray());
        Assert.Equal([HandshakeResp.Descriptor.FullName], uris);
    }
}
