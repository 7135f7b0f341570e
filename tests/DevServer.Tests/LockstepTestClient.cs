/*
 * Plays a small deterministic game on the lockstep framework and records a state hash for each
 * game frame. The server's session object sets the start frame and player count; from then on
 * FixedUpdate creates or advances the objects, stores the hash and posts this slot's next move.
 * Moves come back through OnMove, which shifts the square of the slot they name. When the
 * framework rolls back, the same methods run again for the repeated frames, so what they compute
 * must depend only on the frame number and the framework's objects.
 */
using Corvid.Core;
using Corvid.EntryPoint;
using Corvid.MessageControl;
using Corvid.Network;
using Corvid.ObjectManager;
using DevServer.Game.Lockstep;
using DevServer.Game.World;

namespace DevServer.Tests;

/// <summary>
/// A lockstep framework client of the game server: a ball and a square per slot, moved by everybody's relayed
/// moves; it keeps the state hash of every game frame (frames counted from the session's start), overwritten by
/// re-runs.
/// </summary>
internal sealed class LockstepTestClient : IUpdateControl
{
    private readonly int m_slot;
    private readonly Dictionary<int, ObjectId> m_squares = [];
    private ObjectId? m_ball;
    /// <summary>
    /// int.MinValue means that no session has been received, and GameFrame then reads -1.
    /// </summary>
    private int m_start = int.MinValue;
    private int m_players;

    public LockstepTestClient(int slot)
    {
        m_slot = slot;
        Framework = new CorvidFramework();
        Framework.RegisterObjectType(new LockstepMove(), NetworkType.TCP);
        Framework.RegisterObjectType(new LockstepSession(), NetworkType.TCP);
        Framework.RegisterObjectType(new WorldAvatar(), NetworkType.TCP);
        Framework.RegisterObjectType(new WorldBall(), NetworkType.TCP);
        Framework.RegisterInputResponseHandler(LockstepMove.TypeId, OnMove);
        Framework.RegisterResultResponseHandler(LockstepSession.TypeId, Params.CommandType.CreateObject, o => (m_start, m_players) = (((LockstepSession)o).StartFrame, ((LockstepSession)o).Players));
        Framework.RegisterResultResponseHandler(WorldBall.TypeId, Params.CommandType.CreateObject, o => m_ball = o.ObjectId);
        Framework.RegisterResultResponseHandler(WorldAvatar.TypeId, Params.CommandType.CreateObject, o => m_squares[((WorldAvatar)o).Owner] = o.ObjectId);
        foreach (int type in new[] { WorldBall.TypeId, WorldAvatar.TypeId })
        {
            Framework.RegisterResultResponseHandler(type, Params.CommandType.UpdateObject, _ => { });
            Framework.RegisterResultResponseHandler(type, Params.CommandType.DestroyObject, o =>
            {
                // One handler serves both types, so the ball is forgotten only when the ids match.
                // The create handlers fill the ids in again if the objects come back.
                m_ball = o.ObjectId == m_ball ? null : m_ball;
                if (o is WorldAvatar square)
                {
                    m_squares.Remove(square.Owner);
                }
            });
        }

        Framework.RegisterUpdateController(this);
    }

    public CorvidFramework Framework { get; }

    public Dictionary<int, ulong> Hashes { get; } = [];

    public int GameFrame => m_start == int.MinValue ? -1 : Framework.Status.CurrentFrame - m_start;

    /// <summary>
    /// Reads 0 when the active router is not the lockstep client router.
    /// </summary>
    public int Rollbacks => (Framework.Core.MessageRouter.GetRouter() as RouterLockstep_Client)?.RollbackCount ?? 0;

    public void Start(int port)
    {
        Framework.Start();
        Framework.NetworkClient!.ConnectToServer(["127.0.0.1:" + port], "dev", "tester", "secret");
    }

    public void Update()
    {
    }

    public void FixedUpdate()
    {
        int game = GameFrame;
        if (game < 0)
        {
            return;
        }

        // Each client creates the same objects in the same order on frame 0: the ball, then the
        // squares, at X = 10 for slot 0 and X = 30 for slot 1.
        if (game == 0)
        {
            Framework.PostResult(new WorldBall { X = 50, Y = 33 }, Params.CommandType.CreateObject);
            for (int slot = 0; slot < m_players; slot++)
            {
                Framework.PostResult(new WorldAvatar { Owner = slot, X = 10 + (20 * slot), Y = 50 }, Params.CommandType.CreateObject);
            }
        }
        else if (m_ball is not null && Framework.GetObject(m_ball) is WorldBall ball)
        {
            // The step is computed on a copy with the same id, and the change reaches the held
            // object through PostResult.
            var next = new WorldBall { ObjectId = ball.ObjectId, X = ball.X, Y = ball.Y, Vx = ball.Vx, Vy = ball.Vy };
            next.Step(GameWorld.Size);
            Framework.PostResult(next, Params.CommandType.UpdateObject);
        }

        // Assigning by key lets a re-run replace the hash of the wrongly predicted frame.
        Hashes[game] = WorldHash.Of(Framework.Core.ObjectManager.GetObjectList().Where(o => o.Type != LockstepSession.TypeId));
        // A move is posted every third frame, and never during a re-run, which would send it
        // twice. Slot 0 goes right in frames 0 to 29 and left in 30 to 59; slot 1 does the
        // opposite.
        if (!Framework.Status.IsInRollback && game % 3 == 0)
        {
            Framework.PostInput(new LockstepMove { Slot = m_slot, Dx = (game / 30) % 2 == m_slot ? 1 : -1, Dy = 1 });
        }
    }

    /// <summary>
    /// A move for a slot without a square is dropped. Positions stay within 0 to 99, yet Moves
    /// still counts a move that the edge absorbs.
    /// </summary>
    private void OnMove(ObjectBase obj)
    {
        var move = (LockstepMove)obj;
        if (m_squares.TryGetValue(move.Slot, out ObjectId? id) && Framework.GetObject(id) is WorldAvatar square)
        {
            Framework.PostResult(new WorldAvatar { ObjectId = id, Owner = square.Owner, X = Math.Clamp(square.X + move.Dx, 0, 99), Y = Math.Clamp(square.Y + move.Dy, 0, 99), Moves = square.Moves + 1 }, Params.CommandType.UpdateObject);
        }
    }
}
