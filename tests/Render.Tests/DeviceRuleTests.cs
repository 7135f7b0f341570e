/*
 * Checks the rules that turn a device description into a rendering choice: depth mode, final-blit
 * flip, clustered variant, light limit and sRGB encoding. Each test builds a RenderDevice by hand
 * or sets a static switch, calls one static helper and compares the answer, so no frame is
 * rendered. The depth override and the display flag are static and outlive a test, so the tests
 * that set them put them back in a finally block.
 */
namespace Render.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because the
/// helpers keep static state that a parallel test could change between the set-up and the
/// assertion.
/// </summary>
[Collection(RenderCollection.Name)]
public sealed class DeviceRuleTests
{
    [Theory]
    [InlineData(RenderDeviceApi.Vulkan, "Adreno 650", DepthSetupMode.Copy)]
    [InlineData(RenderDeviceApi.Metal, "Apple A15", DepthSetupMode.Copy)]
    [InlineData(RenderDeviceApi.OpenGLES3, "Mali-G78", DepthSetupMode.Switch)]
    [InlineData(RenderDeviceApi.OpenGLES3, "Mali-T880", DepthSetupMode.Immediate)]
    [InlineData(RenderDeviceApi.OpenGLES3, "Adreno (TM) 640", DepthSetupMode.Immediate)]
    // Desktop GL would sample the depth buffer the transparent pass still writes: it copies instead.
    [InlineData(RenderDeviceApi.OpenGLCore, "llvmpipe", DepthSetupMode.Copy)]
    [InlineData(RenderDeviceApi.OpenGLCore, "Mali-G78", DepthSetupMode.Copy)]
    public void The_depth_mode_by_device(RenderDeviceApi api, string name, DepthSetupMode expected)
    {
        // Clears static state left by an earlier row or test; a leftover override would otherwise
        // win over the device in this row.
        DepthSetupModeHelper.ResetForTests();
        Assert.Equal(expected, DepthSetupModeHelper.GetDepthSetupMode(new RenderDevice(api, name)));
    }

    [Fact]
    public void An_override_wins_whatever_the_device()
    {
        try
        {
            DepthSetupModeHelper.SetOverrideDepthSetupMode(DepthSetupMode.Immediate);
            Assert.Equal(DepthSetupMode.Immediate, DepthSetupModeHelper.GetDepthSetupMode(new RenderDevice(RenderDeviceApi.Vulkan, "x")));
        }
        finally
        {
            DepthSetupModeHelper.ResetForTests();
        }
    }

    /// <summary>
    /// The camera type counts as well as the API: Vulkan flips for a Game camera but not for a
    /// SceneView one.
    /// </summary>
    [Theory]
    [InlineData(RenderDeviceApi.Vulkan, CameraType.Game, true)]
    [InlineData(RenderDeviceApi.Metal, CameraType.Game, true)]
    [InlineData(RenderDeviceApi.OpenGLES3, CameraType.Game, false)]
    [InlineData(RenderDeviceApi.OpenGLCore, CameraType.Game, false)]
    [InlineData(RenderDeviceApi.Vulkan, CameraType.SceneView, false)]
    public void The_final_blit_flips_only_where_texture_coordinates_start_at_the_top(RenderDeviceApi api, CameraType type, bool flips)
    {
        using var world = new RenderWorld();
        var camera = RenderWorld.MakeCamera();
        camera.CameraType = type;
        Assert.Equal(flips, BlitPass.NeedsFlip(camera, new RenderDevice(api, "gpu")));
    }

    /// <summary>
    /// The first three rows show that other APIs keep the variant, even at level 30 without
    /// compute. Three GLES3 rows then each miss one condition (level 45, no compute, group size
    /// 32), and the last row meets them with exactly 50 and 64.
    /// </summary>
    [Theory]
    [InlineData(RenderDeviceApi.Metal, 50, true, 1024, false)]
    [InlineData(RenderDeviceApi.Vulkan, 30, false, 0, false)]
    [InlineData(RenderDeviceApi.OpenGLCore, 50, true, 1024, false)]
    [InlineData(RenderDeviceApi.OpenGLES3, 45, true, 1024, true)]
    [InlineData(RenderDeviceApi.OpenGLES3, 50, false, 1024, true)]
    [InlineData(RenderDeviceApi.OpenGLES3, 50, true, 32, true)]
    [InlineData(RenderDeviceApi.OpenGLES3, 50, true, 64, false)]
    public void The_clustered_variant_is_off_only_on_weak_gles3_devices(RenderDeviceApi api, int level, bool compute, int groupSize, bool disabled)
    {
        Assert.Equal(disabled, PassUtilities.IsGPUPipelineDisabled(new RenderDevice(api, "gpu", level, compute, groupSize)));
    }

    /// <summary>
    /// A non-mobile device gets 128. On mobile the GLES version decides: GLES3 with minimum 3.2
    /// gives 32 and with 3.0 gives 16, while GLES2 stays at 16 although its row also passes 3.2.
    /// </summary>
    [Theory]
    [InlineData(RenderDeviceApi.OpenGLCore, false, 2, 128)]
    [InlineData(RenderDeviceApi.Vulkan, true, 2, 32)]
    [InlineData(RenderDeviceApi.OpenGLES3, true, 2, 32)]
    [InlineData(RenderDeviceApi.OpenGLES3, true, 0, 16)]
    [InlineData(RenderDeviceApi.OpenGLES2, true, 2, 16)]
    public void The_additional_light_limit_by_platform(RenderDeviceApi api, bool mobile, int minorGles, int limit)
    {
        var device = new RenderDevice(api, "gpu", IsMobile: mobile, MinimumOpenGLESVersion: new Version(3, minorGles));
        Assert.Equal(limit, LightUtil.MaxVisibleAdditionalLightsFor(device));
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void Only_the_final_copy_to_a_display_that_needs_it_encodes_srgb(bool isFinal, bool displayNeeds, bool expected)
    {
        try
        {
            PassUtilities.MainDisplayRequiresSrgbBlit = displayNeeds;
            Assert.Equal(expected, PassUtilities.RequireSRGBConversion(isFinal));
        }
        finally
        {
            PassUtilities.MainDisplayRequiresSrgbBlit = false;
        }
    }
}
