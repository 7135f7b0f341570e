namespace ZK_Terrain;

/// <summary>A rectangle of cells: the lowest cell and the number of cells along each axis.</summary>
public sealed class TerrainRect
{
    public int x;
    public int z;
    public int xLen;
    public int zLen;

    /// <summary>Turns a rectangle of cells of the given level into block units.</summary>
    public void Setup(TerrainIDType typeID)
    {
        var f = typeID switch
        {
            TerrainIDType.Scene => TerrainSettings.s_scene2Block,
            TerrainIDType.Page => TerrainSettings.s_page2Block,
            TerrainIDType.Tile => TerrainSettings.s_tile2Block,
            _ => 1,
        };
        x *= f;
        z *= f;
        xLen *= f;
        zLen *= f;
    }

    public void Setup(TerrainCoord tc, int size)
    {
        x = tc.x * size;
        z = tc.z * size;
        xLen = size;
        zLen = size;
    }

    /// <summary>Strict overlap on both axes: rectangles sharing only an edge do not intersect.</summary>
    public bool IsIntersect(TerrainRect rt) =>
        Math.Abs(2 * (x - rt.x) + xLen - rt.xLen) < Math.Abs(xLen) + Math.Abs(rt.xLen)
        && Math.Abs(2 * (z - rt.z) + zLen - rt.zLen) < Math.Abs(zLen) + Math.Abs(rt.zLen);
}
