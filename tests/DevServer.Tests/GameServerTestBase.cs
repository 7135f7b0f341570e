using System.Text.RegularExpressions;
using Corvid.Core;
using Corvid.Core.Notifications;
using Corvid.MessageControl;
using Corvid.Network;
using Corvid.Network.Client;
using Corvid.Proto;
using Corvid.Utility;
using DevServer.Game;
using Sim.Tests.Messages;

namespace DevServer.Tests;

/// <summary>
/// The game server and framework clients in one process, pumped in turn on the test thread over real sockets on
/// 127.0.0.1, with the manual clock driving every timer of both sides.
/// </summary>
public abstract partial class GameServerTestBase : MessagesTestBase, IDisposable
{
    internal const double StepMs = 5;

    private readonly List<NetworkClient> m_clients = [];

    protected GameServerTestBase()
    {
        Params.Instance.Config = Params.FConfig.Client;
        Params.Instance.GateMetadata = new Dictionary<string, string> { ["playerId"] = "tester" };
        NotificationHub.Instance.OnNotification += n => Notifications.Add(n);
    }

    internal GameServer Server { get; private set; } = null!;

    internal List<Notification> Notifications { get; } = [];

    public new void Dispose()
    {
        foreach (NetworkClient client in m_clients)
        {
            client.Shutdown();
        }

        Server?.Stop();
        base.Dispose();
        GC.SuppressFinalize(this);
    }

    internal GameServer StartServer(GameServerOptions? options = null)
    {
        Server = new GameServer(options ?? new GameServerOptions(), Clock);
        Server.Start();
        return Server;
    }

    /// <summary>A client with the given secondary links, initialized and connecting to the server.</summary>
    internal NetworkClient Connect(bool kcp = true, bool udp = true, string token = "secret")
    {
        Params.Instance.EnableKCP = kcp;
        Params.Instance.EnableUdpLossy = udp;
        var client = new NetworkClient(new CompressionHelperStub());
        m_clients.Add(client);
        client.Initialize();
        client.ConnectToServer(["127.0.0.1:" + Server.Port], "dev", "tester", token);
        return client;
    }

    internal NetworkClient ConnectAndWait(bool kcp = true, bool udp = true)
    {
        NetworkClient client = Connect(kcp, udp);
        Assert.True(PumpUntil(() => client.ConnectionState == ConnectionState.Connected), "the client did not connect");
        return client;
    }

    internal void Pump(double stepMs = StepMs)
    {
        Clock.AdvanceMs(stepMs);
        Thread.Sleep(1);
        DTimers.Instance.Update();
        foreach (NetworkClient client in m_clients)
        {
            client.Update();
            client.UpdatePost();
        }

        Server.Update();
        NotificationHub.Instance.Update();
    }

    internal bool PumpUntil(Func<bool> done, int maxSteps = 1500)
    {
        for (int i = 0; i < maxSteps; i++)
        {
            if (done())
            {
                return true;
            }

            Pump();
        }

        return done();
    }

    /// <summary>Lets virtual time pass in coarse steps, for waits on timers.</summary>
    internal void PumpFor(double virtualMs, double stepMs = 50)
    {
        for (double t = 0; t < virtualMs; t += stepMs)
        {
            Pump(stepMs);
        }
    }

    /// <summary>The states the client's machine went through, in order, from its transition log lines.</summary>
    internal List<string> StatesEntered()
    {
        List<Match> moves = Sink.Lines.Select(l => TransitionLine().Match(l)).Where(m => m.Success).ToList();
        return moves.Count == 0 ? [] : [moves[0].Groups[1].Value, .. moves.Select(m => m.Groups[2].Value)];
    }

    internal List<NotificationId> NotificationIds() => Notifications.Select(n => n.Id).ToList();

    /// <summary>A gameplay envelope whose sequence field numbers it and whose payload is a pattern.</summary>
    internal static MessageData Gameplay(int number, int payloadBytes = 24, MessageType type = MessageType.Direct)
    {
        MessageData message = MessageData.CreateControlMessage(500, new MsgDisconnect(), -1);
        message.MsgType = type;
        message.SeqNum = number;
        Span<byte> span = message.Data!.GetSpan(Math.Max(1, payloadBytes))[..payloadBytes];
        for (int i = 0; i < span.Length; i++)
        {
            span[i] = (byte)(i + number);
        }

        message.Data.Advance(payloadBytes);
        return message;
    }

    /// <summary>Asks the server for the state-initialization answer, as the framework does, and turns gameplay traffic on.</summary>
    internal void InitializeState(NetworkClient client)
    {
        bool answered = false;
        void OnInternal(MessageData m) => answered |= m.ObjectType == (int)InternalMessageId.IidStateInitRsp;
        client.OnInternalPacketReceive += OnInternal;
        MessageData request = MessageData.CreatePooled(new Corvid.Network.InternalMessages.StateInitReq { Timestamp = TimeUtils.UtcNow.Ticks }, MessageType.Internal, -1, null);
        client.SendPacket(request, NetworkType.TCP);
        request.Free();
        Assert.True(PumpUntil(() => answered), "no state-initialization answer");
        client.OnInternalPacketReceive -= OnInternal;
        client.EnableExternalTraffic(client.HostId);
    }

    [GeneratedRegex("^log:State machine NetworkClientSM transitioned from state (.+) to (.+)\\.$")]
    private static partial Regex TransitionLine();
}
