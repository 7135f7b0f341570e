namespace ZK_Terrain;

/// <summary>Ids in insertion order with a membership map; inserting a present id or removing an absent one does nothing.</summary>
public sealed class TerrainIdSet
{
    public readonly List<ulong> list = new();
    private readonly HashSet<ulong> map = new();

    public int Count => list.Count;

    public ulong this[int i] => list[i];

    public bool Contains(ulong id) => map.Contains(id);

    public bool Insert(ulong id)
    {
        if (!map.Add(id))
            return false;
        list.Add(id);
        return true;
    }

    public bool Remove(ulong id)
    {
        if (!map.Remove(id))
            return false;
        list.Remove(id);
        return true;
    }

    public void Clear()
    {
        list.Clear();
        map.Clear();
    }
}
