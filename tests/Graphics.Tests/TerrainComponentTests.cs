using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Graphics.Tests;

/// <summary>The heightfield terrain: its queries, its levels of detail and the borders between them.</summary>
[Collection(GraphicsCollection.Name)]
public sealed class TerrainComponentTests : IDisposable
{
    private readonly GraphicsWorld _world = new();

    public void Dispose() => _world.Dispose();

    // A 5 x 5 sample grid over 8 x 8 units, heights 0 to 4: a ramp rising along x (h = x / 2) with a bump at (2, 2).
    private static TerrainData Ramp()
    {
        var d = new TerrainData { Size = new Vector3(8, 4, 8) };
        var h = new float[25];
        for (var z = 0; z < 5; z++)
        {
            for (var x = 0; x < 5; x++)
                h[z * 5 + x] = x / 2f * 2 / 4f; // x * 2 world units along, rising 1 unit per 2
        }
        h[2 * 5 + 2] = 1; // 4 units high at (4, 4)
        d.SetHeights(5, h);
        return d;
    }

    private static Terrain Place(TerrainData data, Vector3 at, int patchQuads = 32, float lodDistance = 64)
    {
        var go = new SceneObject("Terrain");
        go.Transform.Position = at;
        var t = go.AddComponent<Terrain>();
        t.PatchQuads = patchQuads;
        t.LodDistance = lodDistance;
        t.TerrainData = data;
        return t;
    }

    [Theory]
    // On the ramp away from the bump: height is x / 2 in the terrain's space; the terrain stands 10 up.
    [InlineData(1, 7, 10.5f)]
    [InlineData(7, 1, 13.5f)]
    // On top of the bump sample, and on the lower triangle of the cell beside it, which rises to the bump.
    [InlineData(4, 4, 14)]
    [InlineData(3.5f, 4.5f, 12.75f)]
    // Outside the grid the edge holds.
    [InlineData(-5, 7, 10)]
    public void HeightQueryFollowsTheDrawnTriangles(float x, float z, float expected)
    {
        var t = Place(Ramp(), new Vector3(100, 10, 200));
        Assert.Equal(expected, t.SampleHeight(new Vector3(100 + x, 0, 200 + z)), 3);
    }

    [Fact]
    public void NormalAndRayCastMeetTheSurface()
    {
        var data = Ramp();
        var t = Place(data, new Vector3(100, 10, 200));
        // The ramp rises 1 per 2 along x: its normal leans back against x.
        var n = t.SampleNormal(new Vector3(101, 0, 207));
        Assert.Equal(Vector3.Normalize(new Vector3(-0.5f, 1, 0)).X, n.X, 3);
        Assert.Equal(0, n.Z, 3);

        var collider = t.SceneObject.AddComponent<TerrainCollider>();
        collider.TerrainData = data;
        // Straight down onto the ramp, slanted onto the bump's flank, and a ray that passes above everything.
        Assert.True(collider.Raycast(new Vector3(101, 50, 207), -Vector3.UnitY, 100, out var down));
        Assert.Equal(new Vector3(101, 10.5f, 207), down.Point, new Vec3Tolerance(1e-3f));
        Assert.Equal(39.5f, down.Distance, 3);
        Assert.True(collider.Raycast(new Vector3(100.5f, 16, 204), Vector3.Normalize(new Vector3(1, -1, 0)), 100, out var slant));
        Assert.Equal(t.SampleHeight(slant.Point), slant.Point.Y, 3);
        Assert.False(collider.Raycast(new Vector3(90, 20, 204), Vector3.UnitX, 100, out _));
        // Too short to reach the ground.
        Assert.False(collider.Raycast(new Vector3(101, 50, 207), -Vector3.UnitY, 30, out _));
    }

