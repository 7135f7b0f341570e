/*
 * Lights two white spheres with ambient alone and reads the pixel at each sphere's centre to tell
 * which light probe reached it. Scene installs the pipeline asset and builds the objects, Render
 * draws one frame into a texture, and At finds the pixel of a world position in that picture. The
 * test draws the same scene under one probe setting after another and holds each picture against
 * the earlier ones, so the order of its steps matters. The probes are global state, set after the
 * plain frame and cleared before the last.
 */
using System.Numerics;
using Graphics.Tests;

namespace Render.Tests;

/// <summary>Moving objects of the game's lit shader take their ambient from the light probes around them.</summary>
[Collection(RenderCollection.Name)]
[Trait("Category", "GPU")]
public sealed class LightProbePictureTests
{
    private const int Size = 96;

    private static SphericalHarmonicsL2 Sky(Color color)
    {
        var sh = new SphericalHarmonicsL2();
        sh.AddAmbientLight(color);
        return sh;
    }

    /// <summary>Two white spheres of one instanced material side by side, no sun: the ambient alone lights them.</summary>
    private static (Camera Camera, MeshRenderer Left, MeshRenderer Right) Scene()
    {
        RenderPipelineManager.CurrentAsset = new VLRenderPipelineAsset
        {
            m_renderPipelineResources = VLRenderPipelineResources.CreateDefault(),
            rendererDataList = [new CommonSceneRendererData { useGPUPipeline = false, enableScreenDistortion = false }],
            cameraQualityTypeSettings = [new(1f)],
        };
        var camera = RenderWorld.MakeCamera();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        var sphere = Primitives.Sphere(0.8f);
        var left = MeshShapes.Make(sphere, new Vector3(-1.5f, 0f, 5f), color: Color.White);
        var right = MeshShapes.Make(sphere, new Vector3(1.5f, 0f, 5f), color: Color.White);
        // Make gives each sphere its own material, so the right one has to take over the left
        // one's before the two can go out in one instanced draw.
        left.SharedMaterial!.EnableInstancing = true;
        right.SharedMaterial = left.SharedMaterial;
        return (camera, left, right);
    }

    private static Picture Render(RenderWorld world, Camera camera)
    {
        using var target = new RenderTexture(new RenderTextureDescriptor(Size, Size, GraphicsFormat.R8G8B8A8_SRGB, GraphicsFormat.None), world.Gpu);
        camera.TargetTexture = target;
        world.Gpu.BeginFrame();
        RenderPipelineManager.RenderFrame(world.Gpu);
        // The target is disposed on return, so the camera must let go of it first; the pixels are
        // read while it still exists.
        camera.TargetTexture = null;
        Assert.Empty(world.Log.Errors);
        return Picture.Read(target);
    }

    /// <summary>
    /// Viewport y grows upwards and picture rows grow downwards, hence the flip: viewport (0.25,
    /// 0.75) is column 24, row 24 of 96. The position must lie inside the view, since a viewport x
    /// of 1 would give column 96, one past the last.
    /// </summary>
    private static (byte R, byte G, byte B, byte A) At(Picture p, Camera camera, Vector3 world)
    {
        var v = camera.WorldToViewportPoint(world);
        return p[(int)(v.X * Size), (int)((1f - v.Y) * Size)];
    }

    // Instanced and single draws of one object may differ in the last bit.
    private static void AssertNear((byte R, byte G, byte B, byte A) want, (byte R, byte G, byte B, byte A) got) =>
        Assert.True(Math.Abs(want.R - got.R) <= 2 && Math.Abs(want.G - got.G) <= 2 && Math.Abs(want.B - got.B) <= 2, $"{got} is not {want}");

    [GpuFact]
    public void A_red_and_a_blue_probe_tint_the_sphere_next_to_each_and_without_probes_both_take_the_scene_ambient()
    {
        using var world = new RenderWorld(gpu: true, Size, Size);
        var (camera, left, right) = Scene();
        var l = left.Transform.Position;
        var r = right.Transform.Position;

        var plain = Render(world, camera);
        var (pl, pr) = (At(plain, camera, l), At(plain, camera, r));
        AssertNear(pl, pr);
        Assert.True(world.Gpu.Stats.InstancedDrawCalls > 0, "without probes the two spheres go out in one instanced draw");

        var group = new LightProbeGroup([new Vector3(-2f, 0f, 5f), new Vector3(2f, 0f, 5f)], [Sky(new Color(1f, 0f, 0f)), Sky(new Color(0f, 0f, 1f))]);
        LightProbes.Set(group);
        try
        {
            var lit = Render(world, camera);
            var (red, blue) = (At(lit, camera, l), At(lit, camera, r));
            // Neither probe holds any green, so green is held to 40. The far probe's colour may
            // reach 80, because a sphere at 1.5 units from the middle lies between the probes at
            // -2 and 2 and blends both.
            Assert.True(red.R > 150 && red.G < 40 && red.B < 80, $"left {red}");
            Assert.True(blue.B > 150 && blue.G < 40 && blue.R < 80, $"right {blue}");

            // Off: the sphere goes back to the scene's ambient, whatever probes there are.
            left.LightProbeUsage = LightProbeUsage.Off;
            var off = Render(world, camera);
            AssertNear(pl, At(off, camera, l));
            AssertNear(blue, At(off, camera, r));

            // Anchored at the blue probe, the left sphere is lit as the right one.
            left.LightProbeUsage = LightProbeUsage.BlendProbes;
            left.ProbeAnchor = right.Transform;
            var anchored = Render(world, camera);
            var moved = At(anchored, camera, l);
            Assert.True(moved.B > 150 && moved.R < 80, $"anchored left {moved}");
        }
        finally
        {
            // The probe group is static and outlives this world, so it is cleared even when an
            // assertion above throws.
            LightProbes.Clear();
        }

        // The left sphere still asks for blended probes and still has its anchor here, so only the
        // cleared group can bring the plain ambient back.
        var again = Render(world, camera);
        AssertNear(pl, At(again, camera, l));
    }
}
