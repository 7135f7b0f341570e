/*
 * Simulates the whole game locally from relayed moves and records a hash per game frame, so that
 * runs on different hosts can be compared. OnSession supplies the start frame and player count;
 * until then GameFrame is negative and FixedUpdate does nothing. From game frame 0 on, FixedUpdate
 * creates and steps the world, stores the hash and posts this player's moves, while OnMove applies
 * the moves of all slots. After a rollback the same methods run again for the earlier frames, so
 * what they keep must be safe to overwrite. Run finally checks that no frame lacks a hash.
 */
using System.Globalization;
using Corvid.Core;
using Corvid.Core.Notifications;
using Corvid.EntryPoint;
using Corvid.MessageControl;
using Corvid.Network;
using Corvid.ObjectManager;
using DevServer.Game.Lockstep;
using DevServer.Game.World;

namespace CorvidSample;

/// <summary>
/// A lockstep client: every client simulates the whole game (a ball and one square per slot) from everybody's
/// moves, which the DevServer only relays. The server starts the session's clients on one frame; game frames count
/// from there. Moves of a late host make the others roll back; the state hash of each game frame is kept as it
/// stands after the last re-run, so every client, and a run where nothing came late, print the same hashes.
/// </summary>
internal sealed class LockstepSample : IUpdateControl
{
    /// <summary>
    /// Play goes on this many game frames past the last hashed one, giving late moves time to
    /// arrive and correct the final hashes. With 300 frames the pump stops at game frame 330.
    /// </summary>
    private const int SettleFrames = 30;

    private readonly TextWriter m_output;
    private readonly bool m_verbose;
    private readonly string m_server;
    private readonly string m_player;
    private readonly int m_slot;
    private readonly int m_frames;
    private readonly string? m_hashLogPath;
    /// <summary>
    /// Keyed by game frame, so a re-run replaces the hash of the first pass instead of adding a
    /// second one.
    /// </summary>
    private readonly Dictionary<int, ulong> m_hashes = [];
    /// <summary>
    /// Maps a slot, which is the avatar's Owner, to the id of its square. Entries come from the
    /// create handler and leave through OnDestroyed.
    /// </summary>
    private readonly Dictionary<int, ObjectId> m_squares = [];
    /// <summary>
    /// A work list that Hash clears and fills on each call, which spares a new list per tick; its
    /// content means nothing between calls.
    /// </summary>
    private readonly List<ObjectBase> m_hashed = [];
    private CorvidFramework? m_framework;
    private ObjectId? m_ball;
    /// <summary>
    /// int.MinValue marks that no session has arrived yet.
    /// </summary>
    private int m_startFrame = int.MinValue;
    private int m_players;
    private int m_rollbacks;
    private int m_inputs;

    public LockstepSample(TextWriter output, bool verbose, string server, string player, int slot, int frames, string? hashLogPath)
    {
        m_output = output;
        m_verbose = verbose;
        m_server = server;
        m_player = player;
        m_slot = slot;
        m_frames = frames;
        m_hashLogPath = hashLogPath;
    }

    /// <summary>Milliseconds to stand still once (no updates at all), at <see cref="StallAtFrame"/>; 0: never.</summary>
    public int StallMs { get; init; }

    public int StallAtFrame { get; init; } = 100;

    /// <summary>
    /// Gives -1 without a session, and is also negative while the start lies ahead: start 120 at
    /// current frame 100 gives -20. Callers therefore test for below zero, not for -1.
    /// </summary>
    private int GameFrame => m_startFrame == int.MinValue ? -1 : m_framework!.Status.CurrentFrame - m_startFrame;

