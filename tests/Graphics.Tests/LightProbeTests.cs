using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Graphics.Tests;

[Collection(GraphicsCollection.Name)]
public sealed class LightProbeTests
{
    // Probes along x at 0, 1, ... whose light is red = their x, so a blend's red is its weighted x.
    private static LightProbeGroup Line(int count, float y = 0f)
    {
        var positions = new Vector3[count];
        var probes = new SphericalHarmonicsL2[count];
        for (var i = 0; i < count; i++)
        {
            positions[i] = new Vector3(i, y, 0f);
            probes[i].AddAmbientLight(new Color(i, 1f, 0f));
        }
        return new LightProbeGroup(positions, probes) { Name = "line" };
    }

    private static float RedAt(Vector3 p)
    {
        Assert.True(LightProbes.TryGetInterpolatedProbe(p, out var sh));
        return sh[0, 0];
    }

    [Theory]
    [InlineData(2f, 0f, 2f)] // on a probe: that probe
    [InlineData(0.5f, 0f, 0.5f)] // midway between the two of a pair
    [InlineData(-3f, 0f, 0f)] // beyond the end: the near end weighs most
    [InlineData(1.5f, 2f, 1.5f)] // above the middle of a symmetric set
    public void The_lookup_blends_the_nearest_probes(float x, float y, float red)
    {
        using var world = new GraphicsWorld();
        LightProbes.Set(Line(x == 0.5f ? 2 : 4));
        var got = RedAt(new Vector3(x, y, 0f));
        if (x < 0)
            Assert.InRange(got, 0f, 1f);
        else
            Assert.Equal(red, got, 4);
        // Weights sum to one: the green every probe shares comes through whole.
        Assert.True(LightProbes.TryGetInterpolatedProbe(new Vector3(x, y, 0f), out var sh));
        Assert.Equal(1f, sh[1, 0], 4);
    }

    [Fact]
    public void The_light_changes_smoothly_where_the_nearest_probes_change()
    {
        using var world = new GraphicsWorld();
        LightProbes.Set(Line(8));
        // Over x = k (k from 2 to 5) probes k − 2 and k + 2 swap as the fourth and fifth nearest; a plain blend of the
        // four nearest jumps there by about 0.04.
        for (var k = 2; k <= 5; k++)
        {
            var before = RedAt(new Vector3(k - 1e-3f, 0.2f, 0f));
            var after = RedAt(new Vector3(k + 1e-3f, 0.2f, 0f));
            Assert.True(MathF.Abs(after - before) < 0.005f, $"a jump of {after - before} at x = {k}");
        }
    }

    [Fact]
    public void The_set_is_replaced_added_to_and_removed_from_and_skips_destroyed_groups()
    {
        using var world = new GraphicsWorld();
        Assert.False(LightProbes.TryGetInterpolatedProbe(Vector3.Zero, out _));
        var a = Line(2);
        var b = Line(2, y: 10f);
        var v = LightProbes.Version;
        LightProbes.Set(a);
        Assert.True(LightProbes.Version > v);
        LightProbes.Add(b);
        LightProbes.Add(b);
        Assert.Equal([a, b], LightProbes.Groups);
        Assert.Equal(4, LightProbes.Count);
        Assert.Equal(1f, RedAt(new Vector3(1f, 10f, 0f)), 4);

        // Gone with its bundle: only the other group's two probes, nearly as far, are left to blend.
        EngineObject.DestroyImmediate(b);
        Assert.Equal(2, LightProbes.Count);
        Assert.Equal(0.5f, RedAt(new Vector3(1f, 10f, 0f)), 1);
        Assert.True(LightProbes.Remove(a));
        Assert.False(LightProbes.Remove(a));
        LightProbes.Set(a);
        LightProbes.Set(null);
        Assert.Empty(LightProbes.Groups);
    }

    [Fact]
    public void A_group_goes_through_its_bundle_bytes_unchanged()
    {
        var group = Line(3);
        var back = LightProbeSerializer.Decode(LightProbeSerializer.Encode(group), "g");
        Assert.Equal(group.Positions, back.Positions);
        Assert.Equal(group.BakedProbes, back.BakedProbes);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("magic")]
    [InlineData("version")]
    [InlineData("count")]
    [InlineData("nan")]
    public void Damaged_bytes_are_refused(string damage)
    {
        var bytes = LightProbeSerializer.Encode(Line(2));
        switch (damage)
        {
            case "truncated": bytes = bytes[..^4]; break;
            case "magic": bytes[0] = (byte)'X'; break;
            case "version": bytes[4] = 9; break;
            case "count": bytes[8] = 200; break;
            case "nan": BitConverter.GetBytes(float.NaN).CopyTo(bytes, 12 + 4); break;
        }
        Assert.Throws<InvalidDataException>(() => LightProbeSerializer.Decode(bytes, "bad"));
    }

    [Fact]
    public void A_renderer_looks_up_at_its_anchor_or_its_bounds_and_only_while_it_blends_probes_without_a_lightmap()
    {
        using var world = new GraphicsWorld();
        var o = new SceneObject("lit");
        o.Transform.Position = new Vector3(3f, 0f, 0f);
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(1f);
        var r = o.AddComponent<MeshRenderer>();
        Assert.False(r.TryGetLightProbe(out _));

        LightProbes.Set(Line(4));
        Assert.True(r.TryGetLightProbe(out var sh));
        Assert.Equal(3f, sh[0, 0], 4);
        o.Transform.Position = new Vector3(1f, 0f, 0f);
        Assert.True(r.TryGetLightProbe(out sh));
        Assert.Equal(1f, sh[0, 0], 4);

        var anchor = new SceneObject("anchor");
        anchor.Transform.Position = new Vector3(2f, 0f, 0f);
        r.ProbeAnchor = anchor.Transform;
        Assert.True(r.TryGetLightProbe(out sh));
        Assert.Equal(2f, sh[0, 0], 4);
        EngineObject.DestroyImmediate(anchor);
        Assert.Null(r.ProbeAnchor);

        // A new set is looked up again, though nothing moved.
        var other = Line(4);
        other.Set(other.Positions, other.BakedProbes.Select(p => p * 2f).ToArray());
        LightProbes.Set(other);
        Assert.True(r.TryGetLightProbe(out sh));
        Assert.Equal(2f, sh[0, 0], 4);

        r.LightmapIndex = 0;
        Assert.False(r.TryGetLightProbe(out _));
        r.LightmapIndex = -1;
        r.LightProbeUsage = LightProbeUsage.Off;
        Assert.False(r.TryGetLightProbe(out _));
    }
}
