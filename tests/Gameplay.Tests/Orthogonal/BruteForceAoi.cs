using Corvid.Utility;

namespace Gameplay.Tests.Orthogonal;

/// <summary>
/// Brute-force reference of the area-of-interest rules: after every operation it re-decides, from the current
/// coordinates, every pair that involves the entity concerned, and reports the differences.
/// </summary>
/// <remarks>
/// Geometry: a square is given by its low and high corner (scaled coordinates and the corner's identity, which
/// breaks ties at equal coordinates as the axis lists do); moves shift the corners by the same scaled delta as the
/// entity. Rules: a player watches a player in its entering square (and keeps it while it stays in the outer
/// square); a player watches an object in its entering square or whose square holds the player (and keeps it in
/// the outer square until the player crosses out of the object's square on an axis); an object with a square
/// watches the players in it; objects never watch objects.
/// </remarks>
public sealed class BruteForceAoi
{
    private readonly Dictionary<GameId, Body> _bodies = [];
    private readonly List<Body> _all = [];
    private readonly List<Body> _partners = [];
    private readonly int _minRadius;
    private readonly int _goOutOffset;

    public BruteForceAoi(int minRadius, int goOutOffset)
    {
        _minRadius = minRadius;
        _goOutOffset = goOutOffset;
    }

    public HashSet<GameId> WatchersGained { get; } = [];

    public HashSet<GameId> WatchersLost { get; } = [];

    public HashSet<GameId> WatchedGained { get; } = [];

    public HashSet<GameId> WatchedLost { get; } = [];

    public int Count => _all.Count;

    public IReadOnlyCollection<GameId> WatchersOf(GameId id) => _bodies[id].WatchedBy;

    public IReadOnlyCollection<GameId> WatchedBy(GameId id) => _bodies[id].Watching;

    public bool Contains(GameId id) => _bodies.ContainsKey(id);

    /// <summary>
    /// Enters an entity. <paramref name="cornerIds"/> are the identities of the low and high entering corners and
    /// of the low and high outer corners (the same two again without a go-out square); none without radius.
    /// </summary>
    public void Enter(GameId id, bool player, float x, float z, int radius, GameId[]? cornerIds)
    {
        ClearDiff();
        var body = new Body(id, player) { X = Scale(x), Z = Scale(z) };
        if (radius > 0)
        {
            int r = Math.Max(radius, _minRadius);
            int off = player ? _goOutOffset : 0;
            GameId[] ids = cornerIds ?? [id, id, id, id];
            body.Inner = new Square(Scale(x - r), Scale(z - r), ids[0], Scale(x + r), Scale(z + r), ids[1]);
            body.Outer = off > 0
                ? new Square(Scale(x - r - off), Scale(z - r - off), ids[2], Scale(x + r + off), Scale(z + r + off), ids[3])
                : body.Inner;
            body.Reach = ((long)r + off) * 1000 + 2;
        }

        _bodies.Add(id, body);
        _all.Add(body);
        foreach (Body other in _all)
        {
            if (!ReferenceEquals(other, body) && Near(body, other))
            {
                Decide(body, other, null);
            }
        }
    }

    public void Leave(GameId id)
    {
        ClearDiff();
        Body body = _bodies[id];
        foreach (GameId w in body.WatchedBy)
        {
            _bodies[w].Watching.Remove(id);
            WatchersLost.Add(w);
        }

        foreach (GameId w in body.Watching)
        {
            _bodies[w].WatchedBy.Remove(id);
            WatchedLost.Add(w);
        }

        _bodies.Remove(id);
        int index = _all.IndexOf(body);
        _all[index] = _all[^1];
        _all.RemoveAt(_all.Count - 1);
    }

    public void Move(GameId id, float x, float z)
    {
        ClearDiff();
        Body m = _bodies[id];
        long dx = Scale(x) - m.X;
        long dz = Scale(z) - m.Z;
        if (dx == 0 && dz == 0)
        {
            return;
        }

        Body before = m.Clone();
        m.X += dx;
        m.Z += dz;
        m.Inner = m.Inner?.Shift(dx, dz);
        m.Outer = m.Outer?.Shift(dx, dz);

        // Every pair that holds a relation now, then every pair near enough to hold one afterwards; deciding a
        // pair twice changes nothing.
        _partners.Clear();
        foreach (GameId w in m.Watching)
        {
            _partners.Add(_bodies[w]);
        }

        foreach (GameId w in m.WatchedBy)
        {
            _partners.Add(_bodies[w]);
        }

        foreach (Body partner in _partners)
        {
            Decide(m, partner, before);
        }

        foreach (Body other in _all)
        {
            if (!ReferenceEquals(other, m) && Near(m, other))
            {
                Decide(m, other, before);
            }
        }
    }

    // Only entities within the larger of the two reaches can be in each other's squares.
    private static bool Near(Body a, Body b)
    {
        long reach = a.Reach > b.Reach ? a.Reach : b.Reach;
        long dx = a.X - b.X;
        long dz = a.Z - b.Z;
        return dx <= reach && dx >= -reach && dz <= reach && dz >= -reach;
    }

