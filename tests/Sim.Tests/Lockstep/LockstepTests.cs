/*
 * Runs lockstep clients in one process against a relay and checks that their frame states stay the
 * same when inputs come late, a client stalls or frames are rolled back. RunRounds drives most
 * tests: in a round the relay first releases held inputs, then each peer advances one tick and
 * LockstepPeer records its state for that frame in States. Play builds the usual pair of peers,
 * while tests of a single router rule use one peer and hand messages to its provider or input
 * buffer directly. Settings live in the shared Params instance, so a test sets them before it
 * builds the peer they are for.
 */
using Corvid;
using Corvid.Core;
using Corvid.Core.Notifications;
using Corvid.MessageControl;
using Corvid.MessageControl.InputBuffer;
using Corvid.Network;
using Corvid.Utility.Snapshot;
using Sim.Tests.Core;
using Sim.Tests.Messages;

namespace Sim.Tests.Lockstep;

public sealed class LockstepTests : CoreTestBase
{
    private const int Rounds = 120;
    /// <summary>
    /// Fewer than the rounds played: an input held back for three rounds may still be in the relay
    /// at the end, so the newest frames of the late run need not have been corrected yet.
    /// </summary>
    private const int Compared = 100;

    public LockstepTests()
    {
        // Pooling on as well: objects that rollbacks bring back must not have been handed out again meanwhile.
        Params.Instance.EnableSnapshotMgr = true;
        Params.Instance.EnableObjectPool = true;
    }

    /// <summary>
    /// An input posted in frame f is meant for frame f + 2. When host 2 is late, its input from
    /// round r goes out in round r + 3, when peer A has already run frame r + 2, so A has to roll
    /// back to feed it. The on-time run gives the states that must come out all the same.
    /// </summary>
    [Fact]
    public void Two_clients_with_one_host_three_frames_late_roll_back_to_the_states_of_the_on_time_run()
    {
        (LockstepPeer onTimeA, LockstepPeer onTimeB) = Play(delayedHost: -1);
        Assert.Equal(0, onTimeA.Router.RollbackCount);
        Dictionary<int, int> reference = onTimeA.States;
        Assert.Equal(Range(reference), Range(onTimeB.States));
        Stop(onTimeA, onTimeB);

        (LockstepPeer lateA, LockstepPeer lateB) = Play(delayedHost: 2);

        Assert.True(lateA.Router.RollbackCount > 10, "the late host's inputs should have forced rollbacks");
        // A's inputs reach B on time, and B keeps its own when it posts them, so their late echo
        // from the relay gives it nothing to go back for.
        Assert.Equal(0, lateB.Router.RollbackCount);
        Assert.Equal(Range(reference), Range(lateA.States));
        Assert.Equal(Range(reference), Range(lateB.States));
        Assert.Equal(Rounds, lateA.Framework.Status.CurrentFrame);
        Assert.Empty(Errors());
        Stop(lateA, lateB);
    }

    [Theory]
    [InlineData(50)]
    [InlineData(100)]
    [InlineData(170)]
    public void Two_clients_end_with_the_same_states_after_one_stood_still(int stalledTicks)
    {
        // 1.5 s, 3 s and 5.1 s at 30 ms: within the 50-frame archive of the peer, beyond it, and beyond the lead
        // of 130 frames the stalled client would otherwise take its peer's inputs for.
        var relay = new LockstepRelay();
        var a = new LockstepPeer(relay.Join(1), 1);
        var b = new LockstepPeer(relay.Join(2), 2);
        const int stallAt = 60;
        const int rounds = 300;
        for (int r = 0; r < rounds; r++)
        {
            relay.Advance();
            Step(a.Framework);
            if (r == stallAt + stalledTicks)
            {
                // B gets all the missed time in one step. With 50 stalled ticks it skips rounds 60
                // to 109 and in round 110 is stepped by 51 * 30 = 1530 ms, which covers the missed
                // ticks and the current one. The relay has kept filling its inbox meanwhile.
                Step(b.Framework, (stalledTicks + 1) * 30);
            }
            else if (r < stallAt || r > stallAt + stalledTicks)
            {
                Step(b.Framework);
            }
        }

        Assert.Equal(rounds, a.Framework.Status.CurrentFrame);
        Assert.Equal(rounds, b.Framework.Status.CurrentFrame);
        int[] frames = Enumerable.Range(0, rounds - 5).ToArray();
        Assert.Equal(frames.Select(f => a.States[f]), frames.Select(f => b.States[f]));
        Assert.Equal(a.CurrentState(), b.CurrentState());
        // B wakes to a long run of A's inputs; one refused here would be missing from B's
        // simulation.
        Assert.Equal((0, 0), (a.Router.RefusedInputs, b.Router.RefusedInputs));
        NotificationHub.Instance.Update();
        Assert.DoesNotContain(Notifications, n => n is NotificationStateCoherenceError);
    }

