namespace CorvidGameplay.Orthogonal.SkipList;

/// <summary>One forward link of a skip-list node.</summary>
/// <remarks>A struct, so a node's levels are one array and inserting allocates only the node and that array.</remarks>
public struct SortedSetLevel<TKey, TValue>
    where TKey : notnull, IComparable<TKey>
{
    /// <summary>The next node on this level, or none.</summary>
    public SkipListNode<TKey, TValue>? Next;

    /// <summary>How many level-0 steps this link jumps: the difference of the two nodes' ranks.</summary>
    public int Span;
}
