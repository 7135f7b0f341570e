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
        References.AssertMatches(DrawDemo(world, p => p.Asset.cameraQualityTypeSettings[0] = new(0.5f)), "render-demo-half");
    }
}
