/*
 * Tests the TCP connection at the level of its byte stream, and a few connection rules around it
 * such as binding, debug lag and the proxy. On the wire a record is a four-byte little-endian
 * length followed by that many bytes of envelope. RawClient pairs a plain socket with a server
 * connection, so a test can write broken or partial records by hand; Framed builds correct ones.
 * Received data and errors surface while the connections are updated, so the tests pump them until
 * something arrives and then check that it is reported once.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Corvid.MessageControl;
using Corvid.Network;
using Corvid.Network.Connection;
using Corvid.Network.Sockets;

namespace Sim.Tests.Transport;

public sealed class TcpLinkTests : TransportTestBase
{
    [Fact]
    public void Records_split_across_reads_and_bursts_of_records_come_out_whole_and_in_order()
    {
        (Socket raw, NetworkConnectionTcp server) = RawClient();
        byte[][] records = [Framed(Message(MessageType.Direct, 10, seed: 1)), Framed(Message(MessageType.Direct, 2000, seed: 2)), Framed(Message(MessageType.Direct, 0, seed: 3))];

        // The length alone, then the first body in a later update.
        raw.Send(records[0].AsSpan(0, 4));
        Pump(server);
        Assert.Null(server.GetPacket());
        raw.Send(records[0].AsSpan(4));
        List<MessageData> first = Receive(server, 1, [server]);
        Assert.Equal(10, first.Single().Data!.WrittenCount);

        // Two records and the start of a third in one write.
        byte[] burst = [.. records[1], .. records[2], .. records[0].AsSpan(0, 6)];
        raw.Send(burst);
        List<MessageData> next = Receive(server, 2, [server]);
        Assert.Equal([2000, 0], next.Select(m => m.Data!.WrittenCount));
        raw.Send(records[0].AsSpan(6));
        Assert.Single(Receive(server, 1, [server]));
    }

    [Fact]
    public async Task The_receive_buffer_starts_small_grows_to_the_records_that_come_and_is_given_back_on_shutdown()
    {
        (Socket raw, NetworkConnectionTcp server) = RawClient();
        var socket = (NetworkSocketTcp)server.LinkSocket!;
        Assert.Equal(NetworkSocketTcp.FirstReceiveBytes, socket.ReceiveBufferLength);
        // The sizes are those of the whole envelope. They run from 300 tiny records up to
        // DefaultBufferSize, the largest length accepted, with small ones after the big ones to
        // show that growing keeps the bytes already buffered in step.
        int[] sizes = [.. Enumerable.Repeat(40, 300), 5000, 70000, 40, NetworkSocketBase.DefaultBufferSize, 40];
        byte[][] records = sizes.Select((size, i) => Framed(MessageOfSize(size, seed: i))).ToArray();

        // A burst of small records, then records past every size the buffer had.
        Task send = Task.Run(() => Array.ForEach(records, r => raw.Send(r)));
        List<MessageData> received = Receive(server, sizes.Length, [server], 4000);
        await send;

        // The first four bytes are the length, which is not part of the message.
        Assert.Equal(records.Select(r => r[4..]), received.Select(Bytes));
        Assert.InRange(socket.ReceiveBufferLength, NetworkSocketBase.DefaultBufferSize, 2 * NetworkSocketBase.DefaultBufferSize);
        received.ForEach(m => m.Free());
        server.Shutdown();
        Assert.Equal(0, socket.ReceiveBufferLength);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(NetworkSocketBase.DefaultBufferSize + 1)]
    [InlineData(int.MaxValue)]
    public void An_announced_length_outside_the_bounds_closes_the_link_with_a_fatal_receive_error(int length)
    {
        (Socket raw, NetworkConnectionTcp server) = RawClient();
        List<NetError> errors = RecordErrors(server);
        // Four more bytes follow the length, so for a length of 2 a full body is there. The
        // refusal can therefore come just from the length being too small, not from waiting for
        // data.
        var prefix = new byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(prefix, length);

        raw.Send(prefix);
        PumpUntil(() => errors.Count > 0, [server], 400);

        NetError error = Assert.Single(errors);
        Assert.IsType<NetErrorSocketReceive>(error);
        Assert.Equal(NetErrorSeverity.Fatal, error.Severity);
        Assert.StartsWith("Tcp Socket receive error while reading packet size:", error.Description, StringComparison.Ordinal);
        Assert.False(server.IsConnected());
    }

    [Fact]
    public void A_body_that_is_not_an_envelope_closes_the_link()
    {
        (Socket raw, NetworkConnectionTcp server) = RawClient();
        List<NetError> errors = RecordErrors(server);

        // A bitmap with bits of no known field.
        raw.Send(Hex("05000000 CD FF 7F 01 02"));
        PumpUntil(() => errors.Count > 0, [server], 400);

        Assert.IsType<NetErrorSocketReceive>(Assert.Single(errors));
        Assert.False(server.IsConnected());
    }

    [Fact]
    public void A_peer_that_closes_the_stream_is_reported_once_as_information()
    {
        (Socket raw, NetworkConnectionTcp server) = RawClient();
        List<NetError> errors = RecordErrors(server);

        raw.Shutdown(SocketShutdown.Both);
        raw.Close();
        PumpUntil(() => errors.Count > 0, [server], 400);
        // The closed stream stays readable as closed, so further updates could report it again;
        // the single error below shows that they do not.
        Pump(server);
        Pump(server);

        NetError error = Assert.Single(errors);
        Assert.IsType<NetErrorSocketClosed>(error);
        Assert.Equal(NetErrorSeverity.Info, error.Severity);
        Assert.False(server.IsConnected());
    }

    [Fact]
    public void Sends_to_a_peer_that_stops_reading_never_block_and_end_in_a_fatal_error()
    {
        (NetworkConnectionTcp client, NetworkConnectionTcp server) = TcpPair();
        List<NetError> errors = RecordErrors(client);
        var socket = (NetworkSocketTcp)client.LinkSocket!;

        // The server never reads; every send returns at once and what the platform refuses waits in the queue.
        for (int i = 0; i < 200 && errors.Count == 0; i++)
        {
            MessageData message = Message(MessageType.Direct, 100000, seed: i);
            client.SendPacket(message);
            // Freed right after the send although its bytes may still be queued, so the queue
            // cannot depend on the message.
            message.Free();
        }

        NetError error = Assert.Single(errors);
        Assert.IsType<NetErrorSocketTransmit>(error);
        Assert.Equal(NetErrorSeverity.Fatal, error.Severity);
        Assert.Contains("the peer is not reading", error.Description, StringComparison.Ordinal);
        Assert.False(client.IsConnected());
        // The queue is emptied along with the link and does not hold on to data that can no longer
        // be sent.
        Assert.Equal(0, socket.PendingSendBytes);
        _ = server;
    }

    [Fact]
    public void A_refused_connect_raises_a_fatal_connect_error_at_the_next_update()
    {
        int port;
        using (var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
        {
            // Port 0 lets the system pick a free port. The probe never listens and is closed
            // before the connect, so the attempt meets a port where nobody answers.
            probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            port = ((IPEndPoint)probe.LocalEndPoint!).Port;
        }

        NetworkConnectionTcp client = Track(new NetworkConnectionTcp(null, null));
        List<NetError> errors = RecordErrors(client);
        client.Connect(new IPEndPoint(IPAddress.Loopback, port));
        // The second call comes while the first is still pending. It is ignored with a log line,
        // so one failure gives one error.
        client.Connect(new IPEndPoint(IPAddress.Loopback, port));
        PumpUntil(() => errors.Count > 0, [client], 1000);

        NetError error = Assert.Single(errors);
        Assert.IsType<NetErrorSocketConnect>(error);
        Assert.False(client.IsConnected());
        Assert.Contains("log:NetworkSocketTcp: Attempt to connect while async connect is active.  Connect request ignored.", Sink.Lines);
    }

    [Fact]
    public void A_connect_completion_after_shutdown_changes_nothing()
    {
        using var listener = new ListeningSocket(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Start();
        NetworkConnectionTcp client = Track(new NetworkConnectionTcp(null, null));
        List<NetError> errors = RecordErrors(client);

        client.Connect(listener.LocalEndPoint);
        // The platform can complete the connect by itself, as the listener is already listening.
        // The completion may thus arrive after this call, and the updates below give it time to
        // show up; it must neither revive the link nor raise an error.
        client.Shutdown();
        for (int i = 0; i < 50; i++)
        {
            Pump(client);
        }

        Assert.False(client.IsConnected());
        Assert.Empty(errors);
    }

    [Fact]
    public void Binding_a_port_in_use_answers_address_in_use_without_an_error()
    {
        NetworkConnectionUdpL first = Track(new NetworkConnectionUdpL(null, null));
        Assert.False(first.Bind(IPAddress.Loopback, 0).Error);
        NetworkConnectionUdpL second = Track(new NetworkConnectionUdpL(null, null));
        List<NetError> errors = RecordErrors(second);

        BindResult result = second.Bind(IPAddress.Loopback, first.LocalAddress.Port);

        // A taken port is not counted as an error, so a caller that looks at Error alone would
        // miss it and must also check AddrInUse.
        Assert.Equal((false, true), (result.Error, result.AddrInUse));
        Assert.Empty(errors);
        Assert.False(second.LinkSocket!.IsBound);
    }

    [Fact]
    public void With_the_lag_switch_every_record_leaves_late_and_in_the_order_sent()
    {
        Corvid.Core.Params.Instance.EnableLag = true;
        // Equal bounds take chance out of the delay, so the moment of arrival can be tested.
        Corvid.Core.Params.Instance.LagMin = 100;
        Corvid.Core.Params.Instance.LagMax = 100;
        (NetworkConnectionTcp client, NetworkConnectionTcp server) = TcpPair();
        client.EnableDebugLag();
        for (int i = 0; i < 3; i++)
        {
            MessageData message = Message(MessageType.Direct, 8, seed: i);
            // The number crosses the link with the message and serves below to prove the order.
            message.SeqNum = i;
            client.SendPacket(message);
            message.Free();
        }

        // Nineteen updates are still too few for the lag to run out, so nothing may have arrived;
        // the wait that follows allows up to forty more.
        for (int step = 0; step < 19; step++)
        {
            Pump(client, server);
        }

        Assert.Null(server.GetPacket());
        List<MessageData> received = Receive(server, 3, [client, server], 40);
        Assert.Equal([0, 1, 2], received.Select(m => m.SeqNum));
        Assert.Contains("log:Enabling lag for debug.  Lag values set at 100-100.", Sink.Lines);
    }

    [Fact]
    public void A_proxy_stands_for_the_wrapped_connection()
    {
        (NetworkConnectionTcp client, NetworkConnectionTcp server) = TcpPair();
        server.SetConnectionId(new NetworkConnectionId(4, NetworkType.TCP));
        // The proxy is asked to stand for KCP but wraps a TCP link. Its id and debug text remain
        // those of the wrapped connection, hence LinkType TCP below.
        var proxy = new NetworkConnectionProxy(NetworkType.KCP, server);
        List<NetError> errors = RecordErrors(proxy);
        MessageData message = Message(MessageType.Direct, 8);

        proxy.SendPacket(message);
        List<MessageData> atClient = Receive(client, 1, [client, proxy]);
        client.SendPacket(message);
        // The proxy is pumped in place of the server, so its update has to drive the wrapped link.
        // GetPacket removes what it returns, so the check on the message is made inside the
        // condition.
        Assert.True(PumpUntil(() => proxy.GetPacket() is MessageData m && m.Data!.WrittenCount == 8, [client, proxy]));

        Assert.Single(atClient);
        Assert.Same(server.LinkStats(), proxy.LinkStats());
        Assert.Equal(server.ConnectionId, proxy.ConnectionId);
        Assert.Equal("NetworkConnectionProxy (HostId 4, LinkType TCP, Value 6, socket null): ", proxy.GetDebugPrefix());
        proxy.Shutdown();
        Assert.False(server.IsConnected());
        Assert.Empty(errors);
        message.Free();
    }

    /// <summary>
    /// Takes over the message: it is freed here once its bytes are copied, so callers must not use
    /// it afterwards.
    /// </summary>
    private static byte[] Framed(MessageData message)
    {
        byte[] body = Bytes(message);
        message.Free();
        var framed = new byte[body.Length + 4];
        BinaryPrimitives.WriteInt32LittleEndian(framed, body.Length);
        body.CopyTo(framed, 4);
        return framed;
    }

    private (Socket Raw, NetworkConnectionTcp Server) RawClient()
    {
        ListeningSocket listener = TrackDisposable(new ListeningSocket(new IPEndPoint(IPAddress.Loopback, 0)));
        listener.Start();
        Socket raw = TrackDisposable(new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp));
        // This returns when the platform has completed the connection, before the listener has
        // handed it over, so the accepted socket is polled for next.
        raw.Connect(listener.LocalEndPoint);
        Socket? accepted = null;
        Assert.True(PumpUntil(() => (accepted ??= listener.PollForConnection()) is not null, []));
        NetworkConnectionTcp server = Track(new NetworkConnectionTcp(null, accepted));
        // There is no address to give, as the accepted socket is already connected; the call just
        // puts the connection into use.
        server.Connect(null);
        return (raw, server);
    }
}
