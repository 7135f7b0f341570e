using System.Numerics;
using Graphics.Tests;

namespace Render.Tests;

/// <summary>
/// What the low level leaves out must not show: without the depth prepass the opaque objects still hide each other
/// as before, and the sun's four-tap shadow filter keeps the shadow where and as dark as the nine-tap kernel does.
/// </summary>
[Collection(RenderCollection.Name)]
[Trait("Category", "GPU")]
public sealed class LowLevelFrameTests
{
    private const int Width = 320;
    private const int Height = 180;

    /// <summary>A plane, boxes standing in front of each other (drawn in an order that is not front to back) and a low sun.</summary>
    private static void Build()
    {
        var camera = RenderWorld.MakeCamera("Main");
        camera.FieldOfView = 55f;
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 200f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        var data = camera.GetVLAdditionalCameraData();
        data.PostProcessEnabled = false;
        data.MaxShadowDistance = 40f;
        camera.SceneObject.Transform.Position = new Vector3(0f, 3f, -9f);
        camera.SceneObject.Transform.LookAt(new Vector3(0f, 0.5f, 0f));

        RenderSettings.AmbientSkyColor = RenderSettings.AmbientEquatorColor = RenderSettings.AmbientGroundColor = new Color(0.4f, 0.4f, 0.4f);
        var sun = RenderWorld.MakeLight(LightType.Directional, Vector3.Zero, intensity: 2f);
        sun.SceneObject.Transform.EulerAngles = new Vector3(30f, 150f, 0f);
        sun.Shadows = LightShadows.Soft;
        RenderSettings.Sun = sun;

        MeshShapes.Make(Primitives.Plane(80f, 4), Vector3.Zero, color: Color.White);
        MeshShapes.Make(Primitives.Cube(1f), new Vector3(0.6f, 1f, 3f), color: new Color(0f, 0f, 1f), scale: 2f);
        MeshShapes.Make(Primitives.Cube(1f), new Vector3(0f, 0.5f, 0f), color: new Color(1f, 0f, 0f));
        MeshShapes.Make(Primitives.Sphere(), new Vector3(-0.4f, 0.6f, -1.5f), color: new Color(0f, 1f, 0f));
    }

    private static Picture Draw(RenderWorld world, bool depthPrepass, bool fastShadowFilter)
    {
        // A new asset each time: the renderer lays out its passes when it is made.
        RenderPipelineManager.CurrentAsset = new VLRenderPipelineAsset
        {
            m_renderPipelineResources = VLRenderPipelineResources.CreateDefault(),
            rendererDataList =
            [
                new CommonSceneRendererData
                {
                    useGPUPipeline = false,
                    enableScreenDistortion = false,
                    depthPrepass = depthPrepass,
                    shadowQualitySetting = ShadowQualitySetting.Default with
                    {
                        cascadeCount = CascadeCount._2,
                        mainLightShadowmapResolution = 512,
                        fastShadowFilter = fastShadowFilter,
                    },
                },
            ],
            cameraQualityTypeSettings = [new(1f)],
        };
        using var screen = new RenderTexture(new RenderTextureDescriptor(Width, Height, GraphicsFormat.R8G8B8A8_SRGB, GraphicsFormat.None), world.Gpu);
        world.Gpu.ScreenTexture = screen;
        RenderPipelineManager.RenderFrame(world.Gpu);
        world.Gpu.ScreenTexture = null;
        Assert.Empty(world.Log.Errors);
        return Picture.Read(screen);
    }

    private static (double Mean, int Max) Difference(Picture a, Picture b)
    {
        long sum = 0;
        var max = 0;
        for (var i = 0; i < a.Rgba.Length; i++)
        {
            var d = Math.Abs(a.Rgba[i] - b.Rgba[i]);
            sum += d;
            max = Math.Max(max, d);
        }
        return (sum / (double)a.Rgba.Length, max);
    }

    [GpuFact]
    public void Without_the_depth_prepass_the_objects_hide_each_other_as_with_it()
    {
        using var world = new RenderWorld(gpu: true, Width, Height);
        Build();
        var with = Draw(world, depthPrepass: true, fastShadowFilter: false);
        var without = Draw(world, depthPrepass: false, fastShadowFilter: false);
        // All three objects are in view.
        int red = 0, green = 0, blue = 0;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var c = with[x, y];
                red += c.R > c.G + c.B + 8 ? 1 : 0;
                green += c.G > c.R + c.B + 8 ? 1 : 0;
                blue += c.B > c.R + c.G + 8 ? 1 : 0;
            }
        }
        Assert.True(Math.Min(red, Math.Min(green, blue)) > 100, $"objects in view: red {red}, green {green}, blue {blue} pixels");
        var (mean, max) = Difference(with, without);
        Assert.True(mean < 0.05 && max <= 8, $"the frames differ: mean {mean:0.000}, most {max}");
    }

    [GpuFact]
    public void The_four_tap_shadow_filter_keeps_the_shadow_where_and_as_dark_as_the_nine_tap_kernel()
    {
        using var world = new RenderWorld(gpu: true, Width, Height);
        Build();
        var nine = Draw(world, depthPrepass: true, fastShadowFilter: false);
        var four = Draw(world, depthPrepass: true, fastShadowFilter: true);
        static int Shadowed(Picture p)
        {
            var n = 0;
            for (var y = 0; y < Height; y++)
            {
                for (var x = 0; x < Width; x++)
                {
                    var c = p[x, y];
                    // The white plane in shadow: grey, darker than lit.
                    if (c.R == c.G && c.G == c.B && c.R is > 0 and < 150)
                        n++;
                }
            }
            return n;
        }
        var inNine = Shadowed(nine);
        var inFour = Shadowed(four);
        Assert.True(inNine > Width * Height / 100, $"no shadow on the plane ({inNine} pixels)");
        Assert.True(Math.Abs(inFour - inNine) <= inNine / 10, $"shadowed pixels: {inFour} with four taps, {inNine} with nine");
        var (mean, max) = Difference(nine, four);
        // Only the shadows' edges differ, a little wider or narrower; but they do: the level's filter is the one drawn.
        Assert.True(mean < 1.0, $"the filters' frames differ too much: mean {mean:0.000}, most {max}");
        Assert.True(max > 0, "the four-tap filter drew the same frame as the nine-tap kernel");
    }
}
