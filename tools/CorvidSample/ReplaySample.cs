/*
 * Drives one CorvidFramework through a live run and a playback, then turns the comparison of their
 * state hashes into an exit code. Run owns the sequence: settings and handlers, start, recording,
 * load or upload, playback, comparison; the framework calls the handlers while Pump updates it. In
 * local play FixedUpdate computes and hashes the world, while in client play OnClock hashes when a
 * clock result arrives. Both feed Hashed, which picks the live or the replayed list by
 * ReplayActive. OnNotification sets the flag that ends the playback wait, and Compare then checks
 * the lists entry by entry.
 */
using System.Globalization;
using Corvid.Core;
using Corvid.Core.Notifications;
using Corvid.EntryPoint;
using Corvid.Network;
using Corvid.ObjectManager;
using Corvid.Replay;
using DevServer.Game.Replay;
using DevServer.Game.World;

namespace CorvidSample;

/// <summary>
/// Records a session and replays it, printing the per-frame state hashes of both runs. Local play records the
/// inputs of a lockstep session (a ball stepped every tick, a square moved by inputs) and feeds them again tick
/// by tick; client play records the results of a client/server session against the DevServer, stores the stream
/// on the server and plays it back by time from slices downloaded while it plays.
/// </summary>
internal sealed class ReplaySample : IUpdateControl
{
    private const string ReplayName = "corvid-sample";

    private readonly TextWriter m_output;
    private readonly bool m_verbose;
    private readonly string? m_server;
    private readonly string m_player;
    /// <summary>
    /// Filled by Hashed in the order the frames are hashed; Compare pairs the two lists by index,
    /// so that order matters.
    /// </summary>
    private readonly List<(int Frame, ulong Hash)> m_live = [];
    private readonly List<(int Frame, ulong Hash)> m_replayed = [];
    private CorvidFramework? m_framework;
    private ObjectId? m_ball;
    private ObjectId? m_square;
    /// <summary>
    /// Local play only: numbers the lockstep ticks and restarts at 0 with the replay.
    /// </summary>
    private int m_tick;
    private bool m_replayDone;

    /// <summary>Local lockstep play without <paramref name="server"/>; client/server play against it otherwise.</summary>
    public ReplaySample(TextWriter output, bool verbose, string? server, string player)
    {
        m_output = output;
        m_verbose = verbose;
        m_server = server;
        m_player = player;
    }

    private bool Local => m_server is null;

    /// <summary>
    /// Returns 0 when the compared hashes match and 1 otherwise. Cancelling does not return early:
    /// the remaining steps still run, but each later Pump call ends before its first update.
    /// </summary>
    public int Run(TimeSpan duration, CancellationToken cancel)
    {
        CorvidFramework framework = SampleHost.Create(
            m_output,
            m_verbose,
            Local ? Params.FConfig.Local : Params.FConfig.Client,
            Local ? Params.FRouteType.Lockstep : Params.FRouteType.ClientServer,
            m_player);
        m_framework = framework;
        // Params.Instance is shared state that Create has already written to; the replay switches
        // have to be set before framework.Start below.
        Params settings = Params.Instance;
        settings.EnableReplayRecording = true;
        settings.EnableReplayPlayback = true;
        settings.UseSnapshotForStateInit = true;
        framework.RegisterObjectType(new WorldInput(), NetworkType.TCP);
        framework.RegisterObjectType(new WorldAvatar(), NetworkType.TCP);
        framework.RegisterObjectType(new WorldBall(), NetworkType.TCP);
        framework.RegisterObjectType(new WorldClock(), NetworkType.TCP);
        framework.RegisterInputResponseHandler(WorldInput.TypeId, OnInput);
        foreach (int type in new[] { WorldAvatar.TypeId, WorldBall.TypeId, WorldClock.TypeId })
        {
            framework.RegisterResultResponseHandler(type, Params.CommandType.CreateObject, OnCreated);
            framework.RegisterResultResponseHandler(type, Params.CommandType.DestroyObject, OnDestroyed);
            // Clock updates trigger the client's hashing; updates of the avatar and the ball need
            // no reaction here, so they get an empty handler.
            framework.RegisterResultResponseHandler(type, Params.CommandType.UpdateObject, type == WorldClock.TypeId ? OnClock : _ => { });
        }

        ReplayServiceClient? service = Local ? null : new ReplayServiceClient(framework);
        framework.RegisterUpdateController(this);
        framework.OnNotification += OnNotification;
        framework.Start();

        // From the first update on: a client then also records the objects its state initialization creates.
        framework.StartRecording();
        if (!Local)
        {
            SampleHost.Connect(framework, m_server!, m_player);
        }

        Print("recording for {0:F0} s", duration.TotalSeconds);
        // The condition never holds, so only the duration or a cancellation ends the recording.
        Pump(() => false, duration, cancel);
        framework.StopRecording();
        ReplayStream stream = framework.GetReplayData();
        Print("recorded {0} {1} messages, {2} frames hashed", stream.Messages.Count, Local ? "input" : "result", m_live.Count);

        if (service is null)
        {
            framework.LoadReplayData(stream);
            framework.StartReplay();
        }
        else
        {
            bool stored = false;
            // The flag latches: once one Ok result has arrived, a later result with another code
            // does not clear it.
            service.OnInfo += info => stored |= info.Result == (int)ReplayResult.Ok;
            service.Upload(ReplayName, stream);
            Pump(() => stored, TimeSpan.FromSeconds(10), cancel);
            if (!stored)
            {
                Print("the server did not store the stream");
                return Finish(1);
            }

            Print("stream stored on the server as \"{0}\"; playing it back from its slices", ReplayName);
            service.Play(ReplayName);
        }

        // Playback gets as long as the recording was given plus 30 s of slack; a 20 s recording
        // may take up to 50 s to replay.
        Pump(() => m_replayDone, duration + TimeSpan.FromSeconds(30), cancel);
        return Finish(Compare());
    }

