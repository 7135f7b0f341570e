using Client.World;
using ZK_Resource;

namespace EndToEnd.Tests;

/// <summary>The terrain's device classes the world takes from the level it draws at.</summary>
public sealed class WorldDeviceClassTests
{
    [Theory]
    [InlineData(1, false, false, 16384, true, true, false)]
    [InlineData(1, false, false, 16384, false, false, false)] // no low variants: a low level keeps the middle class, or the world stays empty
    [InlineData(2, true, false, 16384, false, false, false)] // the lowest device without low variants too
    [InlineData(2, true, false, 16384, true, true, false)]
    [InlineData(3, false, false, 4096, false, false, true)]
    [InlineData(3, false, true, 4096, true, true, false)]
    [InlineData(-1, false, false, 8192, false, false, true)] // never rated: judged by its memory
    [InlineData(-1, false, false, 4096, false, false, false)]
    [InlineData(2, false, false, 16384, true, false, false)]
    public void The_low_class_needs_the_worlds_low_variants(int level, bool lowest, bool lowMemory, int memory, bool lowVariants, bool low, bool high) =>
        Assert.Equal((low, high), GameWorld.DeviceClasses(level, lowest, lowMemory, memory, lowVariants));

    [Theory]
    [InlineData("resourcesab/map/terrain/world/chunk/chunk_3_2/lightmap/lightmap-0_comp_light_low.ondrel3d", true)]
    [InlineData("resourcesab/map/terrain/world/chunk/chunk_3_3/terrain_3_3_scene_3_3_low.ondrel3d", true)]
    [InlineData("resourcesab/map/terrain/world/chunk/chunk_3_2/lightmap/lightmap-0_comp_light.ondrel3d", false)]
    [InlineData("resourcesab/map/staticobject/flower_lowland.ondrel3d", false)]
    public void Low_variants_are_told_by_their_bundle_names(string bundle, bool low) =>
        Assert.Equal(low, GameWorld.HasLowVariants([new BundleFileInfo("resourcesab/ui/main.ondrel3d"), new BundleFileInfo(bundle)]));

    [Theory]
    [InlineData("low", 1)]
    [InlineData("middle", 2)]
    [InlineData("high", 3)]
    public void The_quality_switch_stands_in_for_the_device_level(string quality, int level) =>
        Assert.Equal(level, GameWorld.Level(quality));
}
