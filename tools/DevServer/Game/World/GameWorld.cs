using System.Globalization;
using Corvid;
using Corvid.MessageControl;
using Corvid.Network;
using Corvid.ObjectManager;
using Corvid.Utility;
using Corvid.Utility.Buffer;
using Corvid.Utility.Snapshot;

namespace DevServer.Game.World;

/// <summary>
/// The game server's authoritative toy world for the client/server routing mode: a bouncing ball, a clock and one
/// square per player, stepped on the server's own fixed ticks. Players send <see cref="WorldInput"/>s; every
/// change goes out as a result with the server's (even) object id, and each tick's results end with the clock's
/// update, so a client holds the server's world of that tick when it applies it.
/// </summary>
/// <remarks>
/// The world sleeps until the first input arrives: until then it has no objects and sends nothing, so hosts that
/// never play see no traffic from it. Single-threaded, like the server.
/// </remarks>
public sealed class GameWorld
{
    public const int Size = 100;
    private const int SnapshotDepth = 64;
    private const int HashTraceFrames = 165;

    private readonly TimeProvider m_clock;
    private readonly int m_frameTimeMs;
    private readonly ObjectMgr m_store = new();
    private readonly SnapshotMgr m_snapshots;
    private readonly LinkedList<Snapshot> m_archive = new();
    private readonly Queue<(int HostId, int Dx, int Dy)> m_inputs = new();
    private readonly Dictionary<int, ObjectId> m_avatars = [];
    private readonly List<ObjectId> m_changed = [];
    private ObjectId? m_clockId;
    private ObjectId? m_ballId;
    private long m_startedAt;
    private int m_seqNum;

    public GameWorld(TimeProvider clock, int frameTimeMs)
    {
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentOutOfRangeException.ThrowIfLessThan(frameTimeMs, 1);
        m_clock = clock;
        m_frameTimeMs = frameTimeMs;
        m_store.RegisterObjectType(new WorldInput(), NetworkType.TCP);
        m_store.RegisterObjectType(new WorldAvatar(), NetworkType.TCP);
        m_store.RegisterObjectType(new WorldBall(), NetworkType.TCP);
        m_store.RegisterObjectType(new WorldClock(), NetworkType.TCP);
        m_snapshots = new SnapshotMgr(m_store);
        m_startedAt = clock.GetTimestamp();
    }

    /// <summary>Every result the world produces, in order; the envelope is only lent.</summary>
    public event Action<MessageData>? OnResult;

    /// <summary>The world's own lines (waking up, a state hash every few seconds); without a subscriber they go to the framework log.</summary>
    public event Action<string>? OnTrace;

    /// <summary>The number of the next tick to run.</summary>
    public int Frame { get; private set; }

    public bool Active => m_clockId is not null;

    public int ObjectCount => m_store.Count;

    public int FrameTimeMs => m_frameTimeMs;

    /// <summary>Milliseconds until the next tick is due.</summary>
    public int TimeLeftInTickMs
    {
        get
        {
            double sinceTick = m_clock.GetElapsedTime(m_startedAt).TotalMilliseconds - ((double)Frame * m_frameTimeMs);
            return Math.Clamp(m_frameTimeMs - (int)sinceTick, 0, m_frameTimeMs);
        }
    }

    /// <summary>The hash of the world as it stands (after tick <see cref="Frame"/> - 1).</summary>
    public ulong Hash => WorldHash.Of(m_store.GetObjectList());

    public IReadOnlyList<ObjectBase> Objects => m_store.GetObjectList();

    public void Restart()
    {
        m_startedAt = m_clock.GetTimestamp();
        Frame = 0;
    }

    /// <summary>Runs every tick that is due.</summary>
    public void Advance()
    {
        double elapsed = m_clock.GetElapsedTime(m_startedAt).TotalMilliseconds;
        while (elapsed >= (double)(Frame + 1) * m_frameTimeMs)
        {
            Tick();
        }
    }

    /// <summary>Queues a player's input for the next tick; an input that does not parse is refused with false.</summary>
    public bool PostInput(int hostId, MessageData message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (m_store.CreateObject(WorldInput.TypeId, ObjectId.NullObjectId, GameId.NullId, 0, message.Data) is not WorldInput input)
        {
            return false;
        }

        m_inputs.Enqueue((hostId, input.Dx, input.Dy));
        return true;
    }

    /// <summary>A player left: its square goes at once.</summary>
    public void RemoveHost(int hostId)
    {
        if (!m_avatars.Remove(hostId, out ObjectId? id) || m_store.DeleteObject(id) is not { } removed)
        {
            return;
        }

        Emit(removed, MessageType.DestroyObject, Frame);
    }

