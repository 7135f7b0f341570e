/*
 * Tests how FrameController turns elapsed time into ticks and how it aligns a client's frame with
 * the server's. Most cases build the controller over a FakeStatus, call Start with a frame and a
 * time, set Timebase.NextDeltaMs and call MasterUpdate. The delta stays set until it is changed,
 * so a loop of updates repeats it. With the default tick length of 30 ms, whole ticks advance
 * CurrentFrame and the remainder stays in CurrentFrameTime. Time sync cases pass envelopes
 * straight to HandlePacket and read the answer or the new frame afterwards.
 */
using Corvid.Core;
using Corvid.Core.Notifications;
using Corvid.EntryPoint;
using Corvid.FrameControl;
using Corvid.MessageControl;
using Corvid.Network;
using Corvid.Network.InternalMessages;
using Corvid.Proto;
using System.Buffers;
using Corvid.Utility;

namespace Sim.Tests.Core;

public sealed class FrameControllerTests : CoreTestBase
{
    /// <summary>
    /// In the last row the third delta completes 30 ms and runs the tick, and the fourth leaves 10.
    /// In the second, 29 + 2 = 31 gives one tick and 1 ms over.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 29 }, 0, 29)]
    [InlineData(new float[] { 29, 2 }, 1, 1)]
    [InlineData(new float[] { 95 }, 3, 5)]
    [InlineData(new float[] { 10, 10, 10, 10 }, 1, 10)]
    public void Ticks_consume_whole_tick_lengths_and_keep_the_remainder(float[] deltas, int ticks, float left)
    {
        CorvidFramework framework = Framework(Params.FConfig.Local, Params.FRouteType.ClientServer);
        var control = new CountingControl();
        framework.RegisterUpdateController(control);

        foreach (float delta in deltas)
        {
            Step(framework, delta);
        }

        Assert.Equal(ticks, control.Ticks);
        // Update callbacks follow the number of updates, even for those that run no tick.
        Assert.Equal(deltas.Length, control.Updates);
        // Exact float comparison works here because the small whole numbers involved have no
        // rounding error.
        Assert.Equal(left, framework.Core.FrameController.CurrentFrameTime);
        Assert.Equal(ticks, framework.Status.CurrentFrame);
    }

