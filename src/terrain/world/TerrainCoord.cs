/*
 * Represents a cell by its level and its two indexes, and tests whether two cells overlap.
 * IsIntersect accepts any two levels: equal levels need equal indexes, and different grid levels
 * are ordered fine to coarse and passed to the method for that pair. Each of those methods hands
 * its ratio to pair, which checks the levels, logs an error when it rejects them, and otherwise
 * leaves the index arithmetic to isIntersect.
 */
using Engine;

namespace ZK_Terrain;

/// <summary>One grid cell of a level; records come from <see cref="TerrainCoordPool"/>.</summary>
public sealed class TerrainCoord
{
    public TerrainIDType typeID;
    public int x;
    public int z;

    public void Clear()
    {
    }

    /// <summary>
    /// The id is built from the level and both indexes, so set all three before asking for it.
    /// </summary>
    public ulong ToID() => TerrainIDGenerator.GenerateID(typeID, x, z);

    public bool IsIntersect(TerrainCoord tc)
    {
        if (typeID == tc.typeID)
            return x == tc.x && z == tc.z;
        // A type outside the four grid levels can match just its own type, through the test above.
        if (!isCell(typeID) || !isCell(tc.typeID))
            return false;
        // Puts the finer cell first, so the order of the two cells does not matter; this relies on
        // finer levels having lower enum values.
        var (fine, coarse) = typeID < tc.typeID ? (this, tc) : (tc, this);
        return (fine.typeID, coarse.typeID) switch
        {
            (TerrainIDType.Block, TerrainIDType.Tile) => fine.IsBlockIntersectTile(coarse),
            (TerrainIDType.Block, TerrainIDType.Page) => fine.IsBlockIntersectPage(coarse),
            (TerrainIDType.Block, TerrainIDType.Scene) => fine.IsBlockIntersectScene(coarse),
            (TerrainIDType.Tile, TerrainIDType.Page) => fine.IsTileIntersectPage(coarse),
            (TerrainIDType.Tile, TerrainIDType.Scene) => fine.IsTileIntersectScene(coarse),
            _ => fine.IsPageIntersectScene(coarse),
        };
    }

    public bool IsBlockIntersectTile(TerrainCoord tc) =>
        pair(tc, TerrainIDType.Block, TerrainIDType.Tile, TerrainSettings.s_tile2Block, "TerrainCoord.IsBlockIntersectTile: self type: ");

    public bool IsBlockIntersectPage(TerrainCoord tc) =>
        pair(tc, TerrainIDType.Block, TerrainIDType.Page, TerrainSettings.s_page2Block, "TerrainCoord.IsBlockIntersectPage: self type: ");

    public bool IsBlockIntersectScene(TerrainCoord tc) =>
        pair(tc, TerrainIDType.Block, TerrainIDType.Scene, TerrainSettings.s_scene2Block, "TerrainCoord.IsBlockIntersectScene: self type: ");

    public bool IsTileIntersectPage(TerrainCoord tc) =>
        pair(tc, TerrainIDType.Tile, TerrainIDType.Page, TerrainSettings.s_page2Tile, "TerrainCoord.IsTileIntersectPage: self type: ");

    public bool IsTileIntersectScene(TerrainCoord tc) =>
        pair(tc, TerrainIDType.Tile, TerrainIDType.Scene, TerrainSettings.s_scene2Tile, "TerrainCoord.IsTileIntersectScene: self type: ");

    public bool IsPageIntersectScene(TerrainCoord tc) =>
        pair(tc, TerrainIDType.Page, TerrainIDType.Scene, TerrainSettings.s_scene2Page, "TerrainCoord.IsPageIntersectScene: self type: ");

    /// <summary>
    /// Scales the fine index down by integer division: with size 8, fine cell (13, 5) lies in
    /// coarse cell (1, 0). size must not be 0, and indexes are expected to be 0 or more, since the
    /// division rounds toward zero.
    /// </summary>
    public static bool isIntersect(int xBase, int zBase, int x, int z, int size) => x == xBase / size && z == zBase / size;

    // The guard lets the test go on when either side has the kind of its name.
    private bool pair(TerrainCoord tc, TerrainIDType fine, TerrainIDType coarse, int ratio, string prefix)
    {
        if (typeID != fine && tc.typeID != coarse)
        {
            EngineLog.LogError(prefix + TerrainSettings.KindName(typeID) + ", match type: " + TerrainSettings.KindName(tc.typeID) + " is not correct !");
            return false;
        }
        return isIntersect(x, z, tc.x, tc.z, ratio);
    }

    private static bool isCell(TerrainIDType t) => t is TerrainIDType.Block or TerrainIDType.Tile or TerrainIDType.Page or TerrainIDType.Scene;
}
