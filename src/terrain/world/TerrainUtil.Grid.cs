/*
 * Turns world positions into integer cells and fills lists of cells or ids for the scene, page,
 * tile and block grids. The position parsers chain: the block overload calls the tile one, which
 * calls page and then scene, and each level divides the world position by its own cell size before
 * the configuration trims the result. The list builders append to a list the caller owns and do
 * not clear it, using TerrainCoordPool for coordinates and TerrainIDGenerator for ids. For
 * preloading, one ParseScenePreload overload classifies a block's place in its scene, and the
 * other turns that class into scene ids around a load centre.
 */
using System.Numerics;

namespace ZK_Terrain;

/// <summary>Grid functions: position to cells, footprints to rectangles, cells around a centre, inner cells and preload edges.</summary>
public static partial class TerrainUtil
{
    /// <summary>
    /// Hands the raw cells to TrimSceneXZ, which sets both results. The return value is true
    /// whatever the position, here and in the overloads built on this one, so it does not tell a
    /// caller whether the point lies on the map.
    /// </summary>
    public static bool ParseScene(Vector3 vPos, TerrainConfig tc, out int sceneX, out int sceneZ)
    {
        sceneX = sceneZ = -1;
        tc.TrimSceneXZ(cell(vPos.X, tc.sizeScene), cell(vPos.Z, tc.sizeScene), out sceneX, out sceneZ);
        return true;
    }

    public static bool ParsePage(Vector3 vPos, TerrainConfig tc, out int sceneX, out int sceneZ, out int pageX, out int pageZ)
    {
        ParseScene(vPos, tc, out sceneX, out sceneZ);
        // The raw page index comes from the world position, not from the scene found above, so it
        // counts pages across the whole map until it is trimmed.
        tc.TrimPageXZ(cell(vPos.X, tc.sizePage), cell(vPos.Z, tc.sizePage), out pageX, out pageZ);
        return true;
    }

    public static bool ParseTile(Vector3 vPos, TerrainConfig tc, out int sceneX, out int sceneZ, out int pageX, out int pageZ,
        out int tileX, out int tileZ)
    {
        ParsePage(vPos, tc, out sceneX, out sceneZ, out pageX, out pageZ);
        tc.TrimTileXZ(cell(vPos.X, tc.sizeTile), cell(vPos.Z, tc.sizeTile), out tileX, out tileZ);
        return true;
    }

    public static bool ParseBlock(Vector3 vPos, TerrainConfig tc, out int sceneX, out int sceneZ, out int pageX, out int pageZ,
        out int tileX, out int tileZ, out int blockX, out int blockZ)
    {
        ParseTile(vPos, tc, out sceneX, out sceneZ, out pageX, out pageZ, out tileX, out tileZ);
        tc.TrimBlockXZ(cell(vPos.X, tc.sizeBlock), cell(vPos.Z, tc.sizeBlock), out blockX, out blockZ);
        return true;
    }

    /// <summary>Fills the tracked position: cells, load centre and position; the preload types stay None.</summary>
    public static bool ParseBlock(Vector3 vPos, TerrainConfig tc, TerrainSPTB tsptb)
    {
        tsptb.Clear();
        ParseBlock(vPos, tc, out var sceneX, out var sceneZ, out var pageX, out var pageZ, out var tileX, out var tileZ, out var blockX, out var blockZ);
        tsptb.Update(blockX, blockZ, tileX, tileZ, pageX, pageZ, sceneX, sceneZ);
        // The centre is moved inwards near the border, so it can differ from the scene that holds
        // the position: with 8 scenes a side and a half-width of 1, scene 0 gives centre 1.
        ParseCenterCoord(sceneX, sceneZ, tc.chunkCount_Load, tc.countSceneMaxX, tc.countSceneMaxZ, out tsptb.centerX, out tsptb.centerZ);
        tsptb.posX = vPos.X;
        tsptb.posZ = vPos.Z;
        return true;
    }