    /// <summary>The world as it stands, for a state-initialization answer; none while the world sleeps.</summary>
    public Snapshot? CurrentSnapshot() => Active ? m_snapshots.CreateExplicitSnapshot(Frame - 1) : null;

    /// <summary>The world after the given tick, while it is among the last ones kept.</summary>
    public Snapshot? GetSnapshot(int frame)
    {
        foreach (Snapshot snapshot in m_archive)
        {
            if (snapshot.Frame == frame)
            {
                return snapshot;
            }
        }

        return null;
    }

    private void Tick()
    {
        int frame = Frame;
        if (!Active && m_inputs.Count > 0)
        {
            Wake(frame);
        }

        if (Active)
        {
            m_changed.Clear();
            while (m_inputs.TryDequeue(out (int HostId, int Dx, int Dy) input))
            {
                Apply(input.HostId, input.Dx, input.Dy, frame);
            }

            foreach (ObjectId id in m_changed)
            {
                if (m_store.ContainsObject(id))
                {
                    Emit(m_store.GetObject(id)!, MessageType.UpdateObject, frame);
                }
            }

            var ball = (WorldBall)m_store.GetObject(m_ballId!)!;
            var moved = new WorldBall { ObjectId = ball.ObjectId, X = ball.X, Y = ball.Y, Vx = ball.Vx, Vy = ball.Vy };
            moved.Step(Size);
            m_store.UpdateObject(moved);
            Emit(moved, MessageType.UpdateObject, frame);
            var clock = new WorldClock { ObjectId = m_clockId!, Frame = frame };
            m_store.UpdateObject(clock);
            Emit(clock, MessageType.UpdateObject, frame);
            Snapshot snapshot = m_snapshots.CreateExplicitSnapshot(frame);
            m_archive.AddLast(snapshot);
            if (frame % HashTraceFrames == 0)
            {
                Log(string.Format(CultureInfo.InvariantCulture, "frame {0}: {1} objects, state hash {2:x16}", frame, snapshot.ObjectCount, WorldHash.Of(snapshot)));
            }

            if (m_archive.Count > SnapshotDepth)
            {
                m_archive.RemoveFirst();
            }
        }

        Frame = frame + 1;
    }

    private void Wake(int frame)
    {
        Log(string.Format(CultureInfo.InvariantCulture, "first input, the world starts at frame {0}.", frame));
        WorldClock clock = Create<WorldClock>(WorldClock.TypeId);
        clock.Frame = frame - 1;
        m_clockId = clock.ObjectId;
        WorldBall ball = Create<WorldBall>(WorldBall.TypeId);
        ball.X = Size / 2;
        ball.Y = Size / 3;
        m_ballId = ball.ObjectId;
        m_store.AddObject(clock);
        m_store.AddObject(ball);
        Emit(clock, MessageType.CreateObject, frame);
        Emit(ball, MessageType.CreateObject, frame);
    }

    private void Apply(int hostId, int dx, int dy, int frame)
    {
        if (!m_avatars.TryGetValue(hostId, out ObjectId? id))
        {
            WorldAvatar created = Create<WorldAvatar>(WorldAvatar.TypeId);
            created.Owner = hostId;
            created.X = (hostId * 17) % Size;
            created.Y = Size / 2;
            m_store.AddObject(created);
            m_avatars.Add(hostId, created.ObjectId);
            Emit(created, MessageType.CreateObject, frame);
            id = created.ObjectId;
        }

        var avatar = (WorldAvatar)m_store.GetObject(id)!;
        var next = new WorldAvatar
        {
            ObjectId = id,
            Owner = hostId,
            X = Math.Clamp(avatar.X + dx, 0, Size - 1),
            Y = Math.Clamp(avatar.Y + dy, 0, Size - 1),
            Moves = avatar.Moves + 1,
        };
        m_store.UpdateObject(next);
        if (!m_changed.Contains(id))
        {
            m_changed.Add(id);
        }
    }

    private T Create<T>(int type)
        where T : ObjectBase
    {
        ObjectBase? obj = m_store.CreateObject(type, GameId.NullId, 0, (ByteBufferWriter<byte>?)null);
        return (T)(obj ?? throw new InvalidOperationException("the world's object types are registered at construction"));
    }

    private void Log(string text)
    {
        if (OnTrace is { } trace)
        {
            trace(text);
        }
        else
        {
            DLog.Log("GameWorld: " + text);
        }
    }

    private void Emit(ObjectBase obj, MessageType type, int frame)
    {
        MessageData message = MessageData.CreatePooled(obj, type, -2, null);
        message.Frame = frame;
        message.SeqNum = ++m_seqNum;
        try
        {
            OnResult?.Invoke(message);
        }
        finally
        {
            message.Free();
        }
    }
}
