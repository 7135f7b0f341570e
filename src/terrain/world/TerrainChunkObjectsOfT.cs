namespace ZK_Terrain;

/// <summary>
/// A chunk's elements of one placed kind: the list in insertion order beside a map from block id to the block's
/// elements. A block's entry is made the first time the block is met and stays (possibly empty) until the map is
/// cleared. Inserting does not look for duplicates.
/// </summary>
public sealed class TerrainChunkObjects<T>(Action<T> release) : TerrainChunkObjects where T : TerrainLoaderState, ITerrainBlockElement
{
    public readonly List<T> list = new();
    public readonly Dictionary<ulong, List<T>> map = new();

    public override int Count => list.Count;

    public void Insert(T e)
    {
        var block = e.GetIDBlock();
        if (!map.TryGetValue(block, out var l))
            map[block] = l = new List<T>();
        l.Add(e);
        list.Add(e);
    }

    public void Remove(T e)
    {
        if (map.TryGetValue(e.GetIDBlock(), out var l))
            l.Remove(e);
        list.Remove(e);
    }

    /// <summary>
    /// Leaves the registries first (the element's block id is gone once it is back in its pool), then is let go
    /// whatever its state, so an element still on its way holds nothing afterwards.
    /// </summary>
    public void Delete(T e)
    {
        Remove(e);
        release(e);
    }

    public override void DeleteAll()
    {
        if (list.Count == 0)
        {
            map.Clear();
            return;
        }
        var all = list.ToArray();
        list.Clear();
        map.Clear();
        foreach (var e in all)
            release(e);
    }

    public override void PreloadAll()
    {
        foreach (var e in list)
        {
            if (e.CanPreload())
                e.Preload();
        }
    }
}
