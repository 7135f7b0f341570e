/*
 * Checks the grid arithmetic of a terrain world: the cell under a position, the cells around it or
 * to preload, and the finer levels derived from the scenes. Several tests build a config with
 * World and let TerrainUtil fill a list or object they pass in, then compare it with ids made by S
 * or with plain numbers. The neighbourhood test gets its expected cells from the simple loops of
 * Square.
 */
using System.Numerics;
using ZK_Terrain;

namespace Terrain.Tests;

[Collection(TerrainCollection.Name)]
public sealed class TerrainGridTests
{
    /// <summary>
    /// The load count is set after Init so that Init cannot override it. Each scene splits into 8 x
    /// 8 blocks.
    /// </summary>
    private static TerrainConfig World(int size, int countX, int countZ, int load = 1)
    {
        var tc = new TerrainConfig();
        tc.Init("W", size, countX, countZ);
        tc.chunkCount_Load = load;
        return tc;
    }

    private static ulong S(int x, int z) => TerrainIDGenerator.GenerateSceneID(x, z);

    /// <summary>
    /// Indices round down and clamp to the world, while posX and posZ stay raw. With blocks of 256
    /// / 8 = 32 units, x = 255.9 is block 7 of scene 0, and 5000 clamps to block 79.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 10f, 0, 0, 0)]
    [InlineData(255.9f, 256f, 0, 1, 7)]
    [InlineData(5000f, 5000f, 9, 9, 79)]
    [InlineData(-300f, 1000f, 0, 3, 0)]
    public void PositionsGiveClampedCellsOfEveryLevel(float x, float z, int sceneX, int sceneZ, int blockX)
    {
        var tc = World(256, 10, 10);
        var sptb = new TerrainSPTB();
        TerrainUtil.ParseBlock(new Vector3(x, 99, z), tc, sptb);
        Assert.Equal((sceneX, sceneZ, blockX), (sptb.SceneX(), sptb.SceneZ(), sptb.BlockX()));
        Assert.Equal(sceneX, sptb.PageX() / 2);
        Assert.Equal((x, z), (sptb.posX, sptb.posZ));
        Assert.Equal((TerrainPreloadType.None, TerrainPreloadDetailType.None), (sptb.typePreload, sptb.typePreloadDetail));
    }

    /// <summary>
    /// The second argument is a count, so 7 of 3 trims to 2. For a count of 0 the upper bound is
    /// -1, which 0 exceeds; -4 gives 0 because the lower bound wins.
    /// </summary>
    [Fact]
    public void TrimOfAnEmptyLevelGivesMinusOne()
    {
        Assert.Equal(-1, TerrainConfig.Trim(0, 0));
        Assert.Equal(0, TerrainConfig.Trim(-4, 0));
        Assert.Equal(2, TerrainConfig.Trim(7, 3));
    }

    /// <summary>
    /// The centre is the viewer's scene moved so that load cells fit on each side: scene 9 of 10
    /// with load 2 gives 10 - 1 - 2 = 7. With 2 scenes and load 1 none fits, so 0 is pushed to 1
    /// and 1 to 0.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 0, 1)]
    [InlineData(3, 1, 2, 1)]
    [InlineData(2, 1, 0, 1)] // a world narrower than the ring flips the centre
    [InlineData(2, 1, 1, 0)]
    [InlineData(10, 2, 9, 7)]
    [InlineData(10, 2, 4, 4)]
    public void TheLoadCentreKeepsTheSquareInsideTheWorld(int count, int load, int scene, int centre)
    {
        var tc = World(100, count, count, load);
        var sptb = new TerrainSPTB();
        TerrainUtil.ParseBlock(new Vector3(scene * 100 + 50, 0, scene * 100 + 50), tc, sptb);
        Assert.Equal((centre, centre), (sptb.centerX, sptb.centerZ));
    }

    /// <summary>
    /// Tests each cell within n against the bounds without shortcuts, so that it can serve as the
    /// reference; self false leaves out the centre.
    /// </summary>
    private static HashSet<(int, int)> Square(int x, int z, int n, int xMax, int zMax, bool self)
    {
        var r = new HashSet<(int, int)>();
        for (var i = x - n; i <= x + n; i++)
            for (var j = z - n; j <= z + n; j++)
                if (i >= 0 && i < xMax && j >= 0 && j < zMax && (self || i != x || j != z))
                    r.Add((i, j));
        return r;
    }