    [Fact]
    public void Before_the_start_updates_run_but_no_tick_and_the_time_is_discarded()
    {
        var controller = new FrameController(new FakeStatus());
        var control = new CountingControl();
        controller.RegisterUpdateController(control);

        // If these 500 ms were kept, the first update after Start would run 17 ticks. Instead only
        // its own 20 ms count.
        Timebase.NextDeltaMs = 500;
        controller.MasterUpdate();
        controller.Start(0, 0);
        Timebase.NextDeltaMs = 20;
        controller.MasterUpdate();

        Assert.Equal((2, 0, 20f), (control.Updates, control.Ticks, controller.CurrentFrameTime));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-30)]
    public void A_tick_length_of_zero_or_less_falls_back_to_30_ms_instead_of_looping_forever(int frameTime)
    {
        // The setting has to be in place before the controller is built and started.
        Params.Instance.FrameTimeMs = frameTime;
        var controller = new FrameController(new FakeStatus());
        controller.Start(0, 0);

        // With the fallback length, 65 ms give two ticks and 5 ms over. A length of 0 would never
        // use up the time, and a negative one would add to it.
        Timebase.NextDeltaMs = 65;
        controller.MasterUpdate();

        Assert.Equal(30, controller.FrameTimeMs);
        Assert.Equal(2, controller.CurrentFrame);
        Assert.Contains(Errors(), l => l.Contains("Params.FrameTimeMs is " + frameTime, StringComparison.Ordinal));
    }

    [Fact]
    public void A_stall_runs_at_most_the_cap_of_ticks_per_update_and_catches_the_whole_backlog_up_in_the_next_ones()
    {
        var controller = new FrameController(new FakeStatus());
        var control = new CountingControl();
        controller.RegisterUpdateController(control);
        controller.Start(0, 0);

        Timebase.NextDeltaMs = 5015;
        controller.MasterUpdate();
        // Time beyond the cap is kept and not dropped, so the remainder is the full 5015 ms less
        // what the ticks of this update used.
        Assert.Equal((FrameController.DefaultMaxTicksPerUpdate, 5015f - (30 * FrameController.DefaultMaxTicksPerUpdate)), (control.Ticks, controller.CurrentFrameTime));
        var perUpdate = new List<int>();
        // The bound of 20 makes a controller that never catches up fail the checks below instead
        // of hanging the test.
        for (int i = 0; i < 20 && controller.CurrentFrameTime >= 30; i++)
        {
            int before = control.Ticks;
            Timebase.NextDeltaMs = 10;
            controller.MasterUpdate();
            perUpdate.Add(control.Ticks - before);
        }

        // 5015 ms and the 10 ms of each later update: every tick runs, none more than the cap in one update.
        Assert.Equal((5015 + (10 * perUpdate.Count)) / 30, control.Ticks);
        Assert.All(perUpdate, n => Assert.InRange(n, 1, FrameController.DefaultMaxTicksPerUpdate));
        Assert.True(controller.CurrentFrameTime < 30);
        // The stall is reported once, although several updates go on working through its backlog.
        Assert.Single(Warnings(), l => l.Contains("backlog left for the next updates", StringComparison.Ordinal));
    }

    /// <summary>
    /// Here -1 stands for no catch-up. 600 ms are 20 ticks, within the reach of 25, so inputs stay
    /// on; 3000 ms are 100 ticks but do not count without snapshots or outside lockstep.
    /// </summary>
    [Theory]
    [InlineData(Params.FRouteType.Lockstep, true, 1500, 25)]
    [InlineData(Params.FRouteType.Lockstep, true, 600, -1)]
    [InlineData(Params.FRouteType.Lockstep, false, 3000, -1)]
    [InlineData(Params.FRouteType.ClientServer, true, 3000, -1)]
    public void A_lockstep_client_further_behind_than_its_peers_can_roll_back_catches_those_frames_up_without_inputs(Params.FRouteType mode, bool snapshots, float stallMs, int catchUpUntil)
    {
        Params.Instance.Config = Params.FConfig.Client;
        Params.Instance.RoutingMode = mode;
        Params.Instance.EnableSnapshotMgr = snapshots;
        var controller = new FrameController(new FakeStatus());
        controller.Start(100, 0);

        Timebase.NextDeltaMs = stallMs;
        controller.MasterUpdate();

        // 1500 ms are 50 ticks; half the 50-frame archive is the peers' reach, so frames 100 to 124 run without inputs.
        Assert.Equal(catchUpUntil < 0 ? FrameController.UNINITIALIZED_FRAME : 100 + catchUpUntil, controller.CatchUpUntilFrame);
        Assert.Equal(catchUpUntil >= 0, controller.IsCatchingUp);
        // Zero deltas add no time, so these updates only run off the backlog that the tick cap
        // left behind.
        for (int i = 0; i < 10; i++)
        {
            Timebase.NextDeltaMs = 0;
            controller.MasterUpdate();
        }

        Assert.False(controller.IsCatchingUp);
        // Catching up skips inputs, not frames: 1500 ms from frame 100 still end at frame 150.
        Assert.Equal(100 + (int)(stallMs / 30), controller.CurrentFrame);
    }

    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 0)]
    public void Manual_frame_update_runs_one_tick_per_update_unless_held(bool hold, int ticks)
    {
        Params.Instance.ManualFrameUpdate = true;
        Params.Instance.ManualFrameUpdateHold = hold;
        var controller = new FrameController(new FakeStatus());
        controller.Start(0, 0);

        for (int i = 0; i < 3; i++)
        {
            // Far more than one tick of time, to show that in manual mode the elapsed time neither
            // decides the number of ticks nor piles up.
            Timebase.NextDeltaMs = 1000;
            controller.MasterUpdate();
        }

        Assert.Equal(ticks, controller.CurrentFrame);
        Assert.Equal(0f, controller.CurrentFrameTime);
    }

    [Fact]
    public void Sequence_numbers_count_from_one_and_logged_ticks_follow_the_setting()
    {
        Params.Instance.LogFrameTime = 10;
        var controller = new FrameController(new FakeStatus());
        controller.Start(0, 0);
        controller.RegisterUpdateController(null);

        // 240 ms are 8 ticks per update, so three updates run frames 0 to 23. With a log interval
        // of 10, frames 0, 10 and 20 are logged.
        Timebase.NextDeltaMs = 8 * 30;
        for (int i = 0; i < 3; i++)
        {
            controller.MasterUpdate();
        }

        // The ticks above must not have used up any sequence numbers, since the first one handed
        // out is still 1.
        Assert.Equal([1, 2, 3], new[] { controller.GetNextSeqNum(), controller.GetNextSeqNum(), controller.GetNextSeqNum() });
        List<string> logged = Sink.Lines.Where(l => l.StartsWith("log:---- Starting FixedUpdate for frame ", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, logged.Count);
        Assert.StartsWith("log:---- Starting FixedUpdate for frame 20, time since last update ", logged[2], StringComparison.Ordinal);
        Assert.Single(Errors(), l => l == "error:FrameController.RegisterUpdateController: Attempt to register a null controller.  Registration ignored.");
    }

    // Client at frame 100; the server answers with its frame after the given round trip.
    [Theory]
    [InlineData(105, false, 80, 106, 10f)]
    [InlineData(105, false, 302, 100, 0f)]
    [InlineData(95, true, 20, 95, 10f)]
    [InlineData(95, false, 20, 100, 0f)]
    public void A_time_sync_answer_moves_a_client_that_is_behind_or_told_to_reset(int serverFrame, bool reset, double roundTripMs, int frame, float accumulated)
    {
        Params.Instance.EnableSyncTime = true;
        var provider = new FakeNetworkProvider();
        var controller = new FrameController(new FakeStatus());
        controller.SetNetworkProvider(provider);
        controller.EnableSyncTime = true;
        controller.Start(100, 0);
        // This update sends the sync request. The provider, the sync flag and the start all have
        // to come before it.
        controller.MasterUpdate();
        MessageData request = Assert.Single(provider.SentOfType(MessageType.Internal));
        Assert.Equal(((int)InternalMessageId.IidSyncTimeReq, 100), (request.ObjectType, request.Frame));
        // The answer must echo this stamp, because the client takes the round trip from it and the
        // clock.
        long stamp = MsgSyncTimeReq.Parser.ParseFrom(request.Data!.WrittenSpan).Timestamp;

        Clock.AdvanceMs(roundTripMs);
        controller.HandlePacket(Answer(stamp, reset, serverFrame));

        Assert.Equal((frame, accumulated), (controller.CurrentFrame, controller.CurrentFrameTime));
        bool moved = frame != 100;
        // A jump of the frame queues one deferred notification, while an answer that changes
        // nothing queues none.
        Assert.Equal(moved, NotificationHub.Instance.DeferredCount == 1);
        Assert.Equal(roundTripMs > 300, Warnings().Any(l => l.Contains("IidSyncTimeRsp", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_time_sync_answer_whose_round_trip_reads_negative_is_refused()
    {
        var controller = new FrameController(new FakeStatus());
        controller.Start(100, 0);

        // Not our request's stamp, and ahead of our clock: a wall clock stepped back since it was sent.
        controller.HandlePacket(Answer(TimeUtils.UtcNow.AddSeconds(2).Ticks, false, 110));

        Assert.Equal(100, controller.CurrentFrame);
        // The stamp lies 2000 ms ahead, and the logged figure is half of that difference.
        Assert.Single(Warnings(), l => l.Contains("rtt: -1000ms", StringComparison.Ordinal));
    }

    /// <summary>
    /// The server asks for a reset only when the client is strictly ahead: 40 against 38 does, and
    /// 40 against 40 does not.
    /// </summary>
    [Theory]
    [InlineData(40, 38, true)]
    [InlineData(40, 40, false)]
    public void A_server_answers_time_sync_and_asks_a_client_ahead_of_it_to_reset(int clientFrame, int serverFrame, bool reset)
    {
        var provider = new FakeNetworkProvider(-1, stampSender: false);
        var controller = new FrameController(new FakeStatus { IsServer = true });
        controller.SetNetworkProvider(provider);
        controller.Start(serverFrame, 0);
        MessageData request = MessageData.CreatePooled(new SyncTimeReq { Timestamp = 1234 }, MessageType.Internal, -1, null);
        request.Frame = clientFrame;
        request.HostId = 7;

        controller.HandlePacket(request);

        MessageData answer = Assert.Single(provider.Sent).Message;
        var rsp = MsgSyncTimeRsp.Parser.ParseFrom(answer.Data!.WrittenSpan);
        // The answer returns the client's stamp unchanged, carries the server's own frame on the
        // envelope and goes only to the host that asked.
        Assert.Equal((1234L, reset, serverFrame, 7), (rsp.Timestamp, rsp.Reset, answer.Frame, answer.SendToHostSingle));
    }

    [Fact]
    public void A_sync_time_payload_that_does_not_parse_is_logged_and_changes_nothing()
    {
        var controller = new FrameController(new FakeStatus());
        controller.Start(50, 0);
        MessageData broken = MessageData.CreatePooled(new SyncTimeRsp(), MessageType.Internal, -1, null);
        broken.Data!.Clear();
        // Replaces a valid payload with bytes whose first varint never ends, so the parser throws.
        // HandlePacket has to catch that and log it.
        broken.Data.Write<byte>([0xFF, 0xFF, 0xFF]);
        // Ahead of frame 50, so that a partly applied packet would be noticed.
        broken.Frame = 60;

        controller.HandlePacket(broken);

        Assert.Equal(50, controller.CurrentFrame);
        Assert.Single(Errors(), l => l.StartsWith("error:NetworkServer: FrameController HandlePacket, Packet from hostId -1 received exception", StringComparison.Ordinal));
    }

    /// <summary>
    /// Builds a server's sync answer. The server frame travels on the envelope and not in the
    /// payload, so it is set separately.
    /// </summary>
    private static MessageData Answer(long stamp, bool reset, int serverFrame)
    {
        MessageData answer = MessageData.CreatePooled(new SyncTimeRsp { Timestamp = stamp, ResetTime = reset }, MessageType.Internal, -1, null);
        answer.Frame = serverFrame;
        return answer;
    }
}
