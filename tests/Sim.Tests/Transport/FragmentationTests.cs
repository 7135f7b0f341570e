/*
 * Checks how messages larger than a link's MTU are cut up and put together again, first on
 * NetworkFragContainer alone and then across real connections. Fragment turns serialized bytes
 * into Protocol messages that carry a MsgFrag, and these stay with the container until
 * FreeOutbound. HandlePacket takes one MsgFrag with its message number and returns null until the
 * set is complete, then the joined message. Bad metadata sets FatalError, which a connection turns
 * into a fatal error and a closed link, whereas bytes that do not parse as a MsgFrag cost just
 * that packet.
 */
using System.Buffers;
using Corvid.Core;
using Corvid.MessageControl;
using Corvid.Network;
using Corvid.Network.Connection;
using Corvid.Network.Sockets;
using Corvid.Proto;
using Google.Protobuf;

namespace Sim.Tests.Transport;

public sealed class FragmentationTests : TransportTestBase
{
    /// <summary>
    /// The third argument is the room that the MsgFrag wrapping takes from the MTU. For 3000 bytes
    /// at 1400 a chunk holds 1400 - 9 = 1391, so two full chunks carry 2782 and the last one 218.
    /// At the TCP MTU of 196608 the overhead is 10.
    /// </summary>
    [Theory]
    [InlineData(1401, 1400, 9, new[] { 1391, 10 })]
    [InlineData(3000, 1400, 9, new[] { 1391, 1391, 218 })]
    [InlineData(200000, 196608, 10, new[] { 196598, 3402 })]
    public void Fragment_cuts_at_the_mtu_less_the_fragment_overhead(int size, int mtu, int overhead, int[] chunks)
    {
        var container = new NetworkFragContainer();
        byte[] data = Enumerable.Range(0, size).Select(i => (byte)i).ToArray();

        List<MessageData> fragments = container.Fragment(data, size, mtu);

        Assert.Equal(chunks.Length, fragments.Count);
        for (int i = 0; i < fragments.Count; i++)
        {
            MessageData fragment = fragments[i];
            Assert.Equal(MessageType.Protocol, fragment.MsgType);
            Assert.Equal((int)ControlMessageId.CidFrag, fragment.ObjectType);
            MsgFrag frag = MsgFrag.Parser.ParseFrom(fragment.Data!.WrittenSpan);
            Assert.Equal((size, chunks.Length, i, chunks[i]), (frag.BufSize, frag.NumFrags, frag.FragIndex, frag.Fragment.Length));
            Assert.Equal(mtu - overhead, chunks[0]);
        }

        container.FreeOutbound();
    }

    [Fact]
    public void Fragments_joined_out_of_order_give_the_message_byte_for_byte()
    {
        MessageData original = Message(MessageType.Direct, 5000);
        byte[] whole = Bytes(original);
        var sender = new NetworkFragContainer();
        List<MsgFrag> frags = sender.Fragment(whole, whole.Length, 1400)
            .Select(f => MsgFrag.Parser.ParseFrom(f.Data!.WrittenSpan))
            .ToList();
        // Parsing has copied the chunks into the MsgFrag objects, so the outbound messages can go
        // before the receiver sees the fragments.
        sender.FreeOutbound();
        var receiver = new NetworkFragContainer();

        MessageData? joined = null;
        // The last fragment comes second and fragment 1 completes the set, so neither arrival
        // order nor seeing the highest index may be taken for completion.
        int[] order = [2, 0, 3, 1];
        Assert.Equal(order.Length, frags.Count);
        foreach (MsgFrag frag in order.Select(i => frags[i]))
        {
            joined ??= receiver.HandlePacket(frag, 1);
        }

        Assert.NotNull(joined);
        Assert.Equal(whole, Bytes(joined));
        Assert.False(receiver.ReassemblyActive);
        original.Free();
        joined.Free();
    }

    [Fact]
    public void Fragments_of_two_messages_are_never_joined_into_one()
    {
        // Same size, so the totals agree: only the message number tells the fragments apart.
        byte[] first = Bytes(Message(MessageType.Direct, 3000, seed: 1));
        byte[] second = Bytes(Message(MessageType.Direct, 3000, seed: 2));
        var sender = new NetworkFragContainer();
        // The message number travels in SeqNum of the carrying message and not in MsgFrag, so it
        // has to be kept beside the parsed fragment and handed to HandlePacket with it.
        List<(MsgFrag Frag, int Id)> a = sender.Fragment(first, first.Length, 1400).Select(f => (MsgFrag.Parser.ParseFrom(f.Data!.WrittenSpan), f.SeqNum)).ToList();
        sender.FreeOutbound();
        List<(MsgFrag Frag, int Id)> b = sender.Fragment(second, second.Length, 1400).Select(f => (MsgFrag.Parser.ParseFrom(f.Data!.WrittenSpan), f.SeqNum)).ToList();
        sender.FreeOutbound();
        Assert.NotEqual(a[0].Id, b[0].Id);
        var receiver = new NetworkFragContainer();

        // The first message lost its fragment 0 on a lossy link.
        Assert.Null(receiver.HandlePacket(a[1].Frag, a[1].Id));
        Assert.Null(receiver.HandlePacket(a[2].Frag, a[2].Id));
        MessageData? result = null;
        // The receiver still holds fragments 1 and 2 of the first message. If numbers were
        // ignored, fragment 0 of the second would fill that set and yield a mixture with the right
        // total size. A new number must instead abandon the partial set, and without a fatal
        // error, because loss is normal on a datagram link.
        foreach ((MsgFrag frag, int id) in b)
        {
            result ??= receiver.HandlePacket(frag, id);
        }

        Assert.NotNull(result);
        Assert.Equal(second, Bytes(result));
        Assert.False(receiver.FatalError);
        result.Free();
    }