    /// <summary>
    /// Radii up to 3 overrun the small worlds on both sides. Math.Max keeps the step above 0 for a
    /// width of 1, where the loop would otherwise never end.
    /// </summary>
    public static IEnumerable<object[]> Neighbourhoods()
    {
        foreach (var (xMax, zMax) in new[] { (1, 1), (3, 3), (10, 10), (4, 7) })
            foreach (var n in new[] { 0, 1, 2, 3 })
                for (var x = 0; x < xMax; x += Math.Max(1, xMax / 3))
                    for (var z = 0; z < zMax; z += Math.Max(1, zMax / 3))
                        yield return new object[] { x, z, xMax, zMax, n };
    }

    [Theory]
    [MemberData(nameof(Neighbourhoods))]
    public void SquaresAndRingsMatchABruteForceReference(int x, int z, int xMax, int zMax, int n)
    {
        var ids = new List<ulong>();
        TerrainUtil.ParseAroundAllID(TerrainIDType.Scene, x, z, xMax, zMax, ids, n, true);
        // The set comparison below sees neither order nor duplicates, so the centre's first place
        // and the distinct count are checked apart.
        Assert.Equal(S(x, z), ids[0]);
        Assert.Equal(ids.Count, ids.Distinct().Count());
        Assert.Equal(Square(x, z, n, xMax, zMax, true).Select(c => S(c.Item1, c.Item2)).ToHashSet(), ids.ToHashSet());

        var coords = new List<TerrainCoord>();
        var rt = new TerrainRect();
        TerrainUtil.ParseAroundAllCoord(TerrainIDType.Scene, x, z, xMax, zMax, coords, rt, n, false);
        var expected = Square(x, z, n, xMax, zMax, false);
        Assert.Equal(expected.Count, coords.Count);
        Assert.Equal(expected, coords.Select(c => (c.x, c.z)).ToHashSet());
        TerrainCoordPool.Back(coords);

        var ring = new List<ulong>();
        TerrainUtil.ParseAroundID(TerrainIDType.Scene, x, z, xMax, zMax, ring, n);
        var expectedRing = n == 0
            ? new HashSet<(int, int)> { (x, z) }
            : Square(x, z, n, xMax, zMax, true).Where(c => Math.Max(Math.Abs(c.Item1 - x), Math.Abs(c.Item2 - z)) == n).ToHashSet();
        Assert.Equal(expectedRing.Count, ring.Count);
        Assert.Equal(expectedRing.Select(c => S(c.Item1, c.Item2)).ToHashSet(), ring.ToHashSet());
    }

    /// <summary>
    /// Radius 2 at the corner (9, 9) leaves 3 x 3 cells, so 9 ids join the first one. At (0, 0)
    /// only 8 of the 9 are new, giving 18.
    /// </summary>
    [Fact]
    public void TheSquareOfIdsSkipsIdsTheListAlreadyHolds()
    {
        var ids = new List<ulong> { S(1, 1) };
        TerrainUtil.ParseAroundAllID(TerrainIDType.Scene, 9, 9, 10, 10, ids, 2, true);
        Assert.Equal(10, ids.Count);
        Assert.DoesNotContain(ids.Skip(1), id => { TerrainIDGenerator.ParseSceneXZ(id, out var x, out var z); return x > 9 || z > 9 || x < 7 || z < 7; });
        TerrainUtil.ParseAroundAllID(TerrainIDType.Scene, 0, 0, 10, 10, ids, 2, true);
        Assert.Equal(18, ids.Count); // (1, 1) was there first
    }