    public int Run(TimeSpan timeout, CancellationToken cancel)
    {
        CorvidFramework framework = SampleHost.Create(m_output, m_verbose, Params.FConfig.Client, Params.FRouteType.Lockstep, m_player);
        // OnMove, FixedUpdate, Hash and the GameFrame property depend on this field, so it is set
        // before anything can call them.
        m_framework = framework;
        Params settings = Params.Instance;
        settings.UseSnapshotForStateInit = true;
        settings.EnableSnapshotMgr = true;
        settings.SnapshotDepth = 50;
        settings.EnableSyncTime = false;
        framework.RegisterObjectType(new LockstepMove(), NetworkType.TCP);
        framework.RegisterObjectType(new LockstepSession(), NetworkType.TCP);
        framework.RegisterObjectType(new WorldAvatar(), NetworkType.TCP);
        framework.RegisterObjectType(new WorldBall(), NetworkType.TCP);
        framework.RegisterInputResponseHandler(LockstepMove.TypeId, OnMove);
        framework.RegisterResultResponseHandler(LockstepSession.TypeId, Params.CommandType.CreateObject, OnSession);
        framework.RegisterResultResponseHandler(WorldBall.TypeId, Params.CommandType.CreateObject, o => m_ball = o.ObjectId);
        framework.RegisterResultResponseHandler(WorldAvatar.TypeId, Params.CommandType.CreateObject, o => m_squares[((WorldAvatar)o).Owner] = o.ObjectId);
        foreach (int type in new[] { WorldBall.TypeId, WorldAvatar.TypeId })
        {
            framework.RegisterResultResponseHandler(type, Params.CommandType.UpdateObject, _ => { });
            framework.RegisterResultResponseHandler(type, Params.CommandType.DestroyObject, OnDestroyed);
        }

        framework.RegisterUpdateController(this);
        framework.OnNotification += OnNotification;
        framework.Start();
        SampleHost.Connect(framework, m_server, m_player);
        bool stalled = false;
        // The pump ends once the settle frames have passed, or earlier on timeout or cancellation;
        // in that case some hashes may be missing and the exit code shows it.
        SampleHost.Pump(framework, () => GameFrame >= m_frames + SettleFrames, timeout, cancel, _ =>
        {
            // The flag makes the pause happen once, and >= still catches it if a pass of the loop
            // does not see the exact frame. Sleeping inside this callback holds up the loop that
            // drives the updates.
            if (!stalled && StallMs > 0 && GameFrame >= StallAtFrame)
            {
                stalled = true;
                Print("standing still for {0} ms at game frame {1}", StallMs, GameFrame);
                Thread.Sleep(StallMs);
            }
        });

        // Fetched before disconnecting and stopping; a router of another type counts as 0 refused
        // inputs.
        int refused = (framework.Core.MessageRouter.GetRouter() as RouterLockstep_Client)?.RefusedInputs ?? 0;
        SampleHost.Disconnect(framework);

        framework.Stop();
        // Settle frames have hashes too, but only 0 to m_frames - 1 are counted and written, so
        // the log has the same range on every client that completes.
        int complete = Enumerable.Range(0, m_frames).Count(m_hashes.ContainsKey);
        var lines = Enumerable.Range(0, m_frames).Where(m_hashes.ContainsKey).Select(f => string.Format(CultureInfo.InvariantCulture, "{0} {1:x16}", f, m_hashes[f])).ToList();
        if (m_hashLogPath is not null)
        {
            File.WriteAllLines(m_hashLogPath, lines);
        }

        for (int f = 0; f < m_frames; f += 50)
        {
            if (m_hashes.TryGetValue(f, out ulong hash))
            {
                Print("game frame {0,4}: state hash {1:x16}", f, hash);
            }
        }

        Print("{0} of {1} game frames hashed, {2} moves sent, {3} rollbacks, {4} remote inputs refused", complete, m_frames, m_inputs, m_rollbacks, refused);
        return complete == m_frames ? 0 : 1;
    }

    public void Update()
    {
    }

