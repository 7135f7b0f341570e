/*
 * Tests the server's lockstep mode at message level, with plain NetworkClients in place of the
 * full framework. Each test starts a server with its own LockstepOptions, connects clients,
 * subscribes to their packets, sends hand-built messages and pumps until the answers arrive.
 * Answers and RequestState split the state request into listening and asking, so that a test can
 * also observe that no answer comes.
 */
using Corvid.MessageControl;
using Corvid.Network;
using Corvid.Network.Client;
using Corvid.Network.InternalMessages;
using Corvid.Proto;
using Corvid.Utility;
using Corvid.Utility.Snapshot;
using DevServer.Game;
using DevServer.Game.Lockstep;

namespace DevServer.Tests;

public sealed class LockstepServerTests : GameServerTestBase
{
    [Fact]
    public void A_session_starts_its_hosts_together_on_one_frame_with_the_session_in_the_snapshot()
    {
        StartServer(new GameServerOptions { Lockstep = new LockstepOptions { Hosts = 2 } });
        NetworkClient first = ConnectAndWait(kcp: false, udp: false);
        NetworkClient second = ConnectAndWait(kcp: false, udp: false);
        // The listeners are attached before a request goes out, so that an early answer would be
        // seen.
        List<StateInitRsp> firstAnswers = Answers(first);
        List<StateInitRsp> secondAnswers = Answers(second);

        RequestState(first);
        // Only one of the two expected hosts has asked by now, so the server must hold its answer
        // back and keep outside traffic off for that host.
        PumpFor(300);
        Assert.Empty(firstAnswers);
        Assert.False(Server.FindHost(first.HostId)!.Host.ExternalTrafficEnabled);

        RequestState(second);
        Assert.True(PumpUntil(() => firstAnswers.Count == 1 && secondAnswers.Count == 1), "the session did not start");

        Assert.Equal(firstAnswers[0].StartFrame, secondAnswers[0].StartFrame);
        Assert.Equal(Server.Lockstep.SessionStartFrame, firstAnswers[0].StartFrame);
        // At the start the snapshot holds the session object and nothing else.
        SnapshotEntry entry = Assert.Single(firstAnswers[0].Snapshot!.Objects);
        Assert.Equal(LockstepSession.TypeId, entry.Type);
    }

    [Fact]
    public void The_delayed_hosts_inputs_reach_the_others_late_under_its_own_host_id()
    {
        // DelayHost 1 is matched by the client that connects first, so the order of the two
        // connections below matters.
        StartServer(new GameServerOptions { Lockstep = new LockstepOptions { DelayHost = 1, DelayFrames = 3 } });
        NetworkClient late = ConnectAndWait(kcp: false, udp: false);
        NetworkClient other = ConnectAndWait(kcp: false, udp: false);
        InitializeState(late);
        InitializeState(other);
        var received = new List<(int HostId, int Frame, long At)>();
        // The arrival time is taken from the test clock inside the handler, because the pump may
        // move the clock on before the test looks at the list.
        other.OnPacketReceive += m => received.Add((m.HostId, m.Frame, Clock.GetTimestamp()));

        long sentAt = Clock.GetTimestamp();
        MessageData move = MessageData.CreatePooled(new LockstepMove { Slot = 1, Dx = 1 }, MessageType.Input, -1, null);
        move.Frame = 40;
        late.SendPacket(move, NetworkType.TCP);
        // The message comes from a pool, so it is given back once the send call has returned.
        move.Free();
        Assert.True(PumpUntil(() => received.Count == 1), "the held input never came");

        (int hostId, int frame, long at) = received[0];
        Assert.Equal((late.HostId, 40), (hostId, frame));
        // Three ticks of 30 ms make a hold of at least 90 ms. The relayed input still carries its
        // sender's host id and its first frame number, 40.
        Assert.True(Clock.GetElapsedTime(sentAt, at).TotalMilliseconds >= 3 * 30, "the input was not held for three ticks");
        Assert.Equal(1, Server.Lockstep.InputsDelayed);
    }

    [Fact]
    public void Predictions_are_echoed_under_their_key_and_the_mismatch_switch_changes_one()
    {
        StartServer(new GameServerOptions { Lockstep = new LockstepOptions { PredictMismatch = 2 } });
        NetworkClient client = ConnectAndWait(kcp: false, udp: false);
        InitializeState(client);
        var results = new List<(MessageType Type, int SeqNum, int HostId, int Value)>();
        client.OnPacketReceive += m =>
        {
            var counter = new PredictCounter();
            counter.Deserialize(m.Data!);
            results.Add((m.MsgType, m.SeqNum, m.HostId, counter.Value));
        };

        // The three inputs carry sequence numbers 10, 20 and 30 and add 5 each.
        for (int i = 0; i < 3; i++)
        {
            MessageData input = MessageData.CreatePooled(new PredictInput { Add = 5 }, MessageType.Input, -1, null);
            input.SeqNum = 10 * (i + 1);
            input.Frame = 50 + i;
            client.SendPacket(input, NetworkType.TCP);
            input.Free();
        }

        Assert.True(PumpUntil(() => results.Count == 3), "not every input was answered");
        // The first input is answered by creating the counter, under host -1. The second gives an
        // update with sequence number 20 + 1 = 21 and value 5. The third gives 31 and would hold
        // 10, but PredictMismatch = 2 adds the bonus to the second update.
        Assert.Equal(MessageType.CreateObject, results[0].Type);
        Assert.Equal(-1, results[0].HostId);
        Assert.Equal((MessageType.UpdateObject, 21, client.HostId, 5), results[1]);
        Assert.Equal((MessageType.UpdateObject, 31, client.HostId, 5 + 5 + PredictionEcho.MismatchBonus), results[2]);
    }

    /// <summary>
    /// Returns an empty list at once; it fills while the caller pumps. Other internal messages are
    /// passed over by their type.
    /// </summary>
    private static List<StateInitRsp> Answers(NetworkClient client)
    {
        var answers = new List<StateInitRsp>();
        client.OnInternalPacketReceive += m =>
        {
            if (m.ObjectType == (int)InternalMessageId.IidStateInitRsp)
            {
                var rsp = new StateInitRsp();
                rsp.Deserialize(m.Data!);
                answers.Add(rsp);
            }
        };
        return answers;
    }

    /// <summary>
    /// Only sends the request and does not wait, which lets a test pump with one host's request
    /// outstanding.
    /// </summary>
    private static void RequestState(NetworkClient client)
    {
        MessageData request = MessageData.CreatePooled(new StateInitReq { Timestamp = TimeUtils.UtcNow.Ticks }, MessageType.Internal, -1, null);
        client.SendPacket(request, NetworkType.TCP);
        request.Free();
    }
}