    /// <summary>
    /// Nearness is judged inside the scene: block 15 of scene 1 is local column 7. At a corner the
    /// detail names the corner, while the type holds one edge: Top at both upper ones, Right or
    /// Bottom at the lower.
    /// </summary>
    [Theory]
    [InlineData(7, 7, TerrainPreloadType.Top, TerrainPreloadDetailType.RightTop)]
    [InlineData(0, 7, TerrainPreloadType.Top, TerrainPreloadDetailType.LeftTop)]
    [InlineData(7, 0, TerrainPreloadType.Right, TerrainPreloadDetailType.RightBottom)]
    [InlineData(0, 0, TerrainPreloadType.Bottom, TerrainPreloadDetailType.LeftBottom)]
    [InlineData(1, 4, TerrainPreloadType.Left, TerrainPreloadDetailType.None)]
    [InlineData(4, 4, TerrainPreloadType.None, TerrainPreloadDetailType.None)]
    [InlineData(15, 12, TerrainPreloadType.Right, TerrainPreloadDetailType.None)] // block of scene (1, 1)
    public void ThePreloadClassifierNamesTheNearEdge(int bx, int bz, TerrainPreloadType type, TerrainPreloadDetailType detail)
    {
        var sx = bx / 8;
        var sz = bz / 8;
        TerrainUtil.ParseScenePreload(null, bx, bz, sx, sz, 2, out var t, out var d);
        Assert.Equal((type, detail), (t, d));
    }

    /// <summary>
    /// The edge line lies load + 1 scenes away: scene 2 with load 1 gives column 0, rows 4 to 6.
    /// For scene 1 that is column -1, and the corner cells are dropped with the line.
    /// </summary>
    [Fact]
    public void ThePreloadListIsTheEdgeThenTheCornerQuadrant()
    {
        var tc = World(100, 10, 10);
        var list = new List<ulong>();
        TerrainUtil.ParseScenePreload(tc, 5, 5, 0, TerrainPreloadType.Top, TerrainPreloadDetailType.RightTop, list);
        Assert.Equal(new[] { S(5, 6), S(6, 6), S(6, 5) }, list);
        list.Clear();
        TerrainUtil.ParseScenePreload(tc, 9, 5, 0, TerrainPreloadType.Top, TerrainPreloadDetailType.RightTop, list);
        Assert.Equal(new[] { S(9, 6) }, list);
        list.Clear();
        TerrainUtil.ParseScenePreload(tc, 5, 9, 1, TerrainPreloadType.Top, TerrainPreloadDetailType.None, list);
        Assert.Empty(list);
        TerrainUtil.ParseScenePreload(tc, 1, 5, 1, TerrainPreloadType.Left, TerrainPreloadDetailType.LeftBottom, list);
        Assert.Empty(list); // the left line is outside the world
        TerrainUtil.ParseScenePreload(tc, 2, 5, 1, TerrainPreloadType.Left, TerrainPreloadDetailType.LeftBottom, list);
        Assert.Equal(new[] { S(0, 4), S(0, 5), S(0, 6), S(0, 3), S(2, 3) }, list);
    }

    /// <summary>
    /// A footprint 60 wide at x = 380 passes the world's end at 400, so it takes columns 3 and 4.
    /// The extension is the border of cells round it, clipped to the world.
    /// </summary>
    [Fact]
    public void FootprintsAndExtensionsStayOnTheGrid()
    {
        var tc = World(100, 4, 4);
        var rt = new TerrainRect();
        TerrainUtil.ParseScene(tc, new Vector2(60, 10), new Vector3(380, 0, 10), new Vector3(1, 1, 1), rt);
        Assert.Equal((3, 0, 2, 1), (rt.x, rt.z, rt.xLen, rt.zLen)); // one past the far edge on purpose
        var ext = new List<ulong>();
        TerrainUtil.ParseSceneExtend(rt, 4, 4, ext);
        Assert.Equal(new[] { S(2, 0), S(2, 1), S(3, 1) }.ToHashSet(), ext.ToHashSet());
        Assert.Equal(3, ext.Count);
    }

    /// <summary>
    /// A tile is 2 x 2 blocks, so tile (1, 2) starts at block (2, 4); the sequence comparison fixes
    /// that x runs fastest.
    /// </summary>
    [Fact]
    public void InnerCellsRunRowByRow()
    {
        var list = new List<ulong>();
        TerrainUtil.ParseTileInnerBlock(1, 2, list);
        Assert.Equal(new[] { (2, 4), (3, 4), (2, 5), (3, 5) }.Select(c => TerrainIDGenerator.GenerateBlockID(c.Item1, c.Item2)), list);
        list.Clear();
        TerrainUtil.ParseInnerBlock(1, 1, 0, list);
        Assert.Empty(list);
    }