    /// <summary>
    /// Limits the block to xMin up to xMax - 1, and likewise in z. With limits 8 and 16, block 3
    /// becomes 8 and block 20 becomes 15. The upper test runs last, so an empty range such as 8 to
    /// 8 gives 7.
    /// </summary>
    public static void ParseBlock(Vector3 vPos, TerrainConfig tc, int xMin, int xMax, int zMin, int zMax, out int blockX, out int blockZ)
    {
        blockX = cell(vPos.X, tc.sizeBlock);
        if (blockX < xMin)
            blockX = xMin;
        if (blockX > xMax - 1)
            blockX = xMax - 1;
        blockZ = cell(vPos.Z, tc.sizeBlock);
        if (blockZ < zMin)
            blockZ = zMin;
        if (blockZ > zMax - 1)
            blockZ = zMax - 1;
    }

    public static void ParseHoudini(TerrainConfig tc, int sceneX, int sceneZ, out int houdiniX, out int houdiniZ)
    {
        // The sizes divide as whole numbers, so r is how many scenes lie along one side of the
        // larger cell: with r equal to 4, scenes 4 to 7 give 1. sizeHoudini must be at least
        // sizeScene, or r is 0 and the next line throws.
        var r = tc.sizeHoudini / tc.sizeScene;
        houdiniX = sceneX / r;
        houdiniZ = sceneZ / r;
    }

    public static void ParseScene(TerrainConfig tc, Vector2 vSize, Vector3 vPos, Vector3 vScale, TerrainRect rtScenes) =>
        footprint(tc.sizeScene, tc.countSceneMaxX, tc.countSceneMaxZ, vSize, vPos, vScale, rtScenes);

    public static void ParseBlock(TerrainConfig tc, Vector2 vSize, Vector3 vPos, Vector3 vScale, TerrainRect rtBlocks) =>
        footprint(tc.sizeBlock, tc.countBlockMaxX, tc.countBlockMaxZ, vSize, vPos, vScale, rtBlocks);

    // A footprint reaching the far edge gives one cell past the last: consumers range-test the rectangle themselves.
    private static void footprint(float s, int countMaxX, int countMaxZ, Vector2 vSize, Vector3 vPos, Vector3 vScale, TerrainRect rt)
    {
        // vSize acts as a half extent, since it is both added to and subtracted from the centre.
        // Its Y is scaled by the Z scale because the footprint lies in the ground plane.
        var ex = vSize.X * vScale.X;
        var ez = vSize.Y * vScale.Z;
        // The low side is raised to 0 first, so the cast rounds down. For cell size 64, centre 100
        // and half extent 50, the low cell is 50 / 64 = 0 and the high cell is 150 / 64 = 2.
        rt.x = (int)(MathF.Max(vPos.X - ex, 0) / s);
        rt.z = (int)(MathF.Max(vPos.Z - ez, 0) / s);
        var xHigh = (int)(MathF.Min(vPos.X + ex, s * countMaxX) / s);
        var zHigh = (int)(MathF.Min(vPos.Z + ez, s * countMaxZ) / s);
        // Both ends count, hence the + 1: cells 0 to 2 give length 3. A footprint wholly past the
        // far edge can give a length below 1, as only its high side is capped there: low cell 10
        // and high cell 8 give -1.
        rt.xLen = xHigh - rt.x + 1;
        rt.zLen = zHigh - rt.z + 1;
    }

    /// <summary>A centre clamped so that a square of half-width extent fits; the lower bound is tested first.</summary>
    public static void ParseCenterCoord(int x, int z, int extent, int xMax, int zMax, out int centerX, out int centerZ)
    {
        centerX = clampCenter(x, extent, xMax);
        centerZ = clampCenter(z, extent, zMax);
    }

    /// <summary>
    /// Keeps v - extent and v + extent on the grid: with max 8 and extent 2, the result runs from 2
    /// to 5. This needs max to be at least 2 * extent + 1, since no centre fits a smaller grid.
    /// </summary>
    private static int clampCenter(int v, int extent, int max)
    {
        if (v < extent)
            return extent;
        if (v > max - 1 - extent)
            return max - 1 - extent;
        return v;
    }

