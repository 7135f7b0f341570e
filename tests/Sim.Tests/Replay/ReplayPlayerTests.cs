/*
 * Feeds hand-built streams to the two stream players and checks when each message is played. The
 * input player moves with FixedUpdate and compares frames, while the result player moves with
 * Update and compares timestamps with its own time. The background tests load an empty stream with
 * announced totals, collect the slice requests in a list and answer them by hand through
 * LoadFragment. Timebase sets the playback step and Clock the pace of requests, so a test can move
 * one without the other.
 */
using Corvid.Core.Notifications;
using Corvid.MessageControl;
using Corvid.Proto;
using Corvid.Replay;
using Corvid.Replay.StreamPlayers;
using Google.Protobuf;
using Sim.Tests.Core;
using Sim.Tests.Messages;

namespace Sim.Tests.Replay;

/// <summary>The stream players (by tick and by time) and the download helper's pace.</summary>
public sealed class ReplayPlayerTests : CoreTestBase
{
    [Fact]
    public void The_input_player_plays_by_tick_from_the_frame_after_the_start_frame()
    {
        ReplayStream stream = InputStream(100, [99, 100, 101, 102, 102]);
        var player = new StreamPlayerInput();
        var played = new List<int>();
        player.OnProcessInput += m => played.Add(m.Frame);
        player.Load(stream);
        player.Start();

        // Host frames move no input; each tick moves its frame's.
        Timebase.NextDeltaMs = 500;
        Timebase.Update();
        player.Update();
        Assert.Empty(played);
        // The first tick stands for frame 101, one past StartFrame. Messages for 99 and 100 are
        // not dropped but come out with it, in stream order.
        player.FixedUpdate();
        Assert.Equal([99, 100, 101], played);
        player.FixedUpdate();
        Assert.Equal([99, 100, 101, 102, 102], played);
        Assert.True(player.IsDone());
        // The player falls back to Idle by itself once the last message is played.
        Assert.Equal(StreamPlayerBase.State.Idle, player.PlayState);
    }

    [Fact]
    public void The_result_player_plays_by_time_whatever_the_ticks()
    {
        ReplayStream stream = ResultStream([0, 50, 100]);
        var player = new StreamPlayerResult();
        var played = new List<double>();
        player.OnProcessResult += m => played.Add(player.Time);
        player.Load(stream);
        // Loading alone sets this player going; the input player needs a call to Start.
        Assert.Equal(StreamPlayerBase.State.Playing, player.PlayState);

        Timebase.NextDeltaMs = 30;
        Timebase.Update();
        player.FixedUpdate();
        player.FixedUpdate();
        player.Update();
        // The list holds the player's time, not the timestamps. Steps of 30 ms play timestamp 0 at
        // 30, 50 at 60, nothing at 90, and 100 at 120; the two ticks before added no time.
        Assert.Equal([30.0], played);
        player.Update();
        player.Update();
        Assert.Equal([30.0, 60.0], played);
        player.Update();
        Assert.Equal([30.0, 60.0, 120.0], played);
        Assert.True(player.IsDone());
    }

    [Fact]
    public void Streams_of_the_wrong_type_are_refused()
    {
        var input = new StreamPlayerInput();
        input.Load(ResultStream([0]));
        // The refused load left no stream, so Start logs the third error and the player stays
        // Idle. IsDone is false too, since nothing was played.
        input.Start();
        var result = new StreamPlayerResult();
        result.Load(InputStream(0, [1]));

        Assert.Equal((StreamPlayerBase.State.Idle, false), (input.PlayState, input.IsDone()));
        Assert.Null(result.Stream);
        Assert.Contains("error:StreamPlayerBase: Attempt to load null stream or stream with incorrect type into player of type 'RST_Input'.  Load terminated.", Sink.Lines);
        Assert.Contains("error:StreamPlayerBase: Attempt to load null stream or stream with incorrect type into player of type 'RST_Result'.  Load terminated.", Sink.Lines);
        Assert.Contains("error:StreamPlayerBase: Attempt to start playback with null stream.  Start ignored.", Sink.Lines);
    }

    [Fact]
    public void A_background_load_asks_for_slices_at_its_pace_and_plays_from_a_tenth()
    {
        // 5000 messages over 100 s: 0.05 messages per ms, so a slice every 10 s.
        ReplayStream whole = ResultStream([.. Enumerable.Range(0, 5000).Select(i => i * 20.0)]);
        var player = new StreamPlayerResult();
        var requests = new List<(int, int)>();
        player.RegisterReplayDataRequestHandler((a, b) => requests.Add((a, b)));
        player.LoadBackground(new ReplayStream { Type = ReplayStreamType.RstResult }, 5000, 100_000, 0);
        // The second update comes with the clock unmoved and must not repeat the request.
        player.Update();
        player.Update();
        Assert.Equal([(0, 999)], requests);
        Assert.Equal(StreamPlayerBase.State.InitialLoad, player.PlayState);

        // Slice bounds are inclusive, so this is 1000 of 5000 messages, a fifth of the stream and
        // more than the tenth needed to begin.
        player.LoadFragment(ReplayStreamFragment.Slice(whole, 0, 999));
        player.Update();
        Assert.Equal(StreamPlayerBase.State.Playing, player.PlayState);
        // One millisecond short of the interval nothing is asked; the next one triggers the
        // request. A slice holds 20 s of playback but is asked for every 10 s, so the download
        // keeps ahead.
        Clock.AdvanceMs(9_999);
        player.Update();
        Assert.Single(requests);
        Clock.AdvanceMs(1);
        player.Update();
        Assert.Equal([(0, 999), (1000, 1999)], requests);
        Assert.Equal(10_000, player.DownloadHelper.RequestIntervalMs);
    }

