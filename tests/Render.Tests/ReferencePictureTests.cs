/*
 * Renders the demo scene offscreen through the whole pipeline and judges the pixels. Two tests
 * hand the picture from DrawDemo to a named reference; the third needs no reference, because it
 * draws the same scene with and without spot shadows and compares the two pictures. A test makes
 * its own GPU world first, since building the scene and drawing it rely on the statics that world
 * resets.
 */
using Graphics.Tests;
using Quillmoor.Rendering.Demo;

namespace Render.Tests;

/// <summary>Pictures of the game's pipeline against references (GRAPHICS_UPDATE_REFERENCES=1 rewrites them).</summary>
[Collection(RenderCollection.Name)]
[Trait("Category", "GPU")]
public sealed class ReferencePictureTests
{
    private const int Width = 320;
    private const int Height = 180;

    /// <summary>
    /// The change runs after the scene is built and before the frame is drawn, so it can alter the
    /// asset or the lights. The picture is read while the target still exists, because the using
    /// declaration disposes it on return.
    /// </summary>
    private static Picture DrawDemo(RenderWorld world, Action<RenderDemoScene.Parts>? change = null)
    {
        var parts = RenderDemoScene.Build();
        using var target = new RenderTexture(new RenderTextureDescriptor(Width, Height, GraphicsFormat.R8G8B8A8_SRGB, GraphicsFormat.None), world.Gpu);
        parts.Main.TargetTexture = target;
        change?.Invoke(parts);
        RenderPipelineManager.RenderFrame(world.Gpu);
        Assert.Empty(world.Log.Errors);
        return Picture.Read(target);
    }

    [GpuFact]
    public void The_demo_scene_with_its_sky_lights_transparency_and_error_material()
    {
        using var world = new RenderWorld(gpu: true, Width, Height);
        References.AssertMatches(DrawDemo(world), "render-demo");
    }

    [GpuFact]
    public void The_demo_scene_at_half_resolution_scale_is_scaled_up_by_the_final_blit()
    {
        using var world = new RenderWorld(gpu: true, Width, Height);
        // The target stays 320 × 180, so a scale of 0.5 means a 160 × 90 scene has to be enlarged
        // to fill it.
        References.AssertMatches(DrawDemo(world, p => p.Asset.cameraQualityTypeSettings[0] = new(0.5f)), "render-demo-half");
    }

    [GpuFact]
    public void The_demo_spot_lights_past_the_first_point_lights_cast_their_shadows()
    {
        using var world = new RenderWorld(gpu: true, Width, Height);
        var parts = RenderDemoScene.Build();
        // ToList fixes the set before the loop below changes Shadows, the very property this
        // filter tests.
        var spots = Light.AllLights.Where(l => l.Type == LightType.Spot && l.Shadows != LightShadows.None).ToList();
        Assert.Equal(3, spots.Count);
        using var target = new RenderTexture(new RenderTextureDescriptor(Width, Height, GraphicsFormat.R8G8B8A8_SRGB, GraphicsFormat.None), world.Gpu);
        parts.Main.TargetTexture = target;
        // The spots come after the first 50 point lights in the light order, so their shadow entries lie past 32.
        RenderPipelineManager.RenderFrame(world.Gpu);
        // Both frames use one target, so this picture must be read before the second frame
        // overwrites it.
        var shadowed = Picture.Read(target);
        foreach (var l in spots)
            l.Shadows = LightShadows.None;
        RenderPipelineManager.RenderFrame(world.Gpu);
        var open = Picture.Read(target);
        Assert.Empty(world.Log.Errors);

        // Where a spot's shadow falls the picture is darker with shadows on; nowhere is it brighter.
        int darker = 0, brighter = 0;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var a = shadowed[x, y];
                var b = open[x, y];
                // The bytes are added as int, so the difference can go negative. A limit of 24
                // over three channels is an average of 8 per channel, which lets small rounding
                // differences pass.
                var d = a.R + a.G + a.B - (b.R + b.G + b.B);
                if (d < -24)
                    darker++;
                else if (d > 24)
                    brighter++;
            }
        }
        Assert.True(darker > 200, $"spot shadows on darken only {darker} pixels");
        Assert.True(brighter < darker / 20, $"{brighter} pixels got brighter with spot shadows on");
    }
}