    /// <summary>
    /// Appends the ring of cells exactly level steps out, a diagonal step counting as one, and
    /// leaves out those off the grid. At level 1 an inner cell gives 8 cells, while cell (0, 0)
    /// gives (0, 1), (1, 1) and (1, 0). Level 0 adds the centre without a range test.
    /// </summary>
    public static void ParseAroundCoord(TerrainIDType typeID, int x, int z, int xMax, int zMax, List<TerrainCoord> list, int level)
    {
        if (level == 0)
        {
            list.Add(TerrainCoordPool.Get(typeID, x, z));
            return;
        }
        for (var i = x - level; i <= x + level; i++)
        {
            if (!valid(i, 0, xMax, 1))
                continue;
            if (valid(i, z - level, xMax, zMax))
                list.Add(TerrainCoordPool.Get(typeID, i, z - level));
            if (valid(i, z + level, xMax, zMax))
                list.Add(TerrainCoordPool.Get(typeID, i, z + level));
        }
        // The two rows above already hold the corners, so the side columns start and end one cell
        // further in. Where a row falls off the grid there is no corner to skip, and the column
        // runs to the border.
        var jLo = z - level < 0 ? 0 : z - level + 1;
        var jHi = z + level > zMax - 1 ? zMax - 1 : z + level - 1;
        for (var j = jLo; j <= jHi; j++)
        {
            if (valid(x - level, j, xMax, zMax))
                list.Add(TerrainCoordPool.Get(typeID, x - level, j));
            if (valid(x + level, j, xMax, zMax))
                list.Add(TerrainCoordPool.Get(typeID, x + level, j));
        }
    }

    /// <summary>
    /// Walks the same ring in the same order as ParseAroundCoord, but stores ids. The ring yields
    /// no cell twice, yet ids that the list held before the call are not checked for.
    /// </summary>
    public static void ParseAroundID(TerrainIDType typeID, int x, int z, int xMax, int zMax, List<ulong> list, int level)
    {
        if (level == 0)
        {
            list.Add(TerrainIDGenerator.GenerateID(typeID, x, z));
            return;
        }
        for (var i = x - level; i <= x + level; i++)
        {
            if (!valid(i, 0, xMax, 1))
                continue;
            if (valid(i, z - level, xMax, zMax))
                list.Add(TerrainIDGenerator.GenerateID(typeID, i, z - level));
            if (valid(i, z + level, xMax, zMax))
                list.Add(TerrainIDGenerator.GenerateID(typeID, i, z + level));
        }
        var jLo = z - level < 0 ? 0 : z - level + 1;
        var jHi = z + level > zMax - 1 ? zMax - 1 : z + level - 1;
        for (var j = jLo; j <= jHi; j++)
        {
            if (valid(x - level, j, xMax, zMax))
                list.Add(TerrainIDGenerator.GenerateID(typeID, x - level, j));
            if (valid(x + level, j, xMax, zMax))
                list.Add(TerrainIDGenerator.GenerateID(typeID, x + level, j));
        }
    }

    /// <summary>
    /// Appends the square of half-width levelCount, cut at the map's edges, with x running fastest,
    /// and describes it in rtBlocks. The rectangle covers the centre even when includeSelf keeps it
    /// out of the list. On an 8 by 8 grid, centre (0, 3) with levelCount 2 gives x 0 to 2 and z 1
    /// to 5, so 15 cells, or 14 without the centre. A negative levelCount leaves the list and the
    /// rectangle as they were.
    /// </summary>
    public static void ParseAroundAllCoord(TerrainIDType typeID, int x, int z, int xMax, int zMax, List<TerrainCoord> list,
        TerrainRect rtBlocks, int levelCount, bool includeSelf)
    {
        var n = levelCount;
        if (n < 0)
            return;
        var xLo = Math.Max(0, x - n);
        var xHigh = x + n < xMax ? x + n : xMax - 1;
        var zLo = Math.Max(0, z - n);
        var zHigh = z + n < zMax ? z + n : zMax - 1;
        for (var zz = zLo; zz <= zHigh; zz++)
        {
            for (var xx = xLo; xx <= xHigh; xx++)
            {
                if (!includeSelf && xx == x && zz == z)
                    continue;
                list.Add(TerrainCoordPool.Get(typeID, xx, zz));
            }
        }
        rtBlocks.x = xLo;
        rtBlocks.z = zLo;
        rtBlocks.xLen = xHigh - xLo + 1;
        rtBlocks.zLen = zHigh - zLo + 1;
        rtBlocks.Setup(typeID);
    }

