using System.Numerics;
using ContentBuilder.World;

namespace Terrain.Tests;

/// <summary>The content build's lightmap baker on a flat square of ground with one house, the sun low in the east.</summary>
public sealed class LightmapBakerTests
{
    private const int Resolution = 32;
    private const float Area = 32;

    // Toward the sun: up and to +x, so shadows fall toward -x.
    private static readonly Vector3 ToSun = Vector3.Normalize(new Vector3(1f, 0.8f, 0f));

    private static LightmapBaker Baker(bool house, float yaw = 0)
    {
        var b = new LightmapBaker((_, _) => 0f, ToSun, 64, 64);
        if (house)
            b.Add(LightmapOccluder.Box(new Vector3(16, 0, 16), 6, 6, 5, yaw));
        return b;
    }

    private static (float[] Sky, float[] Sun) Bake(LightmapBaker b) => b.Bake(0, 0, Area, Resolution, (_, _) => Vector3.UnitY);

    private static float At(float[] map, float x, float z) => map[(int)(z / Area * Resolution) * Resolution + (int)(x / Area * Resolution)];

    [Theory]
    [InlineData(0f)]
    [InlineData(45f)]
    public void A_house_shades_the_mask_on_its_side_away_from_the_sun_and_dims_the_sky_light_beside_it(float yaw)
    {
        var (sky, sun) = Bake(Baker(house: true, yaw));
        // West of the house (away from the sun), close to its wall: in its shadow.
        Assert.Equal(0f, At(sun, 10.5f, 16f));
        // East of it, facing the sun, and far to the north: lit.
        Assert.Equal(1f, At(sun, 22f, 16f));
        Assert.Equal(1f, At(sun, 16f, 29f));
        // Beside the wall less sky is seen than in the open.
        Assert.True(At(sky, 21f, 16f) < At(sky, 29f, 29f) - 0.05f, $"{At(sky, 21f, 16f)} beside against {At(sky, 29f, 29f)} open");
        Assert.True(At(sky, 2f, 29f) > 0.95f, $"open ground far off sees nearly all the sky: {At(sky, 2f, 29f)}");
    }

    [Fact]
    public void The_same_world_bakes_the_same_maps_and_without_the_house_the_ground_is_all_lit()
    {
        var first = Bake(Baker(house: true));
        var second = Bake(Baker(house: true));
        Assert.Equal(first.Sun, second.Sun);
        Assert.Equal(first.Sky, second.Sky);

        var open = Bake(Baker(house: false));
        Assert.All(open.Sun, v => Assert.Equal(1f, v));
        Assert.All(open.Sky, v => Assert.Equal(1f, v, 3));
    }

    [Fact]
    public void A_hill_between_the_sun_and_a_valley_floor_shades_it()
    {
        // A ridge along z at x = 20, 8 high: the ground just west of it lies in its shadow.
        var b = new LightmapBaker((x, _) => MathF.Max(0, 8 - MathF.Abs(x - 20) * 2), ToSun, 64, 64);
        var (_, sun) = b.Bake(0, 0, Area, Resolution, (_, _) => Vector3.UnitY);
        Assert.Equal(0f, At(sun, 12f, 16f));
        Assert.Equal(1f, At(sun, 2f, 16f));
    }
}