    [Fact]
    public void TheColliderJoinsTheIndexAndMeetsRaysAndSpheresOnTheSurface()
    {
        var data = Ramp();
        var t = Place(data, new Vector3(100, 10, 200));
        var collider = t.SceneObject.AddComponent<TerrainCollider>();
        Assert.True(collider.IsRegistered);
        // No data, no ground.
        Assert.False(Physics.Raycast(new Vector3(101, 50, 207), -Vector3.UnitY, out _, 100));
        collider.TerrainData = data;
        Assert.True(Physics.Raycast(new Vector3(101, 50, 207), -Vector3.UnitY, out var down, 100));
        Assert.Same(collider, down.Collider);
        Assert.Equal(10.5f, down.Point.Y, 3);

        // A ball of radius 1 dropped on the ramp (rising 1 per 2 along x) rests where its centre is 1 off the slope.
        var slope = Vector3.Normalize(new Vector3(-0.5f, 1, 0));
        Assert.True(Physics.SphereCast(new Vector3(101, 50, 207), 1, -Vector3.UnitY, out var ball, 100));
        Assert.Same(collider, ball.Collider);
        Assert.Equal(50 - 10.5f - 1 / slope.Y, ball.Distance, 2);
        Assert.Equal(slope, ball.Normal, new Vec3Tolerance(1e-3f));

        // Half a unit into the slope, and a centre under the ground, which is pushed up out of it.
        var surface = new Vector3(101, 10.5f, 207);
        Assert.True(collider.SphereContact(surface + slope * 0.5f, 1, out var n, out var depth));
        Assert.Equal(0.5f, depth, 3);
        Assert.Equal(slope, n, new Vec3Tolerance(1e-3f));
        Assert.True(collider.SphereContact(surface - slope * 2, 1, out n, out depth));
        Assert.True(depth > 2.9f && n.Y > 0.8f, $"depth {depth}, normal {n}");
        Assert.False(collider.SphereContact(surface + slope * 1.2f, 1, out _, out _));

        // A taller ground refiles the collider's box: a level ray at 30 meets it only with the new box.
        var tall = new TerrainData { Size = new Vector3(8, 40, 8) };
        tall.SetHeights(5, data.GetHeights());
        Assert.False(Physics.Raycast(new Vector3(90, 30, 207), Vector3.UnitX, out _, 100));
        collider.TerrainData = tall;
        Assert.True(Physics.Raycast(new Vector3(90, 30, 207), Vector3.UnitX, out var level, 100));
        Assert.Equal(104, level.Point.X, 2);

        // Switched off, it leaves the index.
        collider.Enabled = false;
        Assert.False(collider.IsRegistered);
        Assert.False(Physics.Raycast(new Vector3(101, 50, 207), -Vector3.UnitY, out _, 100));
    }

