using System.Diagnostics;
using System.Numerics;
using Engine;
using ZK_Terrain;

namespace Client;

/// <summary>
/// The instantiation queue under a time budget: each frame it builds the queued items nearest the tracked position
/// first and goes on while the frame's budget lasts, at least one item a frame so that the queue always drains.
/// A fixed count a frame left the village unbuilt for seconds after the world appeared (a few hundred objects at
/// five a frame) while each frame spent only a fraction of a millisecond on them. Items that tell no place (or have
/// nothing left to build) go first, in the order they came.
/// </summary>
public class NearestFirstInstanceQueue : BatchUpdateExecute
{
    /// <summary>Milliseconds of building a frame.</summary>
    public double FrameBudgetMs = 4;

    /// <summary>Where the player is on the ground; the loader's tracked position when not set.</summary>
    public Func<Vector2>? TrackedPosition;

    /// <summary>The clock the budget is measured on, in <see cref="Stopwatch"/> ticks.</summary>
    public Func<long> Clock = Stopwatch.GetTimestamp;

    /// <summary>Items built in the last step and the time they took, for the frame breakdown.</summary>
    public int LastStepBuilt { get; private set; }

    public double LastStepMs { get; private set; }

    private readonly List<Entry> m_items = new();
    private long m_added;
    private int m_taken;

    private struct Entry
    {
        public IBatchUpdateExecuteItem Item;
        public long Order;
        public float Distance;
    }

    public override int Count => m_items.Count - m_taken;

    public override void Add(IBatchUpdateExecuteItem? item)
    {
        if (item is not null)
            m_items.Add(new Entry { Item = item, Order = m_added++ });
    }

    public override void Clear()
    {
        m_items.Clear();
        m_taken = 0;
    }

    public override void Step()
    {
        LastStepBuilt = 0;
        LastStepMs = 0;
        if (m_items.Count == 0)
            return;
        var at = TrackedPosition?.Invoke() ?? LoaderPosition();
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_items);
        foreach (ref var e in span)
        {
            e.Distance = e.Item is IBatchUpdatePlacedItem placed && placed.TryGetPlace(out var x, out var z)
                ? TerrainUtil.Distance(at.X, at.Y, x, z)
                : -1;
        }
        span.Sort(static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Order.CompareTo(b.Order));
        var start = Clock();
        var budget = (long)(FrameBudgetMs * Stopwatch.Frequency / 1000.0);
        m_taken = 0;
        try
        {
            // Items queued by a build land behind the sorted ones and wait for the next frame's order.
            var sorted = m_items.Count;
            while (m_taken < sorted && m_taken < m_items.Count)
            {
                var item = m_items[m_taken].Item;
                m_taken++;
                item.ExecuteUpdate();
                if (Clock() - start >= budget)
                    break;
            }
        }
        finally
        {
            // A build that throws ends the frame's step; what was taken is gone, the rest waits.
            LastStepBuilt = m_taken;
            LastStepMs = (Clock() - start) * 1000.0 / Stopwatch.Frequency;
            m_items.RemoveRange(0, Math.Min(m_taken, m_items.Count));
            m_taken = 0;
        }
    }

    private static Vector2 LoaderPosition()
    {
        var sptb = TerrainLoader.s_terrainLoader.IsAlive() ? TerrainLoader.s_terrainLoader!.terrainLoadStrategy?.tsptb : null;
        return new Vector2(sptb?.posX ?? 0, sptb?.posZ ?? 0);
    }
}
