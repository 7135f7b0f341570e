namespace CorvidGameplay.Orthogonal.SkipList;

/// <summary>One entry of a <see cref="SkipList{TKey, TValue}"/>; the list's head is a node too.</summary>
/// <remarks>
/// A swap move exchanges key, score and value between neighbouring nodes, so a node does not stay with its key:
/// look the node up again by key after a move instead of keeping it.
/// </remarks>
public sealed class SkipListNode<TKey, TValue>
    where TKey : notnull, IComparable<TKey>
{
    // Level 0 lives in the node itself: a move walks level 0 node by node, and one object per step is cheaper
    // to reach than two.
    private readonly SortedSetLevel<TKey, TValue>[] _upper;

    internal SortedSetLevel<TKey, TValue> Level0;

    public SkipListNode(TKey key, TValue value, long score, int levelCount)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(levelCount, 1);
        Key = key;
        Value = value;
        Score = score;
        _upper = levelCount > 1 ? new SortedSetLevel<TKey, TValue>[levelCount - 1] : [];
    }

    public TKey Key { get; internal set; }

    public long Score { get; internal set; }

    /// <summary>How many levels the node takes part in, fixed at creation.</summary>
    public int LevelCount => _upper.Length + 1;

    /// <summary>The previous node on level 0; none for the first node (the head is never a predecessor).</summary>
    public SkipListNode<TKey, TValue>? Pre { get; internal set; }

    public TValue Value { get; internal set; }

    /// <summary>The next node on level 0, or none.</summary>
    public SkipListNode<TKey, TValue>? Next => Level0.Next;

    /// <summary>A caller's mark that travels with the key; a move can skip reporting the nodes it does not care for.</summary>
    public int Tag { get; internal set; }

    /// <summary>The forward link of one level.</summary>
    public SortedSetLevel<TKey, TValue> GetLevel(int level) => Level(level);

    internal ref SortedSetLevel<TKey, TValue> Level(int level) => ref level == 0 ? ref Level0 : ref _upper[level - 1];

    /// <summary>The index slot of the key this node carries; it travels with the key.</summary>
    internal Slot KeySlot { get; set; } = null!;

    /// <summary>The index entry of one key: the node that currently carries it.</summary>
    internal sealed class Slot(SkipListNode<TKey, TValue> node)
    {
        public SkipListNode<TKey, TValue> Node = node;
    }
}
