/*
 * Checks grass from its data to its draw calls: blades are scattered or added to a GrassGroup,
 * turned into world matrices split into batches, and submitted as instanced draws. The matrices
 * are a cache over grassPositions guarded by a dirty flag, so editing the list needs SetDirty
 * before a later frame shows the change. The last two tests check the circle-and-rectangle area
 * functions against known fractions of a disc and against sampling.
 */
using System.Numerics;
using Quillmoor;

namespace Render.Tests;

[Collection(RenderCollection.Name)]
public sealed class GrassTests
{
    /// <summary>
    /// The count rounds up and the last batch takes the remainder: 600 gives 511 and 89. An exact
    /// multiple such as 1022 must not add an empty third batch, and 0 blades give none.
    /// </summary>
    [Theory]
    [InlineData(1022, 511, new[] { 511, 511 })]
    [InlineData(600, 511, new[] { 511, 89 })]
    [InlineData(511, 511, new[] { 511 })]
    [InlineData(1, 128, new[] { 1 })]
    [InlineData(0, 511, new int[0])]
    public void Batches_are_full_but_the_last(int blades, int batchSize, int[] expected)
    {
        var n = GrassGroup.BatchCount(blades, batchSize);
        Assert.Equal(expected, Enumerable.Range(0, n).Select(k => GrassGroup.BatchLength(blades, batchSize, k)));
    }

    /// <summary>
    /// The lerp is clamped to 0..1 before use: 1.5 gives the upper end 2, -0.5 the lower end 0.5,
    /// and 0.5 gives 0.5 + 0.5 * 1.5 = 1.25. With no rotation the matrix diagonal is the scale
    /// itself.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 2f)]
    [InlineData(-0.5f, 0.5f)]
    [InlineData(0.5f, 1.25f)]
    public void Blade_scale_is_clamped_between_the_ends_of_the_range(float lerp, float expected)
    {
        var m = GrassGroup.BladeMatrix(new GrassInfo(Vector3.Zero, 0f, lerp), new Vector2(0.5f, 2f));
        Assert.Equal(expected, m.M11, 5);
        Assert.Equal(expected, m.M22, 5);
    }

    [Fact]
    public void Rebuild_places_blades_in_world_space_and_draw_submits_one_instanced_draw_per_batch()
    {
        using var world = new RenderWorld();
        VLRenderPipelineResources.RegisterShaders();
        var o = new SceneObject("Grass") { Layer = 3 };
        o.Transform.Position = new Vector3(10f, 0f, 0f);
        o.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        var g = o.AddComponent<GrassGroup>();
        Assert.Equal(511, g.instancingBatchCount);
        g.mesh = new Mesh("Blade") { Vertices = [Vector3.Zero, Vector3.UnitY, Vector3.UnitX], Triangles = [0, 1, 2] };
        g.material = new Material(Shader.Find("Vellora RP/Lit")!) { EnableInstancing = false };
        for (var i = 0; i < 600; i++)
            g.grassPositions.Add(new GrassInfo(new Vector3(1f, 0f, 0f), 90f, 0f));
        // A stale batch of the wrong length, which the rebuild must discard instead of appending
        // to.
        g.grassMatrix.Add(new Matrix4x4[7]);

        g.RebuildMatrices();
        Assert.False(g.dirty);
        // Both arrays have the full batch length although the second holds only 89 blades. Its
        // valid entries end at index 88, blade 599, which is the one checked next.
        Assert.Equal([511, 511], g.grassMatrix.Select(a => a.Length));
        // Local (1, 0, 0) under the group's 90° turn lands at (10, 0, −1); the blade's own turn does not move it.
        var p = Vector3.Transform(Vector3.Zero, g.grassMatrix[1][88]);
        Assert.Equal(10f, p.X, 4);
        Assert.Equal(-1f, p.Z, 4);

        // A material without instancing must submit nothing, even though the matrices are ready.
        g.Draw();
        Assert.Equal(0, InstancedDraws.PendingCount);
        g.material.EnableInstancing = true;
        g.Draw();
        Assert.Equal(2, InstancedDraws.PendingCount);
        // Empties the pending draws, so the zero asserted below speaks for the empty group alone.
        InstancedDraws.EndFrame();

        g.grassPositions.Clear();
        g.Draw();
        Assert.Equal(0, InstancedDraws.PendingCount);
    }