    public void FixedUpdate()
    {
        CorvidFramework framework = m_framework!;
        int game = GameFrame;
        // Covers both the wait for a session and the countdown to its start frame.
        if (game < 0)
        {
            return;
        }

        // The world is made only on the tick where the game frame is exactly 0, so the session has
        // to be known by then. If a rollback reaches back that far, this branch creates the
        // objects again. Squares start 20 apart: slot 3 stands at X = 10 + 60 = 70.
        if (game == 0)
        {
            framework.PostResult(new WorldBall { X = GameWorld.Size / 2, Y = GameWorld.Size / 3 }, Params.CommandType.CreateObject);
            for (int slot = 0; slot < m_players; slot++)
            {
                framework.PostResult(new WorldAvatar { Owner = slot, X = 10 + (20 * slot), Y = GameWorld.Size / 2 }, Params.CommandType.CreateObject);
            }
        }
        else if (m_ball is not null && framework.GetObject(m_ball) is WorldBall ball)
        {
            var next = new WorldBall { ObjectId = ball.ObjectId, X = ball.X, Y = ball.Y, Vx = ball.Vx, Vy = ball.Vy };
            next.Step(GameWorld.Size);
            framework.PostResult(next, Params.CommandType.UpdateObject);
        }

        m_hashes[game] = Hash();

        // A re-run tick already has its moves; only live ticks post.
        if (!framework.Status.IsInRollback && game < m_frames && game % 4 == 0)
        {
            // The slot shifts the walk so that players move differently: slot 2 at game frame 120
            // has (3 + 2) % 4 = 1, giving Dx -1, Dy 1.
            int phase = ((game / 40) + m_slot) % 4;
            framework.PostInput(new LockstepMove { Slot = m_slot, Dx = phase is 0 or 3 ? 1 : -1, Dy = phase < 2 ? 1 : -1 });
            m_inputs++;
        }
    }

    /// <summary>
    /// Applies a move of any slot to that slot's square by posting its complete new state. Each
    /// client has to compute exactly the same result here, so nothing local, such as m_slot, may
    /// enter the calculation.
    /// </summary>
    private void OnMove(ObjectBase obj)
    {
        var move = (LockstepMove)obj;
        CorvidFramework framework = m_framework!;
        // A move for a slot without a square, such as one at or above m_players, is dropped.
        if (!m_squares.TryGetValue(move.Slot, out ObjectId? id) || framework.GetObject(id) is not WorldAvatar square)
        {
            return;
        }

        framework.PostResult(
            new WorldAvatar
            {
                ObjectId = square.ObjectId,
                Owner = square.Owner,
                X = Math.Clamp(square.X + move.Dx, 0, GameWorld.Size - 1),
                Y = Math.Clamp(square.Y + move.Dy, 0, GameWorld.Size - 1),
                Moves = square.Moves + 1,
            },
            Params.CommandType.UpdateObject);
    }

    private void OnSession(ObjectBase obj)
    {
        var session = (LockstepSession)obj;
        m_startFrame = session.StartFrame;
        // FixedUpdate creates one square per player from this count, so it is held between 1 and
        // the number of slots a move can name.
        m_players = Math.Clamp(session.Players, 1, LockstepMove.MaxSlots);
        Print("session of {0} players starts at frame {1}; this is slot {2}", m_players, m_startFrame, m_slot);
    }

    // A rollback takes back the objects created since its frame; they come again when the frame runs again.
    private void OnDestroyed(ObjectBase obj)
    {
        // The ids are compared so that removing some other object leaves the current entry alone;
        // the same holds for the squares below.
        if (obj.ObjectId == m_ball)
        {
            m_ball = null;
        }

        if (obj is WorldAvatar square && m_squares.TryGetValue(square.Owner, out ObjectId? id) && id == obj.ObjectId)
        {
            m_squares.Remove(square.Owner);
        }
    }

    private ulong Hash()
    {
        m_hashed.Clear();
        foreach (ObjectBase obj in m_framework!.Core.ObjectManager.GetObjectList())
        {
            // The session object is left out, so the hash covers the game's own objects and not
            // the record that started it.
            if (obj.Type != LockstepSession.TypeId)
            {
                m_hashed.Add(obj);
            }
        }

        return WorldHash.Of(m_hashed);
    }

    private void OnNotification(Notification notification)
    {
        switch (notification)
        {
            case NotificationRollbackStart:
                m_rollbacks++;
                break;
            case NotificationRollbackEnd:
                break;
            case NotificationStateInitComplete:
                Print("state initialized (host {0}) at frame {1}", m_framework!.Status.NetworkHostId, m_framework.Status.CurrentFrame);
                break;
            default:
                Print("notification: {0}", notification.Message);
                break;
        }
    }

    private void Print(string format, params object[] args) => SampleHost.Print(m_output, m_player, format, args);
}