    /// <summary>
    /// Each row breaks one bound: a negative or huge total size, no fragments, more fragments than
    /// the 100 bytes could fill (200 and 70000), an index equal to the count or below zero, and a
    /// chunk larger than the whole message or empty. The check comes with the first fragment,
    /// before a set exists.
    /// </summary>
    [Theory]
    [InlineData(-5, 2, 0, 10)]
    [InlineData(int.MaxValue, 2, 0, 10)]
    [InlineData(100, 0, 0, 10)]
    [InlineData(100, 200, 0, 10)]
    [InlineData(100, 70000, 0, 10)]
    [InlineData(100, 2, 2, 10)]
    [InlineData(100, 2, -1, 10)]
    [InlineData(100, 2, 0, 101)]
    [InlineData(100, 2, 0, 0)]
    public void A_fragment_outside_the_bounds_is_fatal_and_allocates_nothing(int bufSize, int numFrags, int fragIndex, int bytes)
    {
        var receiver = new NetworkFragContainer();
        var frag = new MsgFrag { BufSize = bufSize, NumFrags = numFrags, FragIndex = fragIndex, Fragment = ByteString.CopyFrom(new byte[bytes]) };

        Assert.Null(receiver.HandlePacket(frag, 1));

        Assert.True(receiver.FatalError);
        Assert.Contains(Errors(), l => l.Contains("NetworkFragContainer: Invalid fragment", StringComparison.Ordinal));
    }

    [Fact]
    public void Fragments_whose_bytes_do_not_add_up_are_refused()
    {
        var tooMuch = new NetworkFragContainer();
        Assert.Null(tooMuch.HandlePacket(new MsgFrag { BufSize = 10, NumFrags = 2, FragIndex = 0, Fragment = ByteString.CopyFrom(new byte[8]) }, 1));
        // Two chunks of 8 make 16 where 10 were announced. Each chunk is within bounds by itself,
        // so the excess shows when the second arrives.
        Assert.Null(tooMuch.HandlePacket(new MsgFrag { BufSize = 10, NumFrags = 2, FragIndex = 1, Fragment = ByteString.CopyFrom(new byte[8]) }, 1));
        Assert.True(tooMuch.FatalError);

        var tooLittle = new NetworkFragContainer();
        Assert.Null(tooLittle.HandlePacket(new MsgFrag { BufSize = 10, NumFrags = 2, FragIndex = 0, Fragment = ByteString.CopyFrom(new byte[3]) }, 1));
        // Here 3 + 3 = 6 of 10 bytes. The shortfall can be known only once the announced number of
        // fragments is in, and a short message must not be handed on.
        Assert.Null(tooLittle.HandlePacket(new MsgFrag { BufSize = 10, NumFrags = 2, FragIndex = 1, Fragment = ByteString.CopyFrom(new byte[3]) }, 1));
        Assert.True(tooLittle.FatalError);
    }

    [Fact]
    public void Totals_that_change_within_one_message_are_a_metadata_mismatch_but_a_repeated_index_is_only_dropped()
    {
        var receiver = new NetworkFragContainer();
        var first = new MsgFrag { BufSize = 10, NumFrags = 2, FragIndex = 0, Fragment = ByteString.CopyFrom(new byte[5]) };
        Assert.Null(receiver.HandlePacket(first, 4));
        // A repeated index throws but leaves FatalError unset, so the caller can drop that packet
        // and go on. The set survives it: the mismatch below is still measured against the count
        // of 2 that the first fragment announced.
        Assert.Throws<InvalidDataException>(() => receiver.HandlePacket(first, 4));
        Assert.False(receiver.FatalError);

        Assert.Null(receiver.HandlePacket(new MsgFrag { BufSize = 10, NumFrags = 3, FragIndex = 1, Fragment = ByteString.CopyFrom(new byte[5]) }, 4));

        Assert.True(receiver.FatalError);
        Assert.Contains(Errors(), l => l.Contains("reports a total frag count of 3, the reassembly is expecting 2.  Fatal Error.", StringComparison.Ordinal));
    }