    [Fact]
    public void Rollback_restores_the_archived_state_and_the_roll_forward_ends_on_the_frame_it_left()
    {
        var relay = new LockstepRelay();
        var peer = new LockstepPeer(relay.Join(1), 1);
        RunRounds(relay, [peer], 12);
        // Twelve ticks have run frames 0 to 11. Going back to frame 7 must give the state before
        // it runs, which is the one recorded after frame 6.
        int atSeven = peer.States[6];
        RouterLockstep_Client router = peer.Router;
        RollbackData data = peer.Framework.Core.SnapshotMgr!.GetRollbackData(7)!;
        peer.Framework.Core.SnapshotMgr.RemoveSnapshots(7);

        router.Rollback(data);
        Assert.Equal(atSeven, peer.CurrentState());

        // A stale entry (older than the first frame re-run) cannot be fed; it is dropped and the rest still runs.
        var stale = new InputBufferEntry(Input(5, hostId: 1, value: 99));
        data.Inputs.AddFirst(stale);
        var control = peer.Framework.Core.FrameController;
        router.RollForward(12, control, 7, data, null);

        Assert.Equal(12, peer.Framework.Status.CurrentFrame);
        // The roll forward runs frames 7 to 11 again and writes their States entries anew, so the
        // live state is compared with the re-run frame 11.
        Assert.Equal(peer.States[11], peer.CurrentState());
        Assert.Contains(Errors(), e => e.Contains("older than the current roll forward frame 7", StringComparison.Ordinal));
        NotificationHub.Instance.Update();
        Assert.Contains(Notifications, n => n is NotificationStateCoherenceError);
    }

    /// <summary>
    /// The cases sit on both edges of the window: 10 = 20 - 10 is the oldest frame taken and 9 is
    /// refused, 150 = 20 + 2 + 128 is the newest and 151 is refused.
    /// </summary>
    [Theory]
    [InlineData(22, true)]
    [InlineData(10, true)]
    [InlineData(9, false)]
    [InlineData(150, true)]
    [InlineData(151, false)]
    [InlineData(-1, false)]
    public void Remote_inputs_are_accepted_only_for_frames_the_router_can_use(int frame, bool accepted)
    {
        // At frame 20 with an archive of 10 frames and the default lead: frames 10 to 20 + 2 + 128.
        Params.Instance.SnapshotDepth = 10;
        var relay = new LockstepRelay();
        RelayedProvider provider = relay.Join(1);
        var peer = new LockstepPeer(provider, 1) { PostInputs = false };
        peer.Framework.Core.FrameController.ResetFrameTo(20, 0);

        provider.Receive(Input(frame, hostId: 2, value: 5));

        Assert.Equal(accepted ? 1 : 0, peer.Router.GetInputs().Count);
        Assert.Equal(accepted ? 0 : 1, peer.Router.RefusedInputs);
    }

    [Fact]
    public void A_client_keeps_its_own_input_once_and_refuses_other_message_types()
    {
        var relay = new LockstepRelay();
        RelayedProvider provider = relay.Join(3);
        var peer = new LockstepPeer(provider, 1) { PostInputs = false };
        peer.Framework.Core.FrameController.ResetFrameTo(20, 0);
        peer.Framework.PostInput(TestObject.Make(4));
        Step(peer.Framework);

        MessageData sent = Assert.Single(provider.Sent);
        // SendPacket stores its clone before the relay stamps the sender, so the client itself set
        // host id 3, taken from the provider and not from slot 1. Posted at frame 20, the input is
        // for frame 22.
        Assert.Equal((22, 3), (sent.Frame, sent.HostId));
        provider.Receive(Input(22, hostId: 3, value: 4));
        provider.Receive(Result(MessageType.UpdateObject, 2, 1, 22));
        Assert.Equal(1, peer.Router.GetInputs().Entries.Single().GetCount());
        Assert.Contains(Warnings(), w => w.Contains("incorrect command type UpdateObject", StringComparison.Ordinal));
    }

