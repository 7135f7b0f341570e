using System.Globalization;

namespace CorvidGameplay.Orthogonal.SkipList;

/// <summary>
/// A sorted set of keyed entries ordered by a 64-bit score, ties broken by key, with a key index beside it.
/// Besides insertion, removal and rank it offers a swap move that slides an entry to a new score one neighbour
/// at a time and reports every neighbour it passes.
/// </summary>
/// <remarks>Single-threaded: the owner's thread only.</remarks>
public sealed class SkipList<TKey, TValue> : IDisposable
    where TKey : notnull, IComparable<TKey>
{
    public const double P_FACTOR = 0.25;
    public const int MAX_LEVEL = 32;

    // The head's score is never compared; it only fills the slot.
    private const long HeadScore = int.MinValue;

    // Scratch of insertion and removal; the list is single-threaded, so one set serves every call.
    private readonly SkipListNode<TKey, TValue>[] _update = new SkipListNode<TKey, TValue>[MAX_LEVEL];
    private readonly int[] _rank = new int[MAX_LEVEL];

    private int curLevel;
    private int length;
    private SkipListNode<TKey, TValue> head;
    private SkipListNode<TKey, TValue>? tail;
    private Random generator;

    public SkipList()
        : this(new Random())
    {
    }

    /// <summary>A list that draws its levels from the given source, so a test can replay a run.</summary>
    public SkipList(Random generator)
    {
        ArgumentNullException.ThrowIfNull(generator);
        this.generator = generator;
        curLevel = 1;
        head = new SkipListNode<TKey, TValue>(default!, default!, HeadScore, MAX_LEVEL);
    }

    // The key index: exactly the keys in the list, each with the slot that names the node carrying it. A swap
    // move re-points two slots instead of writing the hash map twice per step, which keeps small moves cheap.
    private readonly Dictionary<TKey, SkipListNode<TKey, TValue>.Slot> Dict = [];

    /// <summary>The last node on level 0, or none.</summary>
    public SkipListNode<TKey, TValue>? Tail => tail;

    /// <summary>Number of levels in use.</summary>
    public int CurrentLevel => curLevel;

    /// <summary>Number of keys in the index; always the length.</summary>
    internal int IndexCount => Dict.Count;

    /// <summary>Inserts an absent key (true); for a present key replaces the value, re-inserting it when the score changed (false).</summary>
    public bool AddOrUpdate(TKey key, long score, TValue value) => AddOrUpdate(key, score, value, -1);

    /// <summary>As <see cref="AddOrUpdate(TKey, long, TValue)"/>, also setting the entry's tag.</summary>
    public bool AddOrUpdate(TKey key, long score, TValue value, int tag)
    {
        if (Dict.TryGetValue(key, out SkipListNode<TKey, TValue>.Slot? slot))
        {
            SkipListNode<TKey, TValue> node = slot.Node;
            if (node.Score == score)
            {
                node.Value = value;
                node.Tag = tag;
                return false;
            }

            Delete(node.Score, key);
            Index(InsertNode(score, key, value)).Tag = tag;
            return false;
        }

        Index(InsertNode(score, key, value)).Tag = tag;
        return true;
    }

    /// <summary>Removes the key's entry and returns its former node; none when the key is absent.</summary>
    public SkipListNode<TKey, TValue>? Remove(TKey key)
    {
        if (!Dict.TryGetValue(key, out SkipListNode<TKey, TValue>.Slot? slot))
        {
            return null;
        }

        SkipListNode<TKey, TValue> node = slot.Node;
        return Delete(node.Score, key) ? node : null;
    }

    public SkipListNode<TKey, TValue>? GetByKey(TKey key) => Dict.TryGetValue(key, out SkipListNode<TKey, TValue>.Slot? slot) ? slot.Node : null;

    public bool ContainsKey(TKey key) => Dict.ContainsKey(key);

    /// <summary>
    /// Slides the key's entry to a new score, calling <paramref name="callback"/> (moving value, passed value,
    /// forward) before each neighbour it passes. Nothing happens for an absent key or an unchanged score.
    /// </summary>
    public void UpdateSwapNodeWithFunc(TKey key, long newScore, Action<TValue, TValue, bool>? callback) =>
        UpdateSwapNodeWithFunc(key, newScore, callback, -1);

    /// <summary>As the three-argument form, but only entries whose tag shares a bit with <paramref name="tagMask"/> are reported.</summary>
    public void UpdateSwapNodeWithFunc(TKey key, long newScore, Action<TValue, TValue, bool>? callback, int tagMask)
    {
        if (Dict.TryGetValue(key, out SkipListNode<TKey, TValue>.Slot? slot) && slot.Node.Score != newScore)
        {
            UpdateSwapWithFunc(slot.Node, newScore, callback is null ? 0 : tagMask, callback);
        }
    }

    /// <summary>The entry's 1-based position in list order; 0 when the key is absent.</summary>
    public int FindRank(TKey key)
    {
        if (!Dict.TryGetValue(key, out SkipListNode<TKey, TValue>.Slot? slot))
        {
            return 0;
        }

        long score = slot.Node.Score;
        int rank = 0;
        SkipListNode<TKey, TValue> x = head;
        for (int i = curLevel - 1; i >= 0; i--)
        {
            SkipListNode<TKey, TValue>? next = x.Level(i).Next;
            while (next is not null && (next.Score < score || (next.Score == score && next.Key.CompareTo(key) <= 0)))
            {
                rank += x.Level(i).Span;
                x = next;
                next = x.Level(i).Next;
            }

            if (!ReferenceEquals(x, head) && x.Key.CompareTo(key) == 0)
            {
                return rank;
            }
        }

        return 0;
    }

    public int GetLength() => length;

    /// <summary>The head node: walk <c>head.Next</c> onward for the entries in order.</summary>
    public SkipListNode<TKey, TValue> GetHead() => head;

    /// <summary>Clears the index and drops the head and the random source; the list must not be used afterwards.</summary>
    public void Dispose()
    {
        Dict.Clear();
        head = null!;
        tail = null;
        generator = null!;
        length = 0;
        curLevel = 1;
    }

    /// <summary>Writes the levels, their entries and the sizes to standard output.</summary>
    public void PrintInfoSkipList()
    {
        TextWriter output = Console.Out;
        for (int i = curLevel - 1; i >= 0; i--)
        {
            output.Write(string.Format(CultureInfo.InvariantCulture, "Level:{0}", i));
            output.Write('\n');
            for (SkipListNode<TKey, TValue>? x = head.Level(i).Next; x is not null; x = x.Level(i).Next)
            {
                output.Write(string.Format(CultureInfo.InvariantCulture, "(key:{0},score:{1}) ", x.Key, x.Score));
            }

            output.Write("\n-------------------------");
        }

        output.Write(string.Format(CultureInfo.InvariantCulture, "Current MaxLevel:{0}", curLevel));
        output.Write('\n');
        output.Write(string.Format(CultureInfo.InvariantCulture, "Current MaxLength:{0}", length));
        output.Write('\n');
    }

    internal int RandomLevel()
    {
        int level = 1;
        while (generator.NextDouble() < P_FACTOR && level < MAX_LEVEL)
        {
            level++;
        }

        return level;
    }

    // True when the node comes before (score, key) in list order.
    private static bool Before(SkipListNode<TKey, TValue> node, long score, TKey key) =>
        node.Score < score || (node.Score == score && node.Key.CompareTo(key) < 0);

    private SkipListNode<TKey, TValue> InsertNode(long score, TKey key, TValue value)
    {
        SkipListNode<TKey, TValue>[] update = _update;
        int[] rank = _rank;
        SkipListNode<TKey, TValue> x = head;
        for (int i = curLevel - 1; i >= 0; i--)
        {
            rank[i] = i == curLevel - 1 ? 0 : rank[i + 1];
            SkipListNode<TKey, TValue>? next = x.Level(i).Next;
            while (next is not null && Before(next, score, key))
            {
                rank[i] += x.Level(i).Span;
                x = next;
                next = x.Level(i).Next;
            }

            update[i] = x;
        }

        int level = RandomLevel();
        if (level > curLevel)
        {
            for (int j = curLevel; j < level; j++)
            {
                rank[j] = 0;
                update[j] = head;
                head.Level(j).Span = length;
            }

            curLevel = level;
        }

        var node = new SkipListNode<TKey, TValue>(key, value, score, level);
        for (int k = 0; k < level; k++)
        {
            ref SortedSetLevel<TKey, TValue> prev = ref update[k].Level(k);
            node.Level(k).Next = prev.Next;
            prev.Next = node;
            node.Level(k).Span = prev.Span - (rank[0] - rank[k]);
            prev.Span = rank[0] - rank[k] + 1;
        }

        for (int k = level; k < curLevel; k++)
        {
            update[k].Level(k).Span++;
        }

        node.Pre = ReferenceEquals(update[0], head) ? null : update[0];
        if (node.Level0.Next is { } successor)
        {
            successor.Pre = node;
        }
        else
        {
            tail = node;
        }

        length++;
        Array.Clear(update);
        return node;
    }

    private bool Delete(long score, TKey key)
    {
        SkipListNode<TKey, TValue>[] update = _update;
        SkipListNode<TKey, TValue> x = head;
        for (int i = curLevel - 1; i >= 0; i--)
        {
            SkipListNode<TKey, TValue>? next = x.Level(i).Next;
            while (next is not null && Before(next, score, key))
            {
                x = next;
                next = x.Level(i).Next;
            }

            update[i] = x;
        }

        SkipListNode<TKey, TValue>? candidate = update[0].Level0.Next;
        bool found = candidate is not null && candidate.Score == score && candidate.Key.Equals(key);
        if (found)
        {
            DeleteNode(candidate!, update);
        }

        Array.Clear(update);
        return found;
    }

    private void DeleteNode(SkipListNode<TKey, TValue> node, SkipListNode<TKey, TValue>[] update)
    {
        for (int i = 0; i < curLevel; i++)
        {
            ref SortedSetLevel<TKey, TValue> prev = ref update[i].Level(i);
            if (ReferenceEquals(prev.Next, node))
            {
                prev.Span += node.Level(i).Span - 1;
                prev.Next = node.Level(i).Next;
            }
            else
            {
                prev.Span--;
            }
        }

        if (node.Level0.Next is { } successor)
        {
            successor.Pre = node.Pre;
        }
        else
        {
            tail = node.Pre;
        }

        while (curLevel > 1 && head.Level(curLevel - 1).Next is null)
        {
            curLevel--;
        }

        length--;
        Dict.Remove(node.Key);
    }

    // The nodes keep their links and spans; the entry's contents travel along level 0, so ranks stay right.
    private static void UpdateSwapWithFunc(SkipListNode<TKey, TValue> node, long newScore, int tagMask, Action<TValue, TValue, bool>? callback)
    {
        TKey key = node.Key;
        if (node.Score < newScore)
        {
            for (SkipListNode<TKey, TValue>? m = node.Level0.Next;
                 m is not null && (m.Score < newScore || (m.Score == newScore && key.CompareTo(m.Key) > 0));
                 m = node.Level0.Next)
            {
                if ((m.Tag & tagMask) != 0)
                {
                    callback!(node.Value, m.Value, true);
                }

                SwapNode(node, m);
                node = m;
            }
        }
        else
        {
            for (SkipListNode<TKey, TValue>? p = node.Pre;
                 p is not null && (newScore < p.Score || (newScore == p.Score && p.Key.CompareTo(key) > 0));
                 p = node.Pre)
            {
                if ((p.Tag & tagMask) != 0)
                {
                    callback!(node.Value, p.Value, false);
                }

                SwapNode(node, p);
                node = p;
            }
        }

        node.Score = newScore;
    }

    private static void SwapNode(SkipListNode<TKey, TValue> a, SkipListNode<TKey, TValue> b)
    {
        (a.Key, b.Key) = (b.Key, a.Key);
        (a.Score, b.Score) = (b.Score, a.Score);
        (a.Value, b.Value) = (b.Value, a.Value);
        (a.Tag, b.Tag) = (b.Tag, a.Tag);
        (a.KeySlot, b.KeySlot) = (b.KeySlot, a.KeySlot);
        a.KeySlot.Node = a;
        b.KeySlot.Node = b;
    }

    private SkipListNode<TKey, TValue> Index(SkipListNode<TKey, TValue> node)
    {
        node.KeySlot = new SkipListNode<TKey, TValue>.Slot(node);
        Dict.Add(node.Key, node.KeySlot);
        return node;
    }
}