    /// <summary>The square of ids around a centre; an id already in the list (from before or from this call) is not added again.</summary>
    public static void ParseAroundAllID(TerrainIDType typeID, int x, int z, int xMax, int zMax, List<ulong> list, int levelCount, bool includeSelf)
    {
        if (includeSelf)
            addOnce(list, TerrainIDGenerator.GenerateID(typeID, x, z));
        // Rings grow outwards, so nearer ids stand earlier among those added. At the map's edge a
        // side is clamped rather than dropped and can pass over cells of an earlier ring, which
        // addOnce filters out.
        for (var i = 1; i <= levelCount; i++)
        {
            var xLo = Math.Max(0, x - i);
            var xHigh = Math.Min(xMax - 1, x + i);
            var zLo = Math.Max(0, z - i);
            var zHigh = Math.Min(zMax - 1, z + i);
            if (zLo <= zHigh)
            {
                for (var zz = zLo; zz <= zHigh; zz++)
                    addOnce(list, TerrainIDGenerator.GenerateID(typeID, xLo, zz));
                for (var zz = zLo; zz <= zHigh; zz++)
                    addOnce(list, TerrainIDGenerator.GenerateID(typeID, xHigh, zz));
            }
            if (xLo <= xHigh)
            {
                for (var xx = xLo; xx <= xHigh; xx++)
                    addOnce(list, TerrainIDGenerator.GenerateID(typeID, xx, zLo));
                for (var xx = xLo; xx <= xHigh; xx++)
                    addOnce(list, TerrainIDGenerator.GenerateID(typeID, xx, zHigh));
            }
        }
    }

    public static void ParseAroundAllBlockCoordByTile(int x, int z, int xMax, int zMax, List<TerrainCoord> list, int levelCount)
    {
        var n = levelCount;
        if (n < 0)
            return;
        var xLo = Math.Max(0, x - n);
        var xHigh = x + n < xMax ? x + n : xMax - 1;
        var zLo = Math.Max(0, z - n);
        var zHigh = z + n < zMax ? z + n : zMax - 1;
        const int f = TerrainSettings.s_tile2Block;
        for (var tz = zLo; tz <= zHigh; tz++)
        {
            for (var tx = xLo; tx <= xHigh; tx++)
            {
                // The offsets 0 and 1 are written out, so they cover a whole tile only while
                // s_tile2Block is 2. Tile (3, 1) then gives blocks (6, 2), (7, 2), (6, 3) and (7,
                // 3).
                list.Add(TerrainCoordPool.Get(TerrainIDType.Block, f * tx, f * tz));
                list.Add(TerrainCoordPool.Get(TerrainIDType.Block, f * tx + 1, f * tz));
                list.Add(TerrainCoordPool.Get(TerrainIDType.Block, f * tx, f * tz + 1));
                list.Add(TerrainCoordPool.Get(TerrainIDType.Block, f * tx + 1, f * tz + 1));
            }
        }
    }

    public static void ParseInnerBlock(int xOri, int zOri, int size, List<ulong> list) => inner(TerrainIDType.Block, xOri, zOri, size, list);

    public static void ParseInnerTile(int xOri, int zOri, int size, List<ulong> list) => inner(TerrainIDType.Tile, xOri, zOri, size, list);

    public static void ParseInnerPage(int xOri, int zOri, List<ulong> list) => inner(TerrainIDType.Page, xOri, zOri, 2, list);

    /// <summary>
    /// The wrappers from here on carry the grid ratios as literals, such as 2 blocks to a tile side
    /// and 8 to a scene side. They do not read TerrainSettings, so a change of ratio has to be made
    /// here as well.
    /// </summary>
    public static void ParseTileInnerBlock(int x, int z, List<ulong> list) => ParseInnerBlock(x, z, 2, list);

    public static void ParsePageInnerBlock(int x, int z, List<ulong> list) => ParseInnerBlock(x, z, 4, list);

    public static void ParsePageInnerTile(int x, int z, List<ulong> list) => ParseInnerTile(x, z, 2, list);

    public static void ParseSceneInnerBlock(int x, int z, List<ulong> list) => ParseInnerBlock(x, z, 8, list);

    public static void ParseSceneInnerTile(int x, int z, List<ulong> list) => ParseInnerTile(x, z, 4, list);