    [Fact]
    public void Frames_keep_the_matrices_until_the_group_is_marked_dirty()
    {
        using var world = new RenderWorld();
        world.Loop.Start();
        VLRenderPipelineResources.RegisterShaders();
        var g = new SceneObject("Grass").AddComponent<GrassGroup>();
        g.mesh = new Mesh("Blade") { Vertices = [Vector3.Zero, Vector3.UnitY, Vector3.UnitX], Triangles = [0, 1, 2] };
        g.material = new Material(Shader.Find("Vellora RP/Lit")!) { EnableInstancing = true };
        g.grassPositions.Add(new GrassInfo(new Vector3(1f, 0f, 0f), 0f, 0f));
        world.Loop.Step();
        var first = g.grassMatrix[0][0];

        // Changes the data without marking the group, so the next step must still show the cached
        // matrix. Only after SetDirty does the new x of 5 reach M41, where System.Numerics keeps
        // the x translation.
        g.grassPositions[0] = new GrassInfo(new Vector3(5f, 0f, 0f), 0f, 0f);
        world.Loop.Step();
        Assert.Equal(first, g.grassMatrix[0][0]);

        g.SetDirty();
        world.Loop.Step();
        Assert.Equal(5f, g.grassMatrix[0][0].M41);
    }

    [Fact]
    public void Seeded_placement_repeats_and_puts_the_global_random_state_back()
    {
        using var world = new RenderWorld();
        var g = new SceneObject("Grass").AddComponent<GrassGroup>();
        EngineRandom.InitState(99);
        // Taken before scattering and compared after it: Scatter seeds its own sequence and must
        // hand the shared generator back, or placing grass would disturb other random results.
        var state = EngineRandom.State;
        g.Scatter(7, 500);
        Assert.Equal(state, EngineRandom.State);
        // A copy is needed because the next Scatter refills the same list, which would then be
        // compared with itself.
        var first = g.grassPositions.ToArray();
        g.Scatter(7, 500);
        Assert.Equal(first, g.grassPositions);
        Assert.True(g.dirty);
        Assert.All(first, b => Assert.True(MathF.Abs(b.position.X) <= 16f && MathF.Abs(b.position.Z) <= 16f && b.scaleLerp is >= 0f and < 1f));
        g.Scatter(8, 500);
        Assert.NotEqual(first, g.grassPositions);
    }

    /// <summary>
    /// The arguments are the rectangle's x and y limits, then the circle's centre and radius. The
    /// rows cover a circle that just touches the sides, quarters and halves, a limit of negative
    /// zero, swapped limits, a shifted centre, and a rectangle clear of the circle, which gives 0.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f, -1f, 1f, 0f, 0f, 1f, MathF.PI)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 0f, 1f, MathF.PI / 4f)]
    [InlineData(-5f, 5f, -5f, 5f, 0f, 0f, 2f, MathF.PI * 4f)]
    [InlineData(-1f, 1f, 0f, 1f, 0f, 0f, 1f, MathF.PI / 2f)]
    [InlineData(-1f, 1f, -1f, -0f, 0f, 0f, 1f, MathF.PI / 2f)]
    [InlineData(1f, -1f, 1f, -1f, 0f, 0f, 1f, MathF.PI)]
    [InlineData(2f, 4f, 2f, 4f, 3f, 3f, 1f, MathF.PI)]
    [InlineData(3f, 9f, -5f, 5f, 3f, 0f, 1f, MathF.PI / 2f)]
    [InlineData(5f, 6f, 0f, 1f, 0f, 0f, 1f, 0f)]
    public void Circle_area_inside_a_rectangle(float x0, float x1, float y0, float y1, float cx, float cy, float r, float expected)
    {
        Assert.Equal(expected, MathUtil.Area(x0, x1, y0, y1, cx, cy, r), 4);
    }

    [Fact]
    public void Area_of_a_disc_inside_bounds_uses_their_x_z_rectangle_and_matches_sampling()
    {
        // The heights are deliberately extreme, as y must not matter. Relative to the centre the
        // rectangle spans -0.2 to 0.8 in x and -0.5 to 1.5 in z, so three sides cut the disc of
        // radius 0.9 and the fourth misses it.
        var bounds = Bounds.FromMinMax(new Vector3(0f, -100f, 0f), new Vector3(1f, 100f, 2f));
        var pos = new Vector3(0.2f, 50f, 0.5f);
        const float radius = 0.9f;
        var hits = 0;
        const int grid = 400;
        for (var i = 0; i < grid; i++)
        for (var j = 0; j < grid; j++)
        {
            var x = -radius + (i + 0.5f) / grid * 2f * radius;
            var z = -radius + (j + 0.5f) / grid * 2f * radius;
            if (x * x + z * z <= radius * radius && x + pos.X is >= 0f and <= 1f && z + pos.Z is >= 0f and <= 2f)
                hits++;
        }
        // Each hit stands for one cell of side 1.8 / 400 = 0.0045, sampled at its midpoint. The
        // estimate is only approximate, so two decimals are compared.
        var sampled = hits * (2f * radius / grid) * (2f * radius / grid);
        Assert.Equal(sampled, MathUtil.GetArea(bounds, pos, radius), 2);
    }
}
