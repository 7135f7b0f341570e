/*
 * Supplies transport tests with connected TCP or datagram links over loopback, messages with
 * predictable payloads, and loops that pump the links until a condition holds. A test takes a
 * pair, sends on one side and then calls PumpUntil or Receive with the links to drive, because
 * Pump updates just those in the array it is handed. Links and other disposables are registered as
 * they are created, and Dispose walks both lists at the end of the test.
 */
using System.Net;
using System.Net.Sockets;
using Corvid.MessageControl;
using Corvid.Network;
using Corvid.Network.Connection;
using Corvid.Network.Sockets;
using Corvid.Proto;
using Sim.Tests.Messages;

namespace Sim.Tests.Transport;

/// <summary>
/// Real links on 127.0.0.1 (free ports), driven on the test thread with the manual clock: every pump step moves the
/// clock a few milliseconds and gives the sockets a millisecond of real time, so delivery and the framework's timers
/// keep pace without fixed sleeps.
/// </summary>
public abstract class TransportTestBase : MessagesTestBase, IDisposable
{
    /// <summary>
    /// Manual clock time per pump; the default 2000 steps therefore cover 10,000 ms, so a wait can
    /// outlast timers shorter than that.
    /// </summary>
    internal const double StepMs = 5;

    private readonly List<NetworkConnectionBase> m_links = [];
    private readonly List<IDisposable> m_disposables = [];

    /// <summary>
    /// The class lists IDisposable again, so a call through the interface lands here although the
    /// method hides the inherited one. Links shut down before the listeners and other disposables,
    /// and the base goes last.
    /// </summary>
    public new void Dispose()
    {
        foreach (NetworkConnectionBase link in m_links)
        {
            link.Shutdown();
        }

        foreach (IDisposable disposable in m_disposables)
        {
            disposable.Dispose();
        }

        base.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>A pooled envelope of the given kind whose payload is <paramref name="payloadBytes"/> bytes of a pattern.</summary>
    internal static MessageData Message(MessageType type, int payloadBytes, int objectType = 77, int seed = 1)
    {
        MessageData message = MessageData.CreateControlMessage(objectType, new MsgDisconnect(), 3);
        message.MsgType = type;
        // At least one byte is requested even for an empty payload; the slice then trims the span
        // to the exact length, because a writer may return more than was asked for.
        Span<byte> span = message.Data!.GetSpan(Math.Max(1, payloadBytes))[..payloadBytes];
        for (int i = 0; i < span.Length; i++)
        {
            // The cast keeps the low byte: with seed 1 the pattern runs 1, 32, 63, and index 9
            // gives 280, stored as 24.
            span[i] = (byte)((i * 31) + seed);
        }

        message.Data.Advance(payloadBytes);
        return message;
    }

    /// <summary>A message whose serialized size is exactly <paramref name="size"/> bytes.</summary>
    internal static MessageData MessageOfSize(int size, int seed = 1)
    {
        // An empty probe measures the envelope alone, and the rest of the size becomes payload. A
        // size below that overhead makes the payload negative, and the slice in Message throws.
        MessageData probe = Message(MessageType.Direct, 0, seed: seed);
        int header = probe.GetSerializedSize();
        probe.Free();
        return Message(MessageType.Direct, size - header, seed: seed);
    }

    internal static byte[] Bytes(MessageData message) => message.Serialize()!;

    internal T Track<T>(T link)
        where T : NetworkConnectionBase
    {
        m_links.Add(link);
        return link;
    }

    internal T TrackDisposable<T>(T disposable)
        where T : IDisposable
    {
        m_disposables.Add(disposable);
        return disposable;
    }

    internal (NetworkConnectionTcp Client, NetworkConnectionTcp Server) TcpPair()
    {
        ListeningSocket listener = TrackDisposable(new ListeningSocket(new IPEndPoint(IPAddress.Loopback, 0)));
        listener.Start();
        NetworkConnectionTcp client = Track(new NetworkConnectionTcp(null, null));
        client.Connect(listener.LocalEndPoint);
        Socket? accepted = null;
        // The first accepted socket is kept across steps by the null-coalescing assignment. Only
        // the client can be pumped here, since the server link is built from that socket.
        Assert.True(PumpUntil(() => (accepted ??= listener.PollForConnection()) is not null && client.IsConnected(), [client]));
        NetworkConnectionTcp server = Track(new NetworkConnectionTcp(null, accepted));
        server.Connect(null);
        return (client, server);
    }

    internal (T A, T B) DatagramPair<T>(Func<T> create)
        where T : NetworkConnectionBase
    {
        T a = Track(create());
        T b = Track(create());
        // Both ends bind before either connects, because each needs the port the system gave the
        // other.
        Assert.False(a.Bind(IPAddress.Loopback, 0).Error);
        Assert.False(b.Bind(IPAddress.Loopback, 0).Error);
        a.Connect(b.LocalAddress);
        b.Connect(a.LocalAddress);
        return (a, b);
    }

    internal void Pump(params NetworkConnectionBase[] links)
    {
        Clock.AdvanceMs(StepMs);
        Thread.Sleep(1);
        foreach (NetworkConnectionBase link in links)
        {
            link.Update();
        }

        // A second loop, so that every link has finished Update before the first UpdatePost.
        foreach (NetworkConnectionBase link in links)
        {
            link.UpdatePost();
        }
    }

    internal bool PumpUntil(Func<bool> done, NetworkConnectionBase[] links, int maxSteps = 2000)
    {
        for (int i = 0; i < maxSteps; i++)
        {
            if (done())
            {
                return true;
            }

            Pump(links);
        }

        // One last check, so a condition met by the final pump still counts. Running out of steps
        // returns false and does not throw.
        return done();
    }

    /// <summary>Pumps until <paramref name="count"/> messages came out of <paramref name="receiver"/>; the caller frees them.</summary>
    internal List<MessageData> Receive(NetworkConnectionBase receiver, int count, NetworkConnectionBase[] links, int maxSteps = 2000)
    {
        var received = new List<MessageData>();
        PumpUntil(
            () =>
            {
                // Drains the whole queue, so the list may exceed count; after a timeout it is
                // shorter, so callers should check its length.
                while (receiver.GetPacket() is MessageData message)
                {
                    received.Add(message);
                }

                return received.Count >= count;
            },
            links,
            maxSteps);
        return received;
    }

    internal static List<NetError> RecordErrors(NetworkConnectionBase link)
    {
        var errors = new List<NetError>();
        link.RegisterNetworkError((_, e) => errors.Add(e));
        return errors;
    }
}