    public static void ParseSceneInnerPage(int x, int z, List<ulong> list) => ParseInnerPage(x, z, list);

    /// <summary>
    /// xOri and zOri are the parent's own index and size is the number of children along its side.
    /// Page (3, 1) with size 4 gives blocks x 12 to 15 and z 4 to 7, 16 ids in all. Nothing is
    /// range-tested, so the parent must be on the map.
    /// </summary>
    private static void inner(TerrainIDType type, int xOri, int zOri, int size, List<ulong> list)
    {
        for (var i = 0; i < size; i++)
        {
            for (var j = 0; j < size; j++)
                list.Add(TerrainIDGenerator.GenerateID(type, xOri * size + j, zOri * size + i));
        }
    }

    /// <summary>
    /// Appends the scenes one step outside the rectangle, corners included, where they are on the
    /// map. With x 2 and xLen 3, l is 1 and r is 5, so a 3 by 3 rectangle clear of the border gets
    /// 16 neighbours. Both loops visit the corners, and addOnce keeps one copy.
    /// </summary>
    public static void ParseSceneExtend(TerrainRect rtScenes, int xMax, int zMax, List<ulong> list)
    {
        var l = rtScenes.x - 1;
        var r = rtScenes.x + rtScenes.xLen;
        var b = rtScenes.z - 1;
        var t = rtScenes.z + rtScenes.zLen;
        for (var j = b; j <= t; j++)
        {
            extendAdd(l, j, xMax, zMax, list);
            extendAdd(r, j, xMax, zMax, list);
        }
        for (var i = l; i <= r; i++)
        {
            extendAdd(i, b, xMax, zMax, list);
            extendAdd(i, t, xMax, zMax, list);
        }
    }

    private static void extendAdd(int x, int z, int xMax, int zMax, List<ulong> list)
    {
        if (x >= 0 && x < xMax && z >= 0 && z < zMax)
            addOnce(list, TerrainIDGenerator.GenerateSceneID(x, z));
    }

    /// <summary>Which edge or corner of its scene a block is near; the configuration is not read.</summary>
    public static void ParseScenePreload(TerrainConfig? tc, int blockX, int blockZ, int sceneX, int sceneZ, int blockThreshold,
        out TerrainPreloadType typePreload, out TerrainPreloadDetailType typePreloadDetail)
    {
        const int n = TerrainSettings.s_scene2Block;
        // Turns the map-wide block index into a place within the scene. With 8 blocks to a scene
        // side, block 22 in scene 2 is at 22 - 16 = 6. A threshold of 2 then counts 6 and 7 as
        // near the right edge and 0 and 1 as near the left.
        var bx = blockX - sceneX * n;
        var bz = blockZ - sceneZ * n;
        var t = blockThreshold;
        // The switch below takes the first arm that matches, so its order settles the corners: Top
        // wins over both sides, Right over Bottom, and Bottom over Left. A block near the bottom
        // and the right is therefore typed Right with detail RightBottom.
        var nearTop = bz >= n - t;
        var nearBottom = bz < t;
        var nearRight = bx >= n - t;
        var nearLeft = bx < t;
        (typePreload, typePreloadDetail) = (nearTop, nearBottom, nearRight, nearLeft) switch
        {
            (true, _, _, true) => (TerrainPreloadType.Top, TerrainPreloadDetailType.LeftTop),
            (true, _, true, _) => (TerrainPreloadType.Top, TerrainPreloadDetailType.RightTop),
            (true, _, _, _) => (TerrainPreloadType.Top, TerrainPreloadDetailType.None),
            (_, true, true, _) => (TerrainPreloadType.Right, TerrainPreloadDetailType.RightBottom),
            (_, _, true, _) => (TerrainPreloadType.Right, TerrainPreloadDetailType.None),
            (_, true, _, true) => (TerrainPreloadType.Bottom, TerrainPreloadDetailType.LeftBottom),
            (_, true, _, _) => (TerrainPreloadType.Bottom, TerrainPreloadDetailType.None),
            (_, _, _, true) => (TerrainPreloadType.Left, TerrainPreloadDetailType.None),
            _ => (TerrainPreloadType.None, TerrainPreloadDetailType.None),
        };
    }

