/*
 * Pins the numeric and object helpers to exact results: float to integer map and collision units
 * and back, deep copies, hierarchy paths, generated ids and area records. The tests call the
 * static helpers directly, without a loader or a frame loop. Membership of the shared terrain
 * collection keeps xUnit from running this class in parallel with others of that collection.
 */
using Engine;
using ZK_Common;

namespace Terrain.Tests;

[Collection(TerrainCollection.Name)]
public sealed class SceneHelperTests
{
    /// <summary>
    /// Map units are hundredths. 0.125 is exact in binary, so 12.5 is a true tie: it must give 13,
    /// where rounding to even would give 12.
    /// </summary>
    [Theory]
    [InlineData(1.234f, 123)]
    [InlineData(0.125f, 13)]
    [InlineData(-0.125f, -13)]
    [InlineData(0f, 0)]
    [InlineData(-1.5f, -150)]
    public void Map_units_round_half_away_from_zero(float f, int i) => Assert.Equal(i, MapConst.ToMapInt(f));

    /// <summary>
    /// 0.1 × 5 = 0.5 must give 1 and -0.3 × 5 = -1.5 must give -2, so ties move away from zero here
    /// too.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 5)]
    [InlineData(0.1f, 1)]
    [InlineData(-0.1f, -1)]
    [InlineData(-0.3f, -2)]
    public void Collision_units_are_steps_of_a_fifth(float f, int i) => Assert.Equal(i, MapConst.ToCollideInt(f));

    [Fact]
    public void Integer_units_back_to_floats()
    {
        Assert.Equal(1.5f, MapConst.ToMapFloat(150));
        Assert.Equal(0.6f, MapConst.ToCollideFloat(3));
        MapConst.ToMapIntXZ(1.234f, -0.125f, out var x, out var z);
        Assert.Equal((123, -13), (x, z));
        MapConst.ToCollideFloatXZ(3, -5, out var fx, out var fz);
        Assert.Equal((0.6f, -1f), (fx, fz));
    }

    private sealed class Node
    {
        public string? name;
        public int[] values = [];
        public Node? next;
        public List<string> tags = new();
    }

    [Fact]
    public void Deep_copies_share_nothing_but_strings_and_values()
    {
        var a = new Node { name = "a", values = [1, 2], tags = { "x" } };
        // The self-reference makes a cycle: a copier that did not remember visited objects would
        // recurse without end. The copy's link must lead to the copy, not back to the source.
        a.next = a;

        var c = CommonUtil.DeepCopy(a)!;

        Assert.NotSame(a, c);
        Assert.Equal("a", c.name);
        Assert.Equal([1, 2], c.values);
        Assert.NotSame(a.values, c.values);
        Assert.Equal(["x"], c.tags);
        Assert.NotSame(a.tags, c.tags);
        Assert.Same(c, c.next);
        Assert.Null(CommonUtil.DeepCopy<Node>(null));
        Assert.Equal("s", CommonUtil.DeepCopy("s"));
        Assert.Equal(42, CommonUtil.DeepCopy(42));
    }

    [Fact]
    public void Paths_ids_and_area_records()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var c = new SceneObject("C");
        b.Transform.SetParent(a.Transform, false);
        c.Transform.SetParent(b.Transform, false);
        Assert.Equal("A/B/C", CommonUtil.GetGOPath(c, "/"));
        Assert.Equal("A", CommonUtil.GetGOPath(a, "/"));
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", CommonUtil.GenerateGUID());

        var p = new AreaBaseParam { name = "pond", id = 3, typeArea = AreaType.Collide, rect_Width = 7, centerZ = -4 };
        var q = new AreaBaseParam();
        q.SetParam(p);
        // Reflection compares the public fields, so a field that SetParam misses shows up once p
        // gives it a value other than its default.
        foreach (var f in typeof(AreaBaseParam).GetFields())
            Assert.Equal(f.GetValue(p), f.GetValue(q));
        q.MakeDefault();
        Assert.Equal((20, 0, 20, 20, AreaShapeType.Circle, ""), (q.circle_Radius, q.circle_InnerRadius, q.rect_Width, q.rect_AngleH, q.typeAreaShape, q.name));
        EngineObject.DestroyImmediate(a);
    }
}