    public void Update()
    {
    }

    public void FixedUpdate()
    {
        if (!Local)
        {
            ClientTick();
            return;
        }

        // The lockstep world: everything follows from the tick count and the inputs, so a replay recomputes it.
        CorvidFramework framework = m_framework!;
        // The first tick is 0 in both runs, because OnNotification resets the counter when the
        // replay starts.
        int tick = m_tick++;
        // Creation results are posted on each tick until OnCreated has stored both ids, and again
        // if OnDestroyed clears one of them.
        if (m_ball is null || m_square is null)
        {
            framework.PostResult(new WorldBall { X = GameWorld.Size / 2, Y = GameWorld.Size / 3 }, Params.CommandType.CreateObject);
            framework.PostResult(new WorldAvatar { Owner = 1, X = 10, Y = 10 }, Params.CommandType.CreateObject);
        }
        else if (framework.GetObject(m_ball) is WorldBall ball)
        {
            // Steps a copy under the same id, so the stored ball is not altered here and the move
            // reaches the world as an update result.
            var next = new WorldBall { ObjectId = ball.ObjectId, X = ball.X, Y = ball.Y, Vx = ball.Vx, Vy = ball.Vy };
            next.Step(GameWorld.Size);
            framework.PostResult(next, Params.CommandType.UpdateObject);
        }

        // Ticks 5, 15, 25 and so on post an input. Dx is always 1 while Dy alternates: tick 5
        // gives 5 / 10 = 0, even, so 1; tick 15 gives 1, odd, so -1.
        if (tick % 10 == 5)
        {
            framework.PostInput(new WorldInput { Dx = 1, Dy = (tick / 10) % 2 == 0 ? 1 : -1 });
        }

        Hashed(tick, WorldHash.Of(framework.Core.ObjectManager.GetObjectList()));
    }

    /// <summary>
    /// Client play computes no world state here; it only posts inputs, and none while a replay is
    /// active.
    /// </summary>
    private void ClientTick()
    {
        CorvidFramework framework = m_framework!;
        int frame = framework.Status.CurrentFrame;
        if (frame % 5 == 0 && !framework.Status.ReplayActive)
        {
            // The direction changes every 40 frames and the host id shifts the cycle, so clients
            // with neighbouring ids head different ways. Host 1 at frame 80 gets (2 + 1) % 4 = 3,
            // which is Dx 1, Dy -1. Phases 0 to 3 give (1,1), (-1,1), (-1,-1) and (1,-1), so a
            // full cycle cancels out.
            int phase = ((frame / 40) + framework.Status.NetworkHostId) % 4;
            framework.PostInput(new WorldInput { Dx = phase is 0 or 3 ? 1 : -1, Dy = phase < 2 ? 1 : -1 });
        }
    }