    /// <summary>The scenes beyond an edge or corner of the loaded square, edge first, without a duplicate test.</summary>
    public static void ParseScenePreload(TerrainConfig tc, int centerX, int centerZ, int extent, TerrainPreloadType typePreload,
        TerrainPreloadDetailType typePreloadDetail, List<ulong> list)
    {
        // The square should already lie inside the map, as ParseCenterCoord arranges when it fits,
        // because the strips below are tested across the border but not along it.
        var xLo = centerX - extent;
        var xHigh = centerX + extent;
        var zLo = centerZ - extent;
        var zHigh = centerZ + extent;
        var l = xLo - 1;
        var r = xHigh + 1;
        var b = zLo - 1;
        var t = zHigh + 1;
        var cx = tc.countSceneMaxX;
        var cz = tc.countSceneMaxZ;
        bool inside(int x, int z) => x >= 0 && x < cx && z >= 0 && z < cz;
        // Adds the diagonal scene and then the middle scene of the neighbouring side, both or
        // neither. Testing the diagonal is enough while the centre is on the map, since the second
        // scene takes one index from each.
        void corner(int x1, int z1, int x2, int z2)
        {
            if (!inside(x1, z1))
                return;
            list.Add(TerrainIDGenerator.GenerateSceneID(x1, z1));
            list.Add(TerrainIDGenerator.GenerateSceneID(x2, z2));
        }
        // Each guard asks whether the strip beyond that edge is on the map; if not, nothing is
        // added, not even the corner pair. With centre (3, 3), extent 1 and room all round, Top
        // with RightTop adds (2, 5), (3, 5), (4, 5), then (5, 5) and (5, 3).
        switch (typePreload)
        {
            case TerrainPreloadType.Top when t < cz:
                for (var xx = xLo; xx <= xHigh; xx++)
                    list.Add(TerrainIDGenerator.GenerateSceneID(xx, t));
                if (typePreloadDetail == TerrainPreloadDetailType.RightTop)
                    corner(r, t, r, centerZ);
                else if (typePreloadDetail == TerrainPreloadDetailType.LeftTop)
                    corner(l, t, l, centerZ);
                break;
            case TerrainPreloadType.Right when r < cx:
                for (var zz = zLo; zz <= zHigh; zz++)
                    list.Add(TerrainIDGenerator.GenerateSceneID(r, zz));
                if (typePreloadDetail == TerrainPreloadDetailType.RightBottom)
                    corner(r, b, centerX, b);
                else if (typePreloadDetail == TerrainPreloadDetailType.RightTop)
                    corner(r, t, centerX, t);
                break;
            case TerrainPreloadType.Bottom when b >= 0:
                for (var xx = xLo; xx <= xHigh; xx++)
                    list.Add(TerrainIDGenerator.GenerateSceneID(xx, b));
                if (typePreloadDetail == TerrainPreloadDetailType.RightBottom)
                    corner(r, b, r, centerZ);
                else if (typePreloadDetail == TerrainPreloadDetailType.LeftBottom)
                    corner(l, b, l, centerZ);
                break;
            case TerrainPreloadType.Left when l >= 0:
                for (var zz = zLo; zz <= zHigh; zz++)
                    list.Add(TerrainIDGenerator.GenerateSceneID(l, zz));
                if (typePreloadDetail == TerrainPreloadDetailType.LeftBottom)
                    corner(l, b, centerX, b);
                else if (typePreloadDetail == TerrainPreloadDetailType.LeftTop)
                    corner(l, t, centerX, t);
                break;
        }
    }

    /// <summary>
    /// The cast drops the fraction towards zero, so with size 64 a position of -10 still gives cell
    /// 0, while -70 gives -1.
    /// </summary>
    private static int cell(float v, float size) => (int)(v / size);

    private static bool valid(int i, int j, int xMax, int zMax) => i >= 0 && i <= xMax - 1 && j >= 0 && j <= zMax - 1;

    /// <summary>
    /// Contains scans the list from the start, so each add costs more as the list grows; the order
    /// of first insertion is kept.
    /// </summary>
    private static void addOnce(List<ulong> list, ulong id)
    {
        if (!list.Contains(id))
            list.Add(id);
    }
}
