/*
 * Hands out cell records and takes them back for reuse. InitGlobal fills the free list, Get moves
 * its first record to the used list and grows the free list when that is empty, and Back returns
 * records to the free list. Both lists are static, so all callers share one pool.
 */
namespace ZK_Terrain;

/// <summary>Pool of cell records: 100 made at start, 10 more whenever the free list runs dry; records are never released.</summary>
public static class TerrainCoordPool
{
    public static int s_countPool = 100;
    public static int s_countPool_Step = 10;
    public static readonly List<TerrainCoord> s_listFree = new();
    public static readonly List<TerrainCoord> s_listUsed = new();

    public static void InitGlobal()
    {
        s_listFree.Clear();
        s_listUsed.Clear();
        newTCs(s_countPool);
    }

    public static TerrainCoord Get()
    {
        if (s_listFree.Count == 0)
            newTCs(s_countPool_Step);
        var tc = s_listFree[0];
        s_listFree.RemoveAt(0);
        s_listUsed.Add(tc);
        return tc;
    }

    /// <summary>
    /// A record from the free list can still carry its last cell, so all three fields are written
    /// here; the overload without arguments leaves them as they were.
    /// </summary>
    public static TerrainCoord Get(TerrainIDType typeID, int x, int z)
    {
        var tc = Get();
        tc.typeID = typeID;
        tc.x = x;
        tc.z = z;
        return tc;
    }

    public static void Back(TerrainCoord tc)
    {
        var i = s_listUsed.IndexOf(tc);
        if (i >= 0)
            s_listUsed.RemoveAt(i);
        s_listFree.Add(tc);
    }

    public static void Back(List<TerrainCoord> list)
    {
        foreach (var tc in list)
            Back(tc);
        list.Clear();
    }

    public static TerrainCoord newTC() => new();

    public static void newTCs(int count)
    {
        for (var i = 0; i < count; i++)
            s_listFree.Add(newTC());
    }
}
