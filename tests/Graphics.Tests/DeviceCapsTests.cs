/*
 * Pins down what DeviceCaps reports on a real offscreen OpenGL context. Each test creates a
 * GraphicsWorld with gpu set and reads the caps through world.Gpu, which throws if the world has
 * no device. The checks cover fixed facts about the API, the formats that can be rendered to, and
 * one answer that depends on the current settings.
 */
using Engine;
using Engine.Graphics;

namespace Graphics.Tests;

[Collection(GraphicsCollection.Name)]
[Trait("Category", "Gpu")]
public sealed class DeviceCapsTests
{
    [GpuFact]
    public void The_device_reports_desktop_opengl_core_with_what_the_render_paths_query()
    {
        using var world = new GraphicsWorld(gpu: true);
        var caps = world.Gpu.Caps;
        Assert.Equal(GraphicsApi.OpenGLCore, caps.Api);
        Assert.Equal("OpenGLCore", caps.ApiName);
        Assert.NotEmpty(caps.DeviceName);
        Assert.Equal(50, caps.ShaderLevel);
        Assert.True(caps.SupportsComputeShaders);
        // The clustered path needs work groups of at least 1024 invocations.
        Assert.True(caps.MaxComputeWorkGroupSize.X >= 1024 && caps.MaxComputeWorkGroupInvocations >= 1024);
        Assert.True(caps.Supports2DArrayTextures);
        Assert.True(caps.SupportsMultisampledTextures);
        // Depth direction and texture origin follow OpenGL's convention, with row zero of a
        // texture at the bottom; code that flips images or depth branches on these flags.
        Assert.False(caps.UsesReversedZBuffer);
        Assert.False(caps.UvStartsAtTop);
        Assert.False(caps.IsMobilePlatform);
        Assert.False(caps.HasHiddenSurfaceRemoval);
        Assert.True(DeviceCaps.MinimumOpenGLESVersion >= new Version(3, 1));
        Assert.Equal(GraphicsFormat.R8G8B8A8_SRGB, caps.DefaultLdrFormat);
        Assert.Equal(GraphicsFormat.B10G11R11_UFloatPack32, caps.DefaultHdrFormat);
        // The second argument is the wanted sample count: 4 must be granted in full, and 1 must
        // stay 1.
        Assert.Equal(4, caps.GetSupportedSampleCount(GraphicsFormat.R8G8B8A8_UNorm, 4));
        Assert.Equal(1, caps.GetSupportedSampleCount(GraphicsFormat.R8G8B8A8_UNorm, 1));
    }

    /// <summary>
    /// One case per format, so a failure names the format that can't be an attachment. Depth
    /// formats are in the list along with colour, float and integer ones.
    /// </summary>
    [GpuTheory]
    [InlineData(GraphicsFormat.B10G11R11_UFloatPack32)]
    [InlineData(GraphicsFormat.R16G16B16A16_SFloat)]
    [InlineData(GraphicsFormat.R32_SFloat)]
    [InlineData(GraphicsFormat.R16_SFloat)]
    [InlineData(GraphicsFormat.R8_UNorm)]
    [InlineData(GraphicsFormat.R8G8B8A8_UNorm)]
    [InlineData(GraphicsFormat.R8G8B8A8_SRGB)]
    [InlineData(GraphicsFormat.R16G16_SFloat)]
    [InlineData(GraphicsFormat.R32G32B32A32_UInt)]
    [InlineData(GraphicsFormat.R16G16B16A16_UInt)]
    [InlineData(GraphicsFormat.R32_UInt)]
    [InlineData(GraphicsFormat.D16_UNorm)]
    [InlineData(GraphicsFormat.D24_UNorm_S8_UInt)]
    public void Every_format_the_render_paths_use_can_be_rendered_to(GraphicsFormat format)
    {
        using var world = new GraphicsWorld(gpu: true);
        Assert.True(world.Gpu.Caps.IsRenderable(format));
    }

    [GpuTheory]
    [InlineData(ColorSpace.Linear, false, true)]
    [InlineData(ColorSpace.Linear, true, false)]
    [InlineData(ColorSpace.Gamma, false, false)]
    public void An_srgb_blit_is_needed_only_for_linear_shading_into_a_screen_gl_does_not_encode(ColorSpace space, bool screenSrgb, bool needed)
    {
        using var world = new GraphicsWorld(gpu: true);
        // Must come after the world is built, since its constructor resets GraphicsSettings; its
        // disposal resets them again for the next test.
        GraphicsSettings.ColorSpace = space;
        world.Gpu.ScreenIsSrgb = screenSrgb;
        // Read after both inputs are set, so the answer has to reflect the current colour space
        // and screen flag. Linear shading into a screen without sRGB encoding is the one case here
        // that needs the extra blit.
        Assert.Equal(needed, world.Gpu.Caps.MainDisplayRequiresSrgbBlit);
    }
}