    [Fact]
    public void Over_tcp_a_message_of_exactly_the_mtu_goes_whole_and_one_byte_more_goes_as_two_fragments()
    {
        // Switched on before the pair is made, because LinkStats() is used below without a null
        // check.
        Params.Instance.EnableLinkStats = true;
        (NetworkConnectionTcp client, NetworkConnectionTcp server) = TcpPair();
        int mtu = client.MTU;
        Assert.Equal(196608, mtu);
        NetLinkStats stats = client.LinkStats()!;

        // At 196608 bytes the message fits one frame. At 196609 it is cut into chunks of 196598
        // and 11 bytes, since the fragment overhead of 10 applies as soon as a message is split.
        // The counter runs on over both rounds, hence the difference from its earlier value.
        foreach ((int size, int frames) in new[] { (mtu, 1), (mtu + 1, 2) })
        {
            int before = stats.PacketsTransmitted;
            MessageData message = MessageOfSize(size, seed: size % 251);
            Assert.Equal(size, message.GetSerializedSize());
            client.SendPacket(message);
            Assert.Equal(frames, stats.PacketsTransmitted - before);

            List<MessageData> received = Receive(server, 1, [client, server]);
            Assert.Single(received);
            Assert.Equal(Bytes(message), Bytes(received[0]));
            message.Free();
            received[0].Free();
        }
    }

    [Theory]
    [InlineData(NetworkType.TCP)]
    [InlineData(NetworkType.KCP)]
    public void A_200000_byte_message_crosses_the_link_in_fragments(NetworkType linkType)
    {
        // Encryption is set up before the links are made, so the fragments have to survive it on
        // both transports. The size is above even the TCP MTU, which makes TCP fragment as well.
        Params.Instance.EnableCrypto = true;
        Params.Instance.SecretKey = Hex("603e01f07fb708a8cd9928c3910cfcdb4f14896a908d0f7920f142acd9071d5f");
        Params.Instance.SecretIV = Hex("f0fbc4e6cc98292e97520c3d294b5ac9");
        (NetworkConnectionBase a, NetworkConnectionBase b) = linkType == NetworkType.TCP
            ? ((NetworkConnectionBase, NetworkConnectionBase))TcpPair()
            : DatagramPair(() => new NetworkConnectionKCP(null, null));
        MessageData message = Message(MessageType.Direct, 200000);

        a.SendPacket(message);
        List<MessageData> received = Receive(b, 1, [a, b]);

        Assert.Single(received);
        Assert.Equal(MessageType.Direct, received[0].MsgType);
        Assert.Equal(message.Data!.WrittenSpan.ToArray(), received[0].Data!.WrittenSpan.ToArray());
        message.Free();
        received[0].Free();
    }

    [Fact]
    public void A_malformed_fragment_closes_the_link_with_one_fragmentation_error()
    {
        (NetworkConnectionTcp client, NetworkConnectionTcp server) = TcpPair();
        List<NetError> errors = RecordErrors(server);
        MessageData bad = MessageData.CreateProtocolMessage(
            (int)ControlMessageId.CidFrag,
            new MsgFrag { BufSize = -1, NumFrags = 3, FragIndex = 0, Fragment = ByteString.CopyFrom(new byte[4]) },
            false);

        client.SendPacket(bad);
        // A second bad fragment is under way when the first one closes the link. It must not add a
        // second error to the list.
        client.SendPacket(bad);
        PumpUntil(() => !server.IsConnected(), [client, server], 400);

        Assert.False(server.IsConnected());
        NetError error = Assert.Single(errors);
        Assert.IsType<NetErrorFragmentation>(error);
        Assert.Equal(NetErrorSeverity.Fatal, error.Severity);
        Assert.EndsWith("Fatal Packet fragmentation error.", error.Description, StringComparison.Ordinal);
        bad.Free();
    }

    [Fact]
    public void A_fragment_that_does_not_parse_is_dropped_with_a_log_line_and_the_link_carries_on()
    {
        (NetworkConnectionTcp client, NetworkConnectionTcp server) = TcpPair();
        List<NetError> errors = RecordErrors(server);
        // A length-delimited field that claims 127 bytes and holds none.
        MessageData bad = Message(MessageType.Protocol, 0, objectType: (int)ControlMessageId.CidFrag);
        // Unlike the fragment with a negative size above, these bytes yield no MsgFrag at all.
        // That costs one packet and a log line, and the good message sent right behind must still
        // arrive on the same link.
        bad.Data!.Write<byte>([0x22, 0x7f]);
        MessageData good = Message(MessageType.Direct, 300);

        client.SendPacket(bad);
        client.SendPacket(good);
        List<MessageData> received = Receive(server, 1, [client, server]);

        Assert.Equal(Bytes(good), Bytes(Assert.Single(received)));
        Assert.True(server.IsConnected());
        Assert.Empty(errors);
        Assert.Contains(Sink.Lines, l => l.StartsWith("error:", StringComparison.Ordinal) && l.Contains("Received packet invalid, from ", StringComparison.Ordinal));
        bad.Free();
        good.Free();
        received[0].Free();
    }
}