    [Fact]
    public void A_late_input_older_than_the_archive_is_dropped_with_a_coherence_error()
    {
        Params.Instance.SnapshotDepth = 5;
        var relay = new LockstepRelay();
        RelayedProvider provider = relay.Join(1);
        var peer = new LockstepPeer(provider, 1) { PostInputs = false };
        RunRounds(relay, [peer], 12);
        int before = peer.Value;

        // Accepted on arrival (within reach), but by the tick that would roll back the frame has left the archive.
        peer.Router.GetInputs().AddInput(Input(2, hostId: 2, value: 1));
        // This tick finds an input for frame 2 at frame 12 with an archive only five deep. There
        // is nothing to go back to, so the input is dropped and the tick still runs.
        RunRounds(relay, [peer], 1);

        Assert.Equal(0, peer.Router.RollbackCount);
        Assert.Equal(0, peer.Router.GetInputs().Count);
        NotificationHub.Instance.Update();
        Assert.Contains(Notifications, n => n is NotificationStateCoherenceError);
        Assert.NotEqual(before, peer.Value);
    }

    // With pooling on, the versions a restore replaces and those leaving the archive are reused: the states must
    // still be those of the run without rollbacks.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_forced_rollback_reruns_three_frames_every_tick_and_changes_nothing(bool pooled)
    {
        Params.Instance.EnableObjectPool = pooled;
        Params.Instance.SnapshotDepth = 8;
        var relay = new LockstepRelay();
        var plain = new LockstepPeer(relay.Join(1), 1);
        RunRounds(relay, [plain], 30);
        plain.Framework.Stop();

        // Params is shared, so forced rollbacks are switched on only after the plain run has
        // finished.
        Params.Instance.EnableForceRollback = true;
        Params.Instance.ForceRollbackFrames = 3;
        relay = new LockstepRelay();
        var forced = new LockstepPeer(relay.Join(1), 1);
        RunRounds(relay, [forced], 30);

        // The first three ticks have no archive to go back to.
        Assert.Equal(27, forced.Router.RollbackCount);
        Assert.Equal(Enumerable.Range(0, 30).Select(f => plain.States[f]), Enumerable.Range(0, 30).Select(f => forced.States[f]));
    }

    // The start and end notifications are shared by all rollbacks: each firing must still read as its own.
    [Fact]
    public void Rollbacks_in_a_row_each_deliver_a_start_then_an_end_with_their_own_values()
    {
        var seen = new List<(NotificationId Id, NotificationGroup Group, NotificationSeverity Severity, string Message, int HostId)>();
        NotificationHub.Instance.OnNotification += n =>
        {
            if (n.Id is NotificationId.RollbackStart or NotificationId.RollbackEnd)
            {
                // The values are copied at the moment of firing; a stored n would later show
                // whatever the shared notification was last filled with.
                seen.Add((n.Id, n.Group, n.Severity, n.Message, n.HostId));
            }
        };
        Params.Instance.EnableForceRollback = true;
        Params.Instance.ForceRollbackFrames = 2;
        var relay = new LockstepRelay();
        var peer = new LockstepPeer(relay.Join(1), 1);
        RunRounds(relay, [peer], 6);

        var start = (NotificationId.RollbackStart, NotificationGroup.Rollback, NotificationSeverity.Info, "Rollback Started.", -1);
        var end = (NotificationId.RollbackEnd, NotificationGroup.Rollback, NotificationSeverity.Info, "RollbackEnded.", -1);
        // The first two of the six ticks have nothing to go back to, which leaves four rollbacks
        // with two notifications each.
        Assert.True(seen.Count >= 8);
        // The division rounds down, so a start without its end makes the lengths differ and fails
        // as well.
        Assert.Equal(Enumerable.Repeat(new[] { start, end }, seen.Count / 2).SelectMany(p => p), seen);
    }

    [Fact]
    public void A_late_input_is_reported_for_recording_once_when_first_fed_and_archived_inputs_are_not_reported_again()
    {
        var relay = new LockstepRelay { DelayedHost = 2, DelayRounds = 3 };
        var a = new LockstepPeer(relay.Join(1), 1);
        var b = new LockstepPeer(relay.Join(2), 2);
        var observer = new RecordingObserver();
        a.Router.MessageObserver = observer;
        RunRounds(relay, [a, b], 40);

        Assert.True(a.Router.RollbackCount > 0);
        // Re-run frames are fed their archived inputs again; reporting one a second time would
        // repeat its frame, host and value.
        Assert.Equal(observer.Recorded.Distinct().Count(), observer.Recorded.Count);
        // Host 2 moves on even frames from frame 2 on; every one of its inputs came late and is in the recording, in frame order.
        int[] lateFrames = observer.Recorded.Where(r => r.HostId == 2).Select(r => r.Frame).ToArray();
        // Counting rounds from 0, the input posted in round 36 goes out in round 39, the last one,
        // and that of round 38 stays held. So 19 inputs leave the relay, for frames 2 to 38.
        Assert.InRange(lateFrames.Length, 16, 20);
        Assert.Equal(Enumerable.Range(1, lateFrames.Length).Select(i => i * 2), lateFrames);
        Assert.Equal(40, observer.Ticks);
    }

