namespace ZK_Terrain;

/// <summary>An element that goes back to its pool reset.</summary>
public interface ITerrainPooledElement
{
    void Clear();
}

/// <summary>
/// The free list every placed kind's elements pass through between uses: filled up front, grown in small steps
/// when empty, the oldest free element reused first. A kind names its pool by deriving from it.
/// </summary>
public abstract class TerrainElementPool<T> where T : class, ITerrainPooledElement, new()
{
    protected TerrainElementPool()
    {
    }

    public static int s_countPool = 200;
    public static int s_countPool_Step = 10;
    public static readonly List<T> s_listFree = new();
    public static readonly List<T> s_listUsed = new();

    /// <summary>Every element this pool ever made (free + used always equals it).</summary>
    public static int Created { get; private set; }

    public static void InitGlobal()
    {
        s_listFree.Clear();
        s_listUsed.Clear();
        Created = 0;
        grow(s_countPool);
    }

    public static T Get()
    {
        if (s_listFree.Count == 0)
            grow(s_countPool_Step);
        var e = s_listFree[0];
        s_listFree.RemoveAt(0);
        s_listUsed.Add(e);
        return e;
    }

    public static void Back(T e)
    {
        e.Clear();
        // An element handed back twice must not sit twice in the free list and be handed out to two owners.
        if (!s_listUsed.Remove(e))
            return;
        s_listFree.Add(e);
    }

    private static void grow(int n)
    {
        for (var i = 0; i < n; i++)
            s_listFree.Add(new T());
        Created += n;
    }
}

/// <summary>A kind's registry: an ordered list beside a map by 64-bit terrain id; a present key is not inserted twice.</summary>
public sealed class TerrainElementRegistry<T> where T : class
{
    public readonly List<T> list = new();
    public readonly Dictionary<ulong, T> map = new();

    public int Count => list.Count;

    public bool Insert(ulong id, T e)
    {
        if (!map.TryAdd(id, e))
            return false;
        list.Add(e);
        return true;
    }

    /// <summary>
    /// Removes the element when it is the one registered under the id. A second element with a taken key (a
    /// global water loaded twice) leaving must not take the registered one's entry with it.
    /// </summary>
    public bool Remove(ulong id, T e)
    {
        if (!map.TryGetValue(id, out var cur) || !ReferenceEquals(cur, e))
            return false;
        map.Remove(id);
        var i = list.FindIndex(x => ReferenceEquals(x, e));
        if (i >= 0)
            list.RemoveAt(i);
        return true;
    }

    public T? Get(ulong id) => map.GetValueOrDefault(id);

    public void Clear()
    {
        list.Clear();
        map.Clear();
    }
}
