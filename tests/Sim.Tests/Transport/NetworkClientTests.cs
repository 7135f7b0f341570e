/*
 * Checks the parts of NetworkClient that work without a server: resolving address text, refusing
 * to connect in the wrong state, and dropping sends while not connected. Refusals reach the user
 * through NotificationHub and dropped packets reach the log, so the tests read both instead of
 * expecting exceptions.
 */
using System.Net;
using Corvid.Core.Notifications;
using Corvid.MessageControl;
using Corvid.Network;
using Corvid.Network.Client;

namespace Sim.Tests.Transport;

public sealed class NetworkClientTests : TransportTestBase
{
    [Theory]
    [InlineData("127.0.0.1:7001", "127.0.0.1:7001")]
    [InlineData(" localhost:7002 ", "127.0.0.1:7002")]
    [InlineData("::ffff:127.0.0.1:7003", "127.0.0.1:7003")]
    [InlineData("::1:7004", null)]
    [InlineData("127.0.0.1", null)]
    [InlineData("127.0.0.1:0", null)]
    [InlineData("127.0.0.1:70000", null)]
    [InlineData("127.0.0.1:+80", null)]
    [InlineData("", null)]
    public void Names_resolve_to_an_ipv4_endpoint_or_to_a_logged_failure(string entry, string? expected)
    {
        IPEndPoint? endPoint = NetworkClient.Resolve(entry);

        Assert.Equal(expected, endPoint?.ToString());
        if (expected is null)
        {
            Assert.Contains(Errors(), l => l.StartsWith("error:Failure resolving address ", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Connecting_before_initializing_or_while_connecting_is_refused_with_the_state_named()
    {
        var texts = new List<string>();
        NotificationHub.Instance.OnNotification += n => texts.Add(n.Message);
        var client = new NetworkClient(new CompressionHelperStub());
        var server = new IPEndPoint(IPAddress.Loopback, 9);

        client.ConnectToServer(server, null, "s", "p", "t");
        client.Initialize();
        // This call is accepted and adds no text. It moves the client to ConnectPrimary, the state
        // that the next call is refused for.
        client.ConnectToServer(server, null, "s", "p", "t");
        client.ConnectToServer(server, null, "s", "p", "t");
        // The client is still connecting here, yet the complaint is about the missing address, so
        // the empty list is checked before the state.
        client.ConnectToServer([], "s", "p", "t");

        Assert.Equal(
            ["Attempt to connect to server before NetworkClient is initialized.",
             "Attempt to connect to server while in connection state ConnectPrimary.  Connect aborted.",
             "NetworkClient: No server address given.  Connect aborted."],
            texts);
        client.Shutdown();
        Assert.Empty(client.ActiveConnections);
    }

    [Fact]
    public void Sends_while_not_connected_are_dropped_and_unknown_statistics_are_zero()
    {
        var client = new NetworkClient(new CompressionHelperStub());
        client.Initialize();
        MessageData message = Message(MessageType.Direct, 4);

        client.SendPacket(message, NetworkType.TCP);
        // With no connection ever begun, shutting down goes straight back to Uninitialized and
        // must not log a transition.
        client.Shutdown();

        Assert.Contains("warn:NetworkClient: Attempt to send packet while not connected to server.  Packet dropped.", Sink.Lines);
        Assert.DoesNotContain(Sink.Lines, l => l.Contains("Transitioning to shutdown", StringComparison.Ordinal));
        Assert.Equal(0, client.GetInternalStat("Nothing"));
        Assert.Equal((ConnectionState.Uninitialized, "Idle"), (client.ConnectionState, client.StateName));
        Assert.Same(client, client.ClientInterface);
        Assert.Same(client, client.Internal);
        message.Free();
    }
}