    // A walking character asks the ground for contacts many times a frame: none of its questions may leave garbage.
    [Fact]
    public void ContactsAndSphereCastsOnTheColliderAllocateNothing()
    {
        var data = Ramp();
        var t = Place(data, new Vector3(100, 10, 200));
        var collider = t.SceneObject.AddComponent<TerrainCollider>();
        collider.TerrainData = data;
        var slope = Vector3.Normalize(new Vector3(-0.5f, 1, 0));
        var surface = new Vector3(101, 10.5f, 207);

        void Ask()
        {
            Assert.True(collider.SphereContact(surface + slope * 0.5f, 1, out _, out _));
            Assert.False(collider.SphereContact(surface + slope * 1.2f, 1, out _, out _));
            Assert.True(collider.SphereCast(new Vector3(101, 50, 207), 1, -Vector3.UnitY, 100, out _));
        }

        Ask();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Ask();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    // 65 x 65 samples of a wavy ground, 256 units a side.
    private static TerrainData Hills(int seed = 0, float offsetX = 0, float lift = 0)
    {
        var d = new TerrainData { Size = new Vector3(256, 40, 256) };
        var h = new float[65 * 65];
        for (var z = 0; z < 65; z++)
        {
            for (var x = 0; x < 65; x++)
            {
                var wx = offsetX + x * 4f;
                h[z * 65 + x] = 0.5f + lift / 40 + 0.25f * MathF.Sin(wx * 0.07f + seed) * MathF.Cos(z * 4f * 0.05f);
            }
        }
        d.SetHeights(65, h);
        return d;
    }

    [Theory]
    [InlineData(0, 16, 3, 0)]
    [InlineData(15.9f, 16, 3, 0)]
    [InlineData(16, 16, 3, 1)]
    [InlineData(31.9f, 16, 3, 1)]
    [InlineData(32, 16, 3, 2)]
    [InlineData(500, 16, 3, 3)]
    [InlineData(500, 16, 0, 0)]
    public void LevelsDoubleWithDistance(float distance, float lodDistance, int maxLevel, int expected) =>
        Assert.Equal(expected, Terrain.LevelForDistance(distance, lodDistance, maxLevel));

    [Fact]
    public void PatchesFarAwayCoarsenAndTheirBordersMeetTheFinerSide()
    {
        var t = Place(Hills(), Vector3.Zero, patchQuads: 16, lodDistance: 20);
        Assert.Equal(4, t.PatchCount);
        Assert.Equal(3, t.MaxLevel);
        t.UpdateLod(new Vector3(8, 30, 8));
        Assert.Equal(0, t.GetPatchLevel(0, 0));
        Assert.True(t.GetPatchLevel(3, 3) > t.GetPatchLevel(1, 0), "the far corner is coarser");
        for (var pz = 0; pz < 4; pz++)
        {
            for (var px = 0; px < 3; px++)
            {
                AssertMeet(t.GetPatchEdge(px, pz, TerrainSide.Right), t.GetPatchEdge(px + 1, pz, TerrainSide.Left));
                AssertMeet(t.GetPatchEdge(pz, px, TerrainSide.Top), t.GetPatchEdge(pz, px + 1, TerrainSide.Bottom));
            }
        }
        // The drawn mesh follows the chosen levels: fewer vertices than the full grid.
        Assert.True(t.GetPatchEdge(3, 3, TerrainSide.Top).Length < 17);
    }

    [Fact]
    public void NeighbouringTerrainsMeetAtTheirSharedEdge()
    {
        // The right terrain continues the left one's ground: their shared column of samples is the same.
        var left = Place(Hills(), Vector3.Zero, patchQuads: 16, lodDistance: 20);
        var right = Place(Hills(offsetX: 256), new Vector3(256, 0, 0), patchQuads: 16, lodDistance: 20);
        for (var z = 0; z < 65; z++)
            Assert.Equal(left.TerrainData!.GetHeight(64, z), right.TerrainData!.GetHeight(0, z), 3);
        left.SetNeighbors(null, null, right, null);
        right.SetNeighbors(left, null, null, null);
        // Over the left terrain, 56 units short of the shared edge: the right terrain's first patches are coarser.
        var camera = new Vector3(200, 30, 10);
        left.UpdateLod(camera);
        right.UpdateLod(camera);
        Assert.True(right.GetPatchLevel(0, 0) > left.GetPatchLevel(3, 0));
        Assert.Equal(0, left.GetPatchLevel(3, 0));
        for (var pz = 0; pz < 4; pz++)
            AssertMeet(left.GetPatchEdge(3, pz, TerrainSide.Right), right.GetPatchEdge(0, pz, TerrainSide.Left));

        // Unlinked, the edges take only their own levels and cracks open where the levels differ.
        left.SetNeighbors(null, null, null, null);
        right.SetNeighbors(null, null, null, null);
        left.UpdateLod(camera);
        right.UpdateLod(camera);
        var cracks = 0;
        for (var pz = 0; pz < 4; pz++)
            cracks += Gaps(left.GetPatchEdge(3, pz, TerrainSide.Right), right.GetPatchEdge(0, pz, TerrainSide.Left));
        Assert.True(cracks > 0);
    }

    [Fact]
    public void LinkedNeighboursShadeTheirSharedEdgeFromBothSides()
    {
        // One hill surface cut at x = 256; the right half stands 8 units lower with its heights 8 units up.
        var left = Place(Hills(), Vector3.Zero);
        var right = Place(Hills(offsetX: 256, lift: 8), new Vector3(256, -8, 0));
        var below = Place(Hills(), new Vector3(0, 0, -300));
        left.SetNeighbors(null, null, right, null);
        right.SetNeighbors(left, null, null, null);
        var l = left.DrawnMesh!.Normals;
        var r = right.DrawnMesh!.Normals;
        var ld = left.TerrainData!;
        var rd = right.TerrainData!;
        for (var z = 0; z < 65; z++)
        {
            // What one terrain spanning both would carry: the difference across the shared sample, 8 units wide.
            var dz = (ld.GetHeight(64, Math.Min(z + 1, 64)) - ld.GetHeight(64, Math.Max(z - 1, 0))) / (4f * (Math.Min(z + 1, 64) - Math.Max(z - 1, 0)));
            var expected = Vector3.Normalize(new Vector3(-(rd.GetHeight(1, z) - 8 - ld.GetHeight(63, z)) / 8, 1, -dz));
            AssertClose(expected, l[z * 65 + 64], "left " + z);
            AssertClose(expected, r[z * 65], "right " + z);
        }
        // An edge with no neighbour linked, or one linked across a gap, stays one-sided.
        AssertClose(ld.GetSampleNormal(0, 10), l[10 * 65]);
        left.SetNeighbors(null, null, right, below);
        AssertClose(ld.GetSampleNormal(10, 0), left.DrawnMesh!.Normals[10]);
        Assert.NotEqual(ld.GetSampleNormal(64, 10), left.DrawnMesh!.Normals[10 * 65 + 64]);
    }

    [Fact]
    public void A_grid_built_over_several_frames_ends_as_one_built_at_once_and_answers_queries_meanwhile()
    {
        var camera = new Vector3(20, 30, 10);
        var whole = Place(Hills(), Vector3.Zero, patchQuads: 16, lodDistance: 20);
        whole.UpdateLod(camera);
        var spread = Place(Hills(), new Vector3(0, 0, 1000), patchQuads: 16, lodDistance: 20);
        spread.BuildBudgetMilliseconds = 1e-6f;
        var collider = spread.SceneObject.AddComponent<TerrainCollider>();
        collider.TerrainData = spread.TerrainData;
        var frames = 0;
        while (spread.IsBuilding)
        {
            Assert.True(frames++ < 1000, "the build never ended");
            // Hidden until whole, but the ground is there for queries and for the player's feet.
            Assert.Null(spread.DrawnMesh);
            Assert.Equal(whole.SampleHeight(new Vector3(37, 0, 91)), spread.SampleHeight(new Vector3(37, 0, 1091)), 4);
            Assert.True(collider.Raycast(new Vector3(37, 100, 1091), -Vector3.UnitY, 200, out var hit));
            Assert.Equal(whole.SampleHeight(new Vector3(37, 0, 91)), hit.Point.Y, 3);
            spread.UpdateLod(camera + new Vector3(0, 0, 1000));
        }
        Assert.True(frames > 1);
        var a = whole.DrawnMesh!;
        var b = spread.DrawnMesh!;
        Assert.Equal(a.Vertices, b.Vertices);
        Assert.Equal(a.Normals, b.Normals);
        Assert.Equal(a.GetUVs(0), b.GetUVs(0));
        Assert.Equal(a.GetIndices(0), b.GetIndices(0));
        for (var pz = 0; pz < spread.PatchCount; pz++)
        {
            for (var px = 0; px < spread.PatchCount; px++)
                Assert.Equal(whole.GetPatchLevel(px, pz), spread.GetPatchLevel(px, pz));
        }
    }

    [Theory]
    // A neighbour linked before the build, while it is under way, and after it: the edge ends shaded from it alike.
    [InlineData("before")]
    [InlineData("during")]
    [InlineData("after")]
    public void A_neighbour_linked_at_any_point_of_the_build_shades_the_shared_edge(string when)
    {
        var reference = Place(Hills(), Vector3.Zero);
        var right = Place(Hills(offsetX: 256), new Vector3(256, 0, 0));
        reference.SetNeighbors(null, null, right, null);
        var expected = reference.DrawnMesh!.Normals;

        var t = Place(Hills(), Vector3.Zero);
        t.BuildBudgetMilliseconds = 1e-6f;
        if (when == "before")
            t.SetNeighbors(null, null, right, null);
        var frames = 0;
        while (t.IsBuilding)
        {
            if (when == "during" && frames == 10)
                t.SetNeighbors(null, null, right, null);
            t.UpdateLod(Vector3.Zero);
            frames++;
        }
        Assert.True(frames > 10);
        if (when == "after")
        {
            Assert.NotEqual(expected[10 * 65 + 64], t.DrawnMesh!.Normals[10 * 65 + 64]);
            t.SetNeighbors(null, null, right, null);
            // Only the edge is taken again: nothing is left to build.
            Assert.False(t.IsBuilding);
        }
        Assert.Equal(expected, t.DrawnMesh!.Normals);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual, string what = "") =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");

    // Every vertex of either edge lies on the other edge's polyline: no crack between them.
    private static void AssertMeet(Vector3[] a, Vector3[] b) => Assert.Equal(0, Gaps(a, b));

    private static int Gaps(Vector3[] a, Vector3[] b)
    {
        var gaps = 0;
        foreach (var p in a)
            gaps += OnPolyline(p, b) ? 0 : 1;
        foreach (var p in b)
            gaps += OnPolyline(p, a) ? 0 : 1;
        return gaps;
    }

    private static bool OnPolyline(Vector3 p, Vector3[] line)
    {
        for (var i = 0; i + 1 < line.Length; i++)
        {
            var a = line[i];
            var b = line[i + 1];
            var ab = b - a;
            var t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            if (Vector3.Distance(a + ab * t, p) < 1e-3f)
                return true;
        }
        return false;
    }

    [Fact]
    public void TerrainDataKeepsItsHeightsAndSplatMapsThroughABundleEntry()
    {
        var d = Ramp();
        d.SetAlphamaps(2, 5, [1, 0, 0, 0, 0, 0, 0, 0, 0, 2, 0, 0, 0, 0, 0, 0.5f, 0.5f, 0, 0, 0]);
        var back = TerrainDataSerializer.Decode(TerrainDataSerializer.Encode(d), "ramp");
        Assert.Equal(d.Size, back.Size);
        Assert.Equal(5, back.HeightmapResolution);
        for (var i = 0; i < 25; i++)
            Assert.Equal(d.GetHeights()[i], back.GetHeights()[i], 4);
        Assert.Equal((2, 5), (back.AlphamapResolution, back.AlphamapLayers));
        // Weights come back normalised: the texel of weight 2 is all layer 4; the empty texel (0, 1) is all layer 0.
        Assert.Equal(1, back.GetAlphamap(1, 0, 4), 2);
        Assert.Equal(0.5f, back.GetAlphamap(1, 1, 0), 2);
        Assert.Equal(1, back.GetAlphamap(1, 1, 0) + back.GetAlphamap(1, 1, 1), 2);

        var bytes = TerrainDataSerializer.Encode(d);
        Assert.Throws<InvalidDataException>(() => TerrainDataSerializer.Decode(bytes[..40], "cut"));
        bytes[8] = 1; // a resolution of 1
        Assert.Throws<InvalidDataException>(() => TerrainDataSerializer.Decode(bytes, "bad"));
    }

    // A copy shares the heights and splat maps until one side sets new ones (they are never written in place).
    [Fact]
    public void A_copy_of_terrain_data_and_its_original_are_set_apart()
    {
        var d = Ramp();
        float[] weights = [1, 0, 0, 0, 0, 3, 0, 1, 1, 0.5f, 0.5f, 0];
        d.SetAlphamaps(2, 3, weights);
        var heights = d.GetHeights();
        var copy = d.Clone();
        Assert.Equal(heights, copy.GetHeights());
        Assert.Equal([1, 0, 0, 0, 0, 1, 0, 0.5f, 0.5f, 0.5f, 0.5f, 0], copy.GetAlphamaps());

        copy.SetHeights(5, new float[25]);
        copy.SetAlphamaps(1, 2, [0, 1]);
        Assert.Equal(heights, d.GetHeights());
        Assert.Equal((2, 3), (d.AlphamapResolution, d.AlphamapLayers));
        Assert.Equal(1, d.GetAlphamap(1, 0, 2));
        Assert.Equal(0.5f, d.GetAlphamap(0, 1, 1));

        d.SetHeights(5, Enumerable.Repeat(1f, 25).ToArray());
        Assert.All(copy.GetHeights(), h => Assert.Equal(0, h));
        Assert.Equal([0, 1], copy.GetAlphamaps());
    }

    private sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector3 v) => 0;
    }
}