    /// <summary>
    /// Rectangles that merely touch, here at x = 2, do not intersect. Cells compare by dividing the
    /// finer index: tile (3, 5) by 2 is page (1, 2), block (9, 17) by 8 is scene (1, 2).
    /// </summary>
    [Fact]
    public void RectanglesAndCellsIntersectByTheirRatios()
    {
        static TerrainRect R(int x, int z, int xl, int zl) => new() { x = x, z = z, xLen = xl, zLen = zl };
        Assert.False(R(0, 0, 2, 2).IsIntersect(R(2, 0, 2, 2)));
        Assert.True(R(0, 0, 2, 2).IsIntersect(R(1, 1, 2, 2)));

        static TerrainCoord C(TerrainIDType t, int x, int z) => new() { typeID = t, x = x, z = z };
        Assert.True(C(TerrainIDType.Tile, 3, 5).IsIntersect(C(TerrainIDType.Page, 1, 2)));
        Assert.True(C(TerrainIDType.Page, 1, 2).IsIntersect(C(TerrainIDType.Tile, 3, 5)));
        Assert.True(C(TerrainIDType.Block, 9, 17).IsIntersect(C(TerrainIDType.Scene, 1, 2)));
        Assert.False(C(TerrainIDType.Block, 9, 17).IsIntersect(C(TerrainIDType.Houdini, 1, 2)));

        var log = new RecordingLogHandler();
        var old = Engine.EngineLog.Handler;
        Engine.EngineLog.Handler = log;
        // The handler is process-wide, so it must be put back even when the assertion throws.
        try
        {
            Assert.False(C(TerrainIDType.Scene, 1, 2).IsBlockIntersectTile(C(TerrainIDType.Block, 1, 1)));
        }
        finally
        {
            Engine.EngineLog.Handler = old;
        }
        Assert.Equal("TerrainCoord.IsBlockIntersectTile: self type: Scene, match type: Block is not correct !", Assert.Single(log.Errors));
    }

    /// <summary>
    /// Each level halves the size and doubles the counts of the one above, down to blocks of 1000 /
    /// 8 = 125 in 24 x 16. The last column cannot be removed, and a second row makes 2 * 8 = 16
    /// block rows.
    /// </summary>
    [Fact]
    public void GridEditingKeepsTheDerivedLevels()
    {
        var tc = new TerrainConfig();
        tc.Init("W", 1000, 3, 2);
        Assert.Equal((500, 6, 4, 250, 12, 8, 125, 24, 16),
            (tc.sizePage, tc.countPageMaxX, tc.countPageMaxZ, tc.sizeTile, tc.countTileMaxX, tc.countTileMaxZ, tc.sizeBlock, tc.countBlockMaxX, tc.countBlockMaxZ));
        tc.Init("W", 256, 1, 1);
        tc.RemoveSceneX();
        Assert.Equal(1, tc.countSceneMaxX);
        tc.AddSceneZ();
        Assert.Equal(16, tc.countBlockMaxZ);
        Assert.Equal(0, TerrainConfig.GetSize(tc, TerrainLoaderLayerType.Count));
        Assert.True(TerrainConfig.ContainXZ(tc, 0, 0, 256, 0));
    }

    /// <summary>
    /// InitGlobal comes first because the pool is static and the counts are exact. After 100 gets
    /// the free list is empty; the next get adds 10 and takes 1, leaving 9. Returning all 101 gives
    /// 110.
    /// </summary>
    [Fact]
    public void ThePoolGrowsByStepsAndBackEmptiesTheCallersList()
    {
        TerrainCoordPool.InitGlobal();
        var got = new List<TerrainCoord>();
        for (var i = 0; i < 100; i++)
            got.Add(TerrainCoordPool.Get());
        Assert.Empty(TerrainCoordPool.s_listFree);
        got.Add(TerrainCoordPool.Get(TerrainIDType.Tile, 1, 2));
        Assert.Equal(9, TerrainCoordPool.s_listFree.Count);
        TerrainCoordPool.Back(got);
        Assert.Empty(got);
        Assert.Equal(110, TerrainCoordPool.s_listFree.Count);
        Assert.Empty(TerrainCoordPool.s_listUsed);
    }
}