    [Fact]
    public void Loading_inputs_over_pending_ones_is_logged_and_merging_an_empty_buffer_changes_nothing()
    {
        var relay = new LockstepRelay();
        var peer = new LockstepPeer(relay.Join(1), 1) { PostInputs = false };
        RouterLockstep_Client router = peer.Router;
        router.GetInputs().AddInput(Input(30, hostId: 2, value: 1));

        router.MergeInputs(new InputBuffer());
        Assert.Equal(1, router.GetInputs().Count);

        var loaded = new InputBuffer();
        loaded.AddInput(Input(31, hostId: 2, value: 2));
        loaded.AddInput(Input(32, hostId: 2, value: 3));
        // The given buffer takes the place of the old one as it is, and the pending input of frame
        // 30 is lost, hence the logged error.
        router.LoadInputs(loaded);

        Assert.Same(loaded, router.GetInputs());
        Assert.Contains(Errors(), e => e.Contains("replacing input buffer that is not empty", StringComparison.Ordinal));
        var more = new InputBuffer();
        more.AddInput(Input(32, hostId: 3, value: 4));
        router.MergeInputs(more);
        Assert.Equal([1, 2], router.GetInputs().Entries.Select(e => e.Inputs.Count));
    }

    [Fact]
    public void A_super_pause_dumps_the_frames_around_the_failure_and_halts_the_ticks()
    {
        Params.Instance.SuperPauseMode = Params.SuperPauseModeEnum.DumpData;
        var relay = new LockstepRelay();
        var peer = new LockstepPeer(relay.Join(1), 1);
        RunRounds(relay, [peer], 10);
        Snapshot fail = peer.Framework.Core.SnapshotMgr!.GetSnapshot(5)!;

        // The last argument sets how far around the failed frame the dump reaches: 5 + 2 = 7 is
        // the client snapshot looked for below.
        peer.Router.SuperPause(peer.Framework.Core.FrameController, peer.Framework.Core.FrameController, fail, 2);
        RunRounds(relay, [peer], 3);

        Assert.True(peer.Router.Halted);
        Assert.Equal(10, peer.Framework.Status.CurrentFrame);
        Assert.Contains("log:>> Server Snapshot for frame 5  **** FAIL FRAME ****", Sink.Lines);
        Assert.Contains("log:<< Client Snapshot for frame 7 ", Sink.Lines);
        Assert.Contains("log:No snapshot found.", Sink.Lines);
    }

    /// <summary>
    /// With -1 no host matches, so the delay of 3 has no effect. The peers are returned still
    /// running, and stopping them is up to the caller.
    /// </summary>
    private (LockstepPeer A, LockstepPeer B) Play(int delayedHost)
    {
        var relay = new LockstepRelay { DelayedHost = delayedHost, DelayRounds = 3 };
        var a = new LockstepPeer(relay.Join(1), 1);
        var b = new LockstepPeer(relay.Join(2), 2);
        RunRounds(relay, [a, b], Rounds);
        return (a, b);
    }

    /// <summary>
    /// Advance comes first so that inputs due in this round are in the inboxes before a peer ticks.
    /// Peers tick in array order: what the first posts is there for the second in the same round,
    /// what the second posts reaches the first one round later.
    /// </summary>
    private void RunRounds(LockstepRelay relay, LockstepPeer[] peers, int rounds)
    {
        for (int r = 0; r < rounds; r++)
        {
            relay.Advance();
            foreach (LockstepPeer peer in peers)
            {
                Step(peer.Framework);
            }
        }
    }

    private static void Stop(params LockstepPeer[] peers)
    {
        foreach (LockstepPeer peer in peers)
        {
            peer.Framework.Stop();
        }
    }

    /// <summary>
    /// The indexer throws on a missing frame, so this also checks that each compared frame was
    /// simulated.
    /// </summary>
    private static int[] Range(Dictionary<int, int> states) => Enumerable.Range(0, Compared).Select(f => states[f]).ToArray();

    private static MessageData Input(int frame, int hostId, int value)
    {
        MessageData message = MessageData.CreatePooled(TestObject.Make(value), MessageType.Input, -1, null);
        message.Frame = frame;
        message.HostId = hostId;
        return message;
    }
}
