/*
 * Records sessions of a ReplayHost, replays them in the framework that made them and compares
 * state hashes. Session builds a local framework with its host, Run steps it a fixed number of
 * ticks, and RunUntilComplete steps it until the ReplayComplete notification appears. A test
 * copies the live hashes and clears the host's list before the replay, which fills it again. The
 * host notes the number of hashes and the world's hash when the replay ends, so later live ticks
 * can be cut off from the comparison.
 */
using Corvid.Core;
using Corvid.Core.Notifications;
using Corvid.EntryPoint;
using Corvid.MessageControl;
using Corvid.ObjectManager;
using Corvid.Proto;
using Corvid.Replay;
using Corvid.Utility;
using Corvid.Utility.Snapshot;
using Sim.Tests.Core;
using Sim.Tests.Messages;

namespace Sim.Tests.Replay;

/// <summary>Whole sessions recorded through the facade and played back in the same framework.</summary>
public sealed class ReplaySessionTests : CoreTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so both switches are on before a test calls
    /// Session. A test that wants them off must clear them before that call.
    /// </summary>
    public ReplaySessionTests()
    {
        Params.Instance.EnableReplayRecording = true;
        Params.Instance.EnableReplayPlayback = true;
    }

    [Theory]
    [InlineData(Params.FRouteType.Lockstep)]
    [InlineData(Params.FRouteType.ClientServer)]
    public void A_recorded_session_replays_to_the_same_hashes_and_the_live_world_comes_back(Params.FRouteType mode)
    {
        (CorvidFramework framework, ReplayHost host) = Session(mode);
        framework.StartRecording();
        Run(framework, 90);
        framework.StopRecording();
        ReplayStream stream = framework.GetReplayData();
        // A copy is needed, because the host's own list is cleared and then filled by the replay.
        List<(int, ulong)> live = [.. host.Hashes];
        ulong liveWorld = host.Hash();
        host.Hashes.Clear();

        Assert.Equal(mode == Params.FRouteType.Lockstep ? ReplayStreamType.RstInput : ReplayStreamType.RstResult, stream.Type);
        // In lockstep the host posts an input every third tick, so 90 ticks give about 30
        // messages.
        Assert.True(stream.Messages.Count > 20);
        framework.LoadReplayData(stream.Serialize());
        framework.StartReplay();
        Assert.True(framework.Status.ReplayActive);
        // The live objects are gone as soon as the replay starts; the recorded stream has to build
        // the world again from nothing.
        Assert.Equal(0, framework.Core.ObjectManager.Count);
        int updates = RunUntilComplete(framework);

        Assert.InRange(updates, 10, 150);
        // The step that ends the replay goes on to run live ticks, whose hashes are also added to
        // the list. The slice drops them.
        List<(int, ulong)> replayed = host.Hashes[..host.HashesAtReplayEnd];
        if (mode == Params.FRouteType.Lockstep)
        {
            // The replay ends with the tick of the last recorded input; up to there every tick matches.
            Assert.InRange(replayed.Count, 80, live.Count);
            Assert.Equal(live.Take(replayed.Count), replayed);
        }
        else
        {
            // Here a hash is written per clock update and labelled with the clock's value, so the
            // two lists must agree in full, whatever tick each update fell on.
            Assert.Equal(live, replayed);
        }

        Assert.False(framework.Status.ReplayActive);
        Assert.Equal(liveWorld, host.WorldAtReplayEnd);
        Assert.Single(Notifications, n => n.Id == NotificationId.ReplayComplete);
        Assert.Single(Notifications, n => n.Id == NotificationId.ReplayStarted);
    }

    [Fact]
    public void A_result_stream_downloads_in_slices_while_it_plays()
    {
        (CorvidFramework framework, ReplayHost host) = Session(Params.FRouteType.ClientServer);
        framework.StartRecording();
        Run(framework, 1200);
        framework.StopRecording();
        ReplayStream stream = framework.GetReplayData();
        List<(int, ulong)> live = [.. host.Hashes];
        host.Hashes.Clear();
        int total = stream.Messages.Count;
        // About 1200 clock updates and 400 counter updates give some 1600 messages: more than one
        // slice of 1000 and no more than two, as the expected requests require.
        Assert.InRange(total, 1500, 2000);

        var requests = new List<(int First, int Last)>();
        var pending = new Queue<(int First, int Last)>();
        framework.RegisterReplayDataRequestHandler((first, last) =>
        {
            requests.Add((first, last));
            pending.Enqueue((first, last));
        });
        // The opening stream has a type but no messages; the totals passed with it tell the player
        // how much to ask for and at what pace.
        framework.LoadReplay(new ReplayStream { Type = ReplayStreamType.RstResult }.Serialize(), total, stream.PlayTimeMs, stream.CalculateSize());
        framework.StartReplay();
        // Requests are only queued by the handler and answered before the following step, so a
        // slice never arrives inside the call that asked for it.
        int updates = RunUntilComplete(framework, 3000, () =>
        {
            // The answer to a request arrives in the next update, as a download would.
            while (pending.TryDequeue(out (int First, int Last) slice))
            {
                framework.LoadReplayFragment(ReplayStreamFragment.Slice(stream, slice.First, slice.Last));
            }
        });

        Assert.Equal([(0, 999), (1000, total - 1)], requests);
        Assert.Equal(live, host.Hashes[..host.HashesAtReplayEnd]);
        // The replay takes about as many steps as the 1200 recorded, so waiting for the second
        // slice did not hold it up.
        Assert.InRange(updates, 1100, 1300);
        Assert.DoesNotContain(Sink.Lines, l => l.Contains("corrupted", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(Params.FRouteType.Lockstep, "empty")]
    [InlineData(Params.FRouteType.ClientServer, "empty")]
    [InlineData(Params.FRouteType.ClientServer, "none")]
    [InlineData(Params.FRouteType.Predictive, "none")]
    public void A_replay_never_leaves_the_live_world_behind(Params.FRouteType mode, string loaded)
    {
        // The predictive mode has no replay router (the stub), so nothing can ever be loaded there.
        (CorvidFramework framework, ReplayHost host) = Session(mode);
        Run(framework, 10);
        ulong liveWorld = host.Hash();
        int objects = framework.Core.ObjectManager.Count;
        // An empty stream does start a replay, which ends within three steps and brings the live
        // world back. With nothing loaded, StartReplay only warns and must leave the world
        // untouched.
        if (loaded == "empty")
        {
            framework.LoadReplayData(new ReplayStream { Type = mode == Params.FRouteType.Lockstep ? ReplayStreamType.RstInput : ReplayStreamType.RstResult });
        }

        framework.StartReplay();
        if (loaded == "empty")
        {
            Run(framework, 3);
            Assert.Equal(liveWorld, host.WorldAtReplayEnd);
            Assert.Single(Notifications, n => n.Id == NotificationId.ReplayComplete);
        }
        else
        {
            // Checked before any further step, since a live tick would change the hash by itself.
            Assert.Equal((objects, liveWorld), (framework.Core.ObjectManager.Count, host.Hash()));
            Assert.DoesNotContain(Notifications, n => n.Id == NotificationId.ReplayStarted);
            Assert.Contains(Sink.Lines, l => l.StartsWith("warn:MessageRouter: No replay loaded for routing mode", StringComparison.Ordinal));
        }

        Assert.False(framework.Status.ReplayActive);
    }

    [Fact]
    public void During_an_input_replay_host_inputs_are_ignored_and_its_results_applied()
    {
        (CorvidFramework framework, ReplayHost host) = Session(Params.FRouteType.Lockstep);
        framework.StartRecording();
        // One input of 5 is recorded. The counter becomes 0 * 31 + 5 = 5, while a single accepted
        // 100 on top of that would make it 5 * 31 + 100 = 255.
        host.InputAt = tick => tick == 1 ? 5 : null;
        Run(framework, 6);
        framework.StopRecording();
        framework.LoadReplayData(framework.GetReplayData());
        host.InputAt = tick => 100;
        framework.StartReplay();
        Run(framework, 3);

        // The one recorded input (frame 3) moved the counter; the host's own inputs of every replay tick did not.
        Assert.True(framework.Status.ReplayActive);
        // ReplayClock derives from TestObject, so OfType lets the clock through as well; the test
        // on Type leaves just the counter.
        TestObject counter = framework.Core.ObjectManager.GetObjectList().OfType<TestObject>().Single(o => o.Type == TestObject.TypeId);
        Assert.Equal(5, counter.Value);
    }

    [Fact]
    public void Objects_built_from_a_state_snapshot_are_recorded_and_replayed_under_their_ids()
    {
        (CorvidFramework framework, ReplayHost host) = Session(Params.FRouteType.ClientServer);
        // Recording starts before the snapshot is loaded, so that the two objects it builds enter
        // the stream as its first messages, both creates.
        framework.StartRecording();
        var snapshot = new Snapshot(0) { CurrentObjectId = 20 };
        snapshot.AddObject(TestObject.TypeId, ObjectId.CreateRaw(12), GameId.NullId, 0, [3, 0, 0, 0], 0);
        snapshot.AddObject(ReplayClock.ClockTypeId, ObjectId.CreateRaw(14), GameId.NullId, 0, [0, 0, 0, 0], 0);
        framework.InitializeFromSnapshot(snapshot.Serialize());
        Run(framework, 12);
        framework.StopRecording();
        ReplayStream stream = framework.GetReplayData();
        List<(int, ulong)> live = [.. host.Hashes];
        host.Hashes.Clear();

        Assert.Equal([MessageType.CreateObject, MessageType.CreateObject], stream.Messages.Take(2).Select(m => Kind(m.Message)));
        framework.LoadReplayData(stream);
        framework.StartReplay();
        RunUntilComplete(framework);
        Assert.Equal(live, host.Hashes[..host.HashesAtReplayEnd]);
        // The id is the snapshot's own 12, and IsType accepts the exact type only, so a clock
        // under that id would fail.
        Assert.IsType<TestObject>(framework.GetObject(ObjectId.CreateRaw(12)));
    }

    [Fact]
    public void Recording_and_playback_switched_off_change_nothing()
    {
        // Undoes the constructor's settings before the framework is built. Every call below must
        // then do no more than warn, and GetReplayData still returns a stream, of invalid type and
        // without messages.
        Params.Instance.EnableReplayRecording = false;
        Params.Instance.EnableReplayPlayback = false;
        (CorvidFramework framework, ReplayHost _) = Session(Params.FRouteType.Lockstep);
        framework.StartRecording();
        Run(framework, 10);
        framework.StopRecording();
        ReplayStream stream = framework.GetReplayData();
        framework.LoadReplayData([1, 2, 3]);
        framework.StartReplay();

        Assert.Equal((ReplayStreamType.RstInvalid, 0), (stream.Type, stream.Messages.Count));
        Assert.False(framework.Status.ReplayActive);
        Assert.Contains("warn:CorvidFramework.StartRecording: Unable to start gameplay recorder as EnableReplayRecording is not set in CorvidFramework.Params", Sink.Lines);
        Assert.Contains("warn:CorvidFramework: Attempt to start replay when CorvidFramework.Params.EnableReplayPlayback is not set.  Replay not started.", Sink.Lines);
    }

    [Fact]
    public void Bytes_that_are_no_stream_are_refused_with_an_error()
    {
        (CorvidFramework framework, ReplayHost _) = Session(Params.FRouteType.Lockstep);
        // The bad bytes must end in a logged error, not an exception, and leave nothing that
        // StartReplay could play.
        framework.LoadReplayData([0xFF, 0xFF, 0xFF]);
        framework.StartReplay();

        Assert.False(framework.Status.ReplayActive);
        Assert.Contains(Sink.Lines, l => l.StartsWith("error:CorvidFramework: Replay data is not a replay stream", StringComparison.Ordinal));
    }

    private static MessageType Kind(Google.Protobuf.ByteString bytes)
    {
        MessageData message = MessageData.CreateFromByteString(bytes)!;
        MessageType kind = message.MsgType;
        message.Free();
        return kind;
    }

    /// <summary>
    /// Result replays run by time and not by tick, so in client-server mode the host labels hashes
    /// by clock value; the other modes count ticks. The host registers its handlers when
    /// constructed, hence before the first step.
    /// </summary>
    private (CorvidFramework Framework, ReplayHost Host) Session(Params.FRouteType mode)
    {
        CorvidFramework framework = Framework(Params.FConfig.Local, mode);
        return (framework, new ReplayHost(framework, hashOnClock: mode == Params.FRouteType.ClientServer));
    }

    /// <summary>
    /// Moves Clock and the framework's step by the same 30 ms, so that what is paced by the one
    /// stays level with what is paced by the other.
    /// </summary>
    private void Run(CorvidFramework framework, int ticks)
    {
        for (int i = 0; i < ticks; i++)
        {
            Clock.AdvanceMs(30);
            Step(framework, 30);
        }
    }

    /// <summary>
    /// Returns the number of steps taken, counted from 1. It looks through all gathered
    /// notifications, so with an earlier ReplayComplete among them it would return after one step.
    /// </summary>
    private int RunUntilComplete(CorvidFramework framework, int limit = 500, Action? beforeUpdate = null)
    {
        for (int i = 1; i <= limit; i++)
        {
            beforeUpdate?.Invoke();
            Clock.AdvanceMs(30);
            Step(framework, 30);
            if (Notifications.Any(n => n.Id == NotificationId.ReplayComplete))
            {
                return i;
            }
        }

        // Assert.Fail throws; the return after it is there because the language wants a value on
        // each path.
        Assert.Fail("The replay did not end.");
        return limit;
    }
}