    [Fact]
    public void A_result_player_that_runs_dry_pauses_once_and_resumes_once()
    {
        ReplayStream whole = ResultStream([.. Enumerable.Range(0, 20).Select(i => i * 10.0)]);
        var player = new StreamPlayerResult();
        int played = 0;
        player.OnProcessResult += _ => played++;
        player.LoadBackground(new ReplayStream { Type = ReplayStreamType.RstResult }, 20, 200, 0);
        player.Update();
        player.LoadFragment(ReplayStreamFragment.Slice(whole, 0, 4));
        Timebase.NextDeltaMs = 100;
        Timebase.Update();
        // Four steps of 100 ms would pass the last timestamp, 190, but only five messages are
        // there. The player keeps finding nothing, yet may announce the pause only once.
        for (int i = 0; i < 4; i++)
        {
            player.Update();
        }

        Assert.Equal(5, played);
        player.LoadFragment(ReplayStreamFragment.Slice(whole, 5, 19));
        for (int i = 0; i < 4; i++)
        {
            player.Update();
        }

        Assert.Equal(20, played);
        Assert.Single(Notifications, n => n.Id == NotificationId.ReplayPaused);
        Assert.Single(Notifications, n => n.Id == NotificationId.ReplayResumed);
        Assert.True(player.IsDone());
    }

    [Fact]
    public void Slices_that_do_not_continue_the_stream_keep_its_numbering()
    {
        ReplayStream whole = ResultStream([.. Enumerable.Range(0, 30).Select(i => i * 1.0)]);
        var player = new StreamPlayerResult();
        var requests = new List<(int, int)>();
        player.RegisterReplayDataRequestHandler((a, b) => requests.Add((a, b)));
        player.LoadBackground(new ReplayStream { Type = ReplayStreamType.RstResult }, 30, 0, 0);
        player.LoadFragment(ReplayStreamFragment.Slice(whole, 0, 9));
        // Message 10 is expected, so the slice from 20 is dropped whole and the stream stays at
        // ten messages.
        player.LoadFragment(ReplayStreamFragment.Slice(whole, 20, 29));
        Assert.Equal(10, player.Stream!.Messages.Count);
        Assert.Contains("error:StreamPlayerResult.LoadFragment: Incorrect message received, expected message 10, got message 20.  Replay is corrupted.", Sink.Lines);
        player.Update();
        player.Update();
        // The request starts again at the first missing message and ends at 29, the last of the
        // announced 30.
        Assert.Equal((10, 29), requests[^1]);

        // This slice overlaps: 5 to 9 are already held and are skipped, and 10 to 19 are appended,
        // which makes the first 20 messages without duplicates.
        player.LoadFragment(ReplayStreamFragment.Slice(whole, 5, 19));
        player.LoadFragment(new ReplayStreamFragment());
        Assert.Equal(whole.Messages.Take(20), player.Stream.Messages);
        Assert.Contains("warn:StreamPlayerResult.LoadFragment: empty fragment received, no messages loaded.", Sink.Lines);
    }

    /// <summary>
    /// Builds an input stream in the order given, each value equal to its frame. No timestamps are
    /// set, as the input player goes by frame. The bytes are copied before the message is freed.
    /// </summary>
    private static ReplayStream InputStream(int startFrame, int[] frames)
    {
        var stream = new ReplayStream { Type = ReplayStreamType.RstInput, StartFrame = startFrame };
        foreach (int frame in frames)
        {
            MessageData message = ReplayStreamTests.Input(frame, 1, frame);
            stream.Messages.Add(new MsgReplayMessage { Message = ByteString.CopyFrom(message.Serialize()) });
            message.Free();
        }

        return stream;
    }

    /// <summary>
    /// The messages differ only in their timestamps, which is what lets a comparison of two streams
    /// show a missing or repeated one.
    /// </summary>
    private static ReplayStream ResultStream(double[] timestamps)
    {
        var stream = new ReplayStream { Type = ReplayStreamType.RstResult };
        foreach (double timestamp in timestamps)
        {
            MessageData message = Result(MessageType.UpdateObject, 4, 1);
            stream.Messages.Add(new MsgReplayMessage { Timestamp = timestamp, Message = ByteString.CopyFrom(message.Serialize()) });
            message.Free();
        }

        return stream;
    }
}