    private void Hashed(int frame, ulong hash)
    {
        bool replay = m_framework!.Status.ReplayActive;
        // Frames that arrive after the replay has completed belong to neither run; without this
        // return they could still be added to a list.
        if (m_replayDone)
        {
            return;
        }

        (replay ? m_replayed : m_live).Add((frame, hash));
        // Prints a sample of the hashes only; at 30 ms per frame, 33 frames are about one second.
        if (frame % 33 == 0)
        {
            Print("{0} frame {1,4}: state hash {2:x16}", replay ? "replay" : "live  ", frame, hash);
        }
    }

    /// <summary>
    /// Turns a relative input into an absolute position for the square and counts the move. In
    /// client play m_square stays null, so nothing is posted.
    /// </summary>
    private void OnInput(ObjectBase obj)
    {
        var input = (WorldInput)obj;
        CorvidFramework framework = m_framework!;
        if (m_square is not null && framework.GetObject(m_square) is WorldAvatar square)
        {
            framework.PostResult(
                new WorldAvatar { ObjectId = square.ObjectId, Owner = square.Owner, X = square.X + input.Dx, Y = square.Y + input.Dy, Moves = square.Moves + 1 },
                Params.CommandType.UpdateObject);
        }
    }

    private void OnCreated(ObjectBase obj)
    {
        if (obj is WorldBall)
        {
            m_ball = obj.ObjectId;
        }
        else if (obj is WorldAvatar && Local)
        {
            m_square = obj.ObjectId;
        }
    }

    /// <summary>
    /// Forgets a tracked id once its object is gone, which makes the next local tick post the
    /// creations again. Ids are matched by Value, not by reference.
    /// </summary>
    private void OnDestroyed(ObjectBase obj)
    {
        if (m_ball is not null && m_ball.Value == obj.ObjectId.Value)
        {
            m_ball = null;
        }

        if (m_square is not null && m_square.Value == obj.ObjectId.Value)
        {
            m_square = null;
        }
    }

    /// <summary>
    /// Uses the frame number carried by the clock object instead of a local counter, so live and
    /// replayed entries are numbered from the same source.
    /// </summary>
    private void OnClock(ObjectBase obj) =>
        Hashed(((WorldClock)obj).Frame, WorldHash.Of(m_framework!.Core.ObjectManager.GetObjectList()));

    private void OnNotification(Notification notification)
    {
        switch (notification.Id)
        {
            case NotificationId.ReplayStarted:
                // Replayed ticks must carry the same numbers as the live ones, since the number
                // decides when inputs are posted and is part of what Compare checks.
                m_tick = 0;
                Print("replay started");
                break;
            case NotificationId.ReplayComplete:
                // Ends the wait in Run and closes both hash lists.
                m_replayDone = true;
                Print("replay complete");
                break;
            case NotificationId.StateInitComplete:
                Print("state initialized at frame {0}", m_framework!.Status.CurrentFrame);
                break;
            case NotificationId.ReplayPaused or NotificationId.ReplayResumed:
                Print("{0}", notification.Message);
                break;
        }
    }

    private int Compare()
    {
        if (!m_replayDone)
        {
            Print("the replay did not end in time");
            return 1;
        }

        // The lists may differ in length: a client goes on hashing clock results while it waits
        // for the upload. Only the common leading part is compared, so 300 live and 280 replayed
        // entries give 280 comparisons.
        int count = Math.Min(m_live.Count, m_replayed.Count);
        // An entry matches only if frame number and hash are both equal. The default is -1 because
        // 0 is a valid index, that of a difference in the very first entry.
        int first = Enumerable.Range(0, count).FirstOrDefault(i => m_live[i] != m_replayed[i], -1);
        if (count == 0 || first >= 0)
        {
            Print(count == 0 ? "nothing was replayed" : string.Format(CultureInfo.InvariantCulture, "replay differs at frame {0}: live {1:x16}, replay {2:x16}", m_live[first].Frame, m_live[first].Hash, m_replayed[first].Hash));
            return 1;
        }

        Print("{0} frames replayed, every state hash identical to the live run ({1} live frames)", count, m_live.Count);
        return 0;
    }

    private void Pump(Func<bool> done, TimeSpan limit, CancellationToken cancel) => SampleHost.Pump(m_framework!, done, limit, cancel);

    /// <summary>
    /// Passes the exit code through after shutting down. Disconnect must come before Stop, as it
    /// still updates the framework to get the goodbye out.
    /// </summary>
    private int Finish(int code)
    {
        CorvidFramework framework = m_framework!;
        if (!Local)
        {
            SampleHost.Disconnect(framework);
        }

        framework.Stop();
        return code;
    }

    private void Print(string format, params object[] args) => SampleHost.Print(m_output, "replay", format, args);
}
