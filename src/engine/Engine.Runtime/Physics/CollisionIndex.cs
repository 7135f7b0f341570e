/*
 * Answers nearest-hit ray and sphere casts and box overlap queries over a set of static shapes.
 * Raycast and SphereCast both go through Run, which tests the wide list first and then lets Walk
 * visit grid columns from near to far, while Test keeps the nearest hit in a shared Cast.
 * Overlapping scans the box's columns directly and collects by bounds alone. Both kinds of query
 * call Sync before reading the grid, then raise _stamp so that a shape filed in several columns is
 * examined once. Since entries carry that one stamp, a query must finish before another begins on
 * the same index.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// The world's static collision shapes in a uniform grid of columns over x and z. Shapes join when enabled and
/// leave when disabled or destroyed; a moved shape is marked and refiled before the next query. Shapes that cover
/// too many columns (or have no bound) sit in one list every query tests. Queries allocate nothing.
/// </summary>
internal sealed class CollisionIndex
{
    public const float CellSize = 8f;

    /// <summary>Columns a shape may cover before it is tested by every query instead.</summary>
    private const int MaxCells = 256;

    /// <summary>
    /// The filing record of one shape, recycled through _free once the shape is removed.
    /// </summary>
    internal sealed class Entry
    {
        public ICollisionShape Shape = null!;
        /// <summary>
        /// Inclusive column range from the last filing. Unfile relies on it to find the lists
        /// holding the entry, because the shape's bounds may have changed since.
        /// </summary>
        public int MinX, MinZ, MaxX, MaxZ;
        public bool Wide;
        public bool Filed;
        public bool Dirty;
        /// <summary>
        /// The _stamp of the last query that looked at this entry; equal to the current one means
        /// already handled.
        /// </summary>
        public int Stamp;
    }

    private readonly Dictionary<long, List<Entry>> _cells = new();
    /// <summary>
    /// Keyed by reference, so two shapes that compare equal still get separate entries.
    /// </summary>
    private readonly Dictionary<ICollisionShape, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Entry> _wide = new();
    private readonly List<Entry> _dirty = new();
    private readonly Stack<Entry> _free = new();
    private int _stamp;
    /// <summary>
    /// Extent of the columns used so far. Min above max means no column was ever filled. It grows
    /// but does not shrink on removal, so it may be wider than what is filed now.
    /// </summary>
    private int _minX = int.MaxValue, _minZ = int.MaxValue, _maxX = int.MinValue, _maxZ = int.MinValue;

    public int Count => _entries.Count;

    public bool Contains(ICollisionShape shape) => _entries.ContainsKey(shape);

    public void Add(ICollisionShape shape)
    {
        if (_entries.ContainsKey(shape))
            return;
        var e = _free.Count > 0 ? _free.Pop() : new Entry();
        e.Shape = shape;
        e.Dirty = false;
        e.Stamp = _stamp;
        _entries.Add(shape, e);
        File(e);
    }

    public void Remove(ICollisionShape shape)
    {
        if (!_entries.Remove(shape, out var e))
            return;
        Unfile(e);
        // A moved entry must also leave _dirty, or Sync would later file it with no shape, or on
        // behalf of the next shape to reuse it.
        if (e.Dirty)
        {
            _dirty.Remove(e);
            e.Dirty = false;
        }
        e.Shape = null!;
        _free.Push(e);
    }

    /// <summary>The shape's bounds changed: it is refiled before the next query.</summary>
    public void Moved(ICollisionShape shape)
    {
        // The Dirty flag keeps an entry in _dirty once, so many moves between two queries cost a
        // single refiling.
        if (!_entries.TryGetValue(shape, out var e) || e.Dirty)
            return;
        e.Dirty = true;
        _dirty.Add(e);
    }

    private void Sync()
    {
        for (var i = 0; i < _dirty.Count; i++)
        {
            var e = _dirty[i];
            e.Dirty = false;
            // Unfile has to come first: it needs the old column range, which File overwrites.
            Unfile(e);
            File(e);
        }
        _dirty.Clear();
    }

    /// <summary>
    /// Floor rather than a plain cast, so negative positions get their own column: -3 gives -0.375
    /// and column -1, while 3 gives column 0. The clamp keeps large values within int range.
    /// </summary>
    private static int Cell(float v) => (int)MathF.Floor(Math.Clamp(v / CellSize, -1e9f, 1e9f));

    /// <summary>
    /// Packs x into the high half and z into the low half. The uint cast stops a negative z from
    /// sign-extending over x: (1, -1) becomes 0x1FFFFFFFF.
    /// </summary>
    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    private void File(Entry e)
    {
        var b = e.Shape.Bounds;
        if (b.IsInfinite || float.IsNaN(b.Min.X) || float.IsNaN(b.Max.X))
        {
            e.Wide = true;
            e.Filed = true;
            _wide.Add(e);
            return;
        }
        e.MinX = Cell(b.Min.X);
        e.MinZ = Cell(b.Min.Z);
        e.MaxX = Cell(b.Max.X);
        e.MaxZ = Cell(b.Max.Z);
        e.Filed = true;
        // The long cast keeps the product from overflowing. 16 by 16 columns is 256 and stays in
        // the grid; 17 by 16 is 272 and goes to the wide list.
        if ((long)(e.MaxX - e.MinX + 1) * (e.MaxZ - e.MinZ + 1) > MaxCells)
        {
            e.Wide = true;
            _wide.Add(e);
            return;
        }
        e.Wide = false;
        for (var x = e.MinX; x <= e.MaxX; x++)
        {
            for (var z = e.MinZ; z <= e.MaxZ; z++)
            {
                var key = Key(x, z);
                if (!_cells.TryGetValue(key, out var list))
                    _cells.Add(key, list = new List<Entry>());
                list.Add(e);
            }
        }
        _minX = Math.Min(_minX, e.MinX);
        _minZ = Math.Min(_minZ, e.MinZ);
        _maxX = Math.Max(_maxX, e.MaxX);
        _maxZ = Math.Max(_maxZ, e.MaxZ);
    }

    private void Unfile(Entry e)
    {
        if (!e.Filed)
            return;
        e.Filed = false;
        if (e.Wide)
        {
            _wide.Remove(e);
            return;
        }
        // Lists that become empty stay in _cells, ready for the next shape filed there.
        for (var x = e.MinX; x <= e.MaxX; x++)
        {
            for (var z = e.MinZ; z <= e.MaxZ; z++)
            {
                if (_cells.TryGetValue(Key(x, z), out var list))
                    list.Remove(e);
            }
        }
    }

    private static bool Passes(ICollisionShape s, int layerMask, Transform? ignore)
    {
        var layer = s.Layer;
        // The uint cast turns a negative layer into a large number, so layers outside 0 to 31 skip
        // the mask and pass.
        if ((uint)layer < 32 && (layerMask & (1 << layer)) == 0)
            return false;
        if (ignore is not null && s is Collider c && c.Transform.IsChildOf(ignore))
            return false;
        return true;
    }

    private struct Cast
    {
        public Vector3 Origin;
        public Vector3 Dir;
        public float Radius;
        public bool Sphere;
        public int Mask;
        public Transform? Ignore;
        /// <summary>
        /// Starts at the maximum distance and drops to each nearer hit, which shortens all later
        /// tests.
        /// </summary>
        public float Best;
        public ShapeHit Hit;
        public ICollisionShape? Shape;
    }

    private void Test(Entry e, ref Cast c)
    {
        if (e.Stamp == _stamp)
            return;
        // Stamped before filtering, so a rejected shape is not filtered again in its other
        // columns.
        e.Stamp = _stamp;
        var s = e.Shape;
        if (!Passes(s, c.Mask, c.Ignore))
            return;
        var b = s.Bounds;
        if (!b.IsInfinite && !(c.Sphere ? b.Grow(c.Radius) : b).HitBySegment(c.Origin, c.Dir, c.Best))
            return;
        var hit = c.Sphere ? s.SphereCast(c.Origin, c.Radius, c.Dir, c.Best, out var h) : s.Raycast(c.Origin, c.Dir, c.Best, out h);
        // The first hit may lie exactly at the maximum distance; after that only a strictly nearer
        // one replaces it, so a tie keeps the shape tested first.
        if (hit && h.Distance <= c.Best && (c.Shape is null || h.Distance < c.Best))
        {
            c.Best = h.Distance;
            c.Hit = h;
            c.Shape = s;
        }
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, Transform? ignore, out RaycastHit hit) =>
        Run(origin, direction, 0, false, maxDistance, layerMask, ignore, out hit);

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, Transform? ignore, out RaycastHit hit) =>
        Run(origin, direction, MathF.Max(radius, 0), true, maxDistance, layerMask, ignore, out hit);

    private bool Run(Vector3 origin, Vector3 direction, float radius, bool sphere, float maxDistance, int layerMask, Transform? ignore, out RaycastHit hit)
    {
        hit = default;
        var len = direction.Length();
        // Written as negated comparisons so that NaN fails them too; a zero-length direction or
        // negative distance returns no hit.
        if (!(len > CollisionMath.Epsilon) || !(maxDistance >= 0) || float.IsNaN(origin.X + origin.Y + origin.Z))
            return false;
        Sync();
        _stamp++;
        // The direction is normalised, so distances are in world units whatever length the caller
        // passed.
        var c = new Cast { Origin = origin, Dir = direction / len, Radius = radius, Sphere = sphere, Mask = layerMask, Ignore = ignore, Best = maxDistance };
        for (var i = 0; i < _wide.Count; i++)
            Test(_wide[i], ref c);
        if (_minX <= _maxX)
            Walk(ref c);
        if (c.Shape is null)
            return false;
        hit = new RaycastHit(c.Shape, c.Hit.Point, c.Hit.Normal, c.Hit.Distance);
        return true;
    }

    // Steps through the columns under the path (Amanatides and Woo), a ring of k more around each for a sphere,
    // stopping once the columns lie beyond the nearest hit so far.
    private void Walk(ref Cast c)
    {
        // Rings of neighbouring columns the sphere can reach: radius 3 gives 1, radius 9 gives 2.
        var k = c.Sphere ? (int)MathF.Ceiling(c.Radius / CellSize) : 0;
        var lo = new Vector2((_minX - k) * CellSize, (_minZ - k) * CellSize);
        var hi = new Vector2((_maxX + k + 1) * CellSize, (_maxZ + k + 1) * CellSize);
        var o2 = new Vector2(c.Origin.X, c.Origin.Z);
        var d2 = new Vector2(c.Dir.X, c.Dir.Z);
        // Clip the path to the filled columns.
        var t0 = 0f;
        var t1 = c.Best;
        for (var i = 0; i < 2; i++)
        {
            var o = i == 0 ? o2.X : o2.Y;
            var d = i == 0 ? d2.X : d2.Y;
            var l = i == 0 ? lo.X : lo.Y;
            var h = i == 0 ? hi.X : hi.Y;
            // A path parallel to this pair of edges never crosses them: it misses if it starts
            // outside, otherwise they set no limit.
            if (MathF.Abs(d) < CollisionMath.Epsilon)
            {
                if (o < l || o > h)
                    return;
                continue;
            }
            var a = (l - o) / d;
            var b = (h - o) / d;
            if (a > b)
                (a, b) = (b, a);
            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, b);
        }
        if (t0 > t1)
            return;
        var start = o2 + d2 * t0;
        var cx = Cell(start.X);
        var cz = Cell(start.Y);
        var stepX = d2.X > 0 ? 1 : d2.X < 0 ? -1 : 0;
        var stepZ = d2.Y > 0 ? 1 : d2.Y < 0 ? -1 : 0;
        var dX = stepX != 0 ? CellSize / MathF.Abs(d2.X) : float.PositiveInfinity;
        var dZ = stepZ != 0 ? CellSize / MathF.Abs(d2.Y) : float.PositiveInfinity;
        // Path distance to the next x boundary. From x = 3 in column 0 with d2.X = 0.5 and t0 = 0,
        // that is (8 - 3) / 0.5 = 10, then another 16 per column.
        var tX = stepX > 0 ? t0 + ((cx + 1) * CellSize - start.X) / d2.X : stepX < 0 ? t0 + (cx * CellSize - start.X) / d2.X : float.PositiveInfinity;
        var tZ = stepZ > 0 ? t0 + ((cz + 1) * CellSize - start.Y) / d2.Y : stepZ < 0 ? t0 + (cz * CellSize - start.Y) / d2.Y : float.PositiveInfinity;
        var t = t0;
        // A hit in a column reached later may still be nearer by the sphere's reach into its neighbours.
        var slack = c.Sphere ? (k + 1) * CellSize * 1.5f : 0;
        // Caps the steps by the width and depth of the grid plus its rings, so the loop ends even
        // when t1 is infinite.
        var guard = 1 + (_maxX - _minX + 2 * k + 2) + (_maxZ - _minZ + 2 * k + 2);
        while (t <= t1 && t <= c.Best + slack && guard-- > 0)
        {
            for (var x = cx - k; x <= cx + k; x++)
            {
                for (var z = cz - k; z <= cz + k; z++)
                {
                    if (!_cells.TryGetValue(Key(x, z), out var list))
                        continue;
                    for (var i = 0; i < list.Count; i++)
                        Test(list[i], ref c);
                }
            }
            // Crosses whichever boundary comes first, so t is the distance at which the next
            // column is entered.
            if (tX < tZ)
            {
                t = tX;
                tX += dX;
                cx += stepX;
            }
            else
            {
                t = tZ;
                tZ += dZ;
                cz += stepZ;
            }
            // A vertical path stays in one column, so a single pass covers it.
            if (stepX == 0 && stepZ == 0)
                break;
        }
    }

    /// <summary>Adds the shapes whose bounds meet the box to <paramref name="into"/> (each once).</summary>
    public void Overlapping(CollisionBounds box, int layerMask, Transform? ignore, List<ICollisionShape> into)
    {
        Sync();
        _stamp++;
        for (var i = 0; i < _wide.Count; i++)
            Collect(_wide[i], box, layerMask, ignore, into);
        if (_minX > _maxX)
            return;
        // Limited to the used extent, so a huge box does not scan empty space; a box wholly
        // outside leaves the start above the end and the loop does not run.
        var x0 = Math.Max(Cell(box.Min.X), _minX);
        var x1 = Math.Min(Cell(box.Max.X), _maxX);
        var z0 = Math.Max(Cell(box.Min.Z), _minZ);
        var z1 = Math.Min(Cell(box.Max.Z), _maxZ);
        for (var x = x0; x <= x1; x++)
        {
            for (var z = z0; z <= z1; z++)
            {
                if (!_cells.TryGetValue(Key(x, z), out var list))
                    continue;
                for (var i = 0; i < list.Count; i++)
                    Collect(list[i], box, layerMask, ignore, into);
            }
        }
    }

    private void Collect(Entry e, CollisionBounds box, int layerMask, Transform? ignore, List<ICollisionShape> into)
    {
        if (e.Stamp == _stamp)
            return;
        e.Stamp = _stamp;
        if (!Passes(e.Shape, layerMask, ignore))
            return;
        var b = e.Shape.Bounds;
        // Sharing a column does not prove contact, since columns ignore height, so the bounds are
        // compared on all three axes. Touching counts as meeting.
        if (b.IsInfinite || b.Intersects(box))
            into.Add(e.Shape);
    }
}