    private static long Scale(float c)
    {
        float scaled = c * 1000f;
        return (long)scaled;
    }

    private void ClearDiff()
    {
        WatchersGained.Clear();
        WatchersLost.Clear();
        WatchedGained.Clear();
        WatchedLost.Clear();
    }

    // Re-decides both directions between the mover m (whose previous state is mBefore, or none when entering)
    // and a static body o.
    private void Decide(Body m, Body o, Body? mBefore)
    {
        bool mWatchesO = m.Watching.Contains(o.Id);
        bool oWatchesM = o.Watching.Contains(m.Id);
        bool newMO = Rule(m, o, mWatchesO, CrossedOut(m, o, mBefore, null));
        bool newOM = Rule(o, m, oWatchesM, CrossedOut(o, m, null, mBefore));
        if (newMO != mWatchesO)
        {
            if (newMO)
            {
                m.Watching.Add(o.Id);
                o.WatchedBy.Add(m.Id);
                WatchedGained.Add(o.Id);
            }
            else
            {
                m.Watching.Remove(o.Id);
                o.WatchedBy.Remove(m.Id);
                WatchedLost.Add(o.Id);
            }
        }

        if (newOM != oWatchesM)
        {
            if (newOM)
            {
                o.Watching.Add(m.Id);
                m.WatchedBy.Add(o.Id);
                WatchersGained.Add(o.Id);
            }
            else
            {
                o.Watching.Remove(m.Id);
                m.WatchedBy.Remove(o.Id);
                WatchersLost.Add(o.Id);
            }
        }
    }

    private static bool Rule(Body a, Body b, bool old, bool crossedOut)
    {
        if (!a.Player)
        {
            return b.Player && In(a.Inner, b);
        }

        if (b.Player)
        {
            return In(a.Inner, b) || (old && In(a.Outer, b));
        }

        return In(a.Inner, b) || In(b.Inner, a) || (old && In(a.Outer, b) && !crossedOut);
    }

    // Whether the player a crossed out of object b's square on some axis during this operation; a is the watcher,
    // and whichever of the two moved has its previous state given.
    private static bool CrossedOut(Body a, Body b, Body? aBefore, Body? bBefore)
    {
        if (!a.Player || b.Player || b.Inner is null || (aBefore is null && bBefore is null))
        {
            return false;
        }

        Body a0 = aBefore ?? a;
        Body b0 = bBefore ?? b;
        return Crossed(Zone(b0.Inner!.Value.LowX, b0.Inner.Value.LowId, b0.Inner.Value.HighX, b0.Inner.Value.HighId, a0.X, a0.Id),
                       Zone(b.Inner.Value.LowX, b.Inner.Value.LowId, b.Inner.Value.HighX, b.Inner.Value.HighId, a.X, a.Id))
            || Crossed(Zone(b0.Inner.Value.LowZ, b0.Inner.Value.LowId, b0.Inner.Value.HighZ, b0.Inner.Value.HighId, a0.Z, a0.Id),
                       Zone(b.Inner.Value.LowZ, b.Inner.Value.LowId, b.Inner.Value.HighZ, b.Inner.Value.HighId, a.Z, a.Id));
    }

    // A monotone move passes out of the span when it ends outside and in another zone than it started.
    private static bool Crossed(int before, int after) => after != 0 && before != after;

    private static int Zone(long low, GameId lowId, long high, GameId highId, long pos, GameId id)
    {
        if (pos < low || (pos == low && id.CompareTo(lowId) < 0))
        {
            return -1;
        }

        if (pos > high || (pos == high && id.CompareTo(highId) > 0))
        {
            return 1;
        }

        return 0;
    }

    private static bool In(Square? square, Body t) =>
        square is { } s
        && Zone(s.LowX, s.LowId, s.HighX, s.HighId, t.X, t.Id) == 0
        && Zone(s.LowZ, s.LowId, s.HighZ, s.HighId, t.Z, t.Id) == 0;

    private readonly record struct Square(long LowX, long LowZ, GameId LowId, long HighX, long HighZ, GameId HighId)
    {
        public Square Shift(long dx, long dz) => this with { LowX = LowX + dx, LowZ = LowZ + dz, HighX = HighX + dx, HighZ = HighZ + dz };
    }

    // Fields rather than properties: the reference scans every entity on every move, also in debug builds.
    private sealed class Body(GameId id, bool player)
    {
        public readonly GameId Id = id;
        public readonly bool Player = player;
        public readonly HashSet<GameId> Watching = [];
        public readonly HashSet<GameId> WatchedBy = [];
        public long X;
        public long Z;
        public long Reach;
        public Square? Inner;
        public Square? Outer;

        public Body Clone() => new(Id, Player) { X = X, Z = Z, Inner = Inner, Outer = Outer, Reach = Reach };
    }
}
