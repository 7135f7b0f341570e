/*
 * Draws one lit scene under different renderer settings and compares the pictures with each other
 * instead of with stored images. Scene builds the lights and objects, and Render installs a new
 * pipeline asset and draws through it. Frame draws with the asset already installed, so what its
 * renderer keeps between frames stays in use; the cluster reuse test rests on that difference.
 * Besides pixels, the tests check the names of the passes that ran and the counters of cluster
 * work.
 */
using System.Numerics;
using Graphics.Tests;

namespace Render.Tests;

/// <summary>
/// The tests write statics such as the current pipeline asset, the sun and the pass log. Classes
/// that share an xUnit collection do not run in parallel with each other, which keeps those writes
/// apart.
/// </summary>
[Collection(RenderCollection.Name)]
[Trait("Category", "GPU")]
public sealed class LightingPathTests
{
    private const int Size = 96;

    private static void Install(CommonSceneRendererData data) =>
        RenderPipelineManager.CurrentAsset = new VLRenderPipelineAsset
        {
            m_renderPipelineResources = VLRenderPipelineResources.CreateDefault(),
            rendererDataList = [data],
            cameraQualityTypeSettings = [new(1f)],
        };

    /// <summary>A cube on a plane under a shadowing sun, a shadowing spot light and five point lights.</summary>
    private static Camera Scene()
    {
        var camera = RenderWorld.MakeCamera();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.1f, 0.1f, 0.1f);
        camera.FarClipPlane = 50f;
        camera.SceneObject.Transform.Position = new Vector3(0f, 7f, -7f);
        camera.SceneObject.Transform.LookAt(Vector3.Zero);
        MeshShapes.Make(Primitives.Plane(10f, 4), Vector3.Zero, color: new Color(0.8f, 0.8f, 0.8f));
        MeshShapes.Make(Primitives.Cube(1.5f), new Vector3(0f, 0.75f, 0f), color: new Color(0.9f, 0.4f, 0.3f));
        var sun = RenderWorld.MakeLight(LightType.Directional, Vector3.Zero, 0.8f);
        sun.SceneObject.Transform.EulerAngles = new Vector3(45f, 30f, 0f);
        sun.Shadows = LightShadows.Hard;
        RenderSettings.Sun = sun;
        var spot = RenderWorld.MakeLight(LightType.Spot, new Vector3(-3f, 4f, -2f), 8f, 12f);
        spot.SceneObject.Transform.LookAt(new Vector3(0f, 0.5f, 0f));
        spot.SpotAngle = 50f;
        spot.Shadows = LightShadows.Soft;
        for (var i = 0; i < 5; i++)
        {
            // Spaces the five lights 72 degrees apart on a circle of radius 3 around the cube;
            // light 1, for example, stands at about x 0.93, z 2.85. The float divisor matters, as
            // an integer division would give 0 for all five.
            var a = i / 5f * MathF.Tau;
            var l = RenderWorld.MakeLight(LightType.Point, new Vector3(MathF.Cos(a) * 3f, 0.5f, MathF.Sin(a) * 3f), 2f, 2.5f);
            // The remainder binds before the subtraction: even lights get (0, 0.5, 1) and odd ones
            // (1, 0.5, 0), so neighbours differ in colour, except lights 4 and 0, which are both
            // even.
            l.Color = new Color(i % 2, 0.5f, 1f - i % 2);
        }
        return camera;
    }

    private static Picture Render(RenderWorld world, Camera camera, CommonSceneRendererData data)
    {
        Install(data);
        return Frame(world, camera);
    }

    /// <summary>One more frame of the installed renderer.</summary>
    private static Picture Frame(RenderWorld world, Camera camera)
    {
        using var target = new RenderTexture(new RenderTextureDescriptor(Size, Size, GraphicsFormat.R8G8B8A8_SRGB, GraphicsFormat.None), world.Gpu);
        camera.TargetTexture = target;
        RenderPipelineManager.RenderFrame(world.Gpu);
        camera.TargetTexture = null;
        Assert.Empty(world.Log.Errors);
        return Picture.Read(target);
    }

    /// <summary>
    /// Mean of the red, green and blue bytes on a scale of 0 to 255, with alpha skipped. A 96 by 96
    /// picture has 36864 bytes, so the sum is divided by 9216 pixels times 3 channels.
    /// </summary>
    private static double Brightness(Picture p)
    {
        double sum = 0;
        for (var i = 0; i < p.Rgba.Length; i += 4)
            sum += p.Rgba[i] + p.Rgba[i + 1] + p.Rgba[i + 2];
        return sum / (p.Rgba.Length / 4 * 3);
    }

    [GpuFact]
    public void The_clustered_and_the_per_object_paths_give_the_same_picture()
    {
        using var world = new RenderWorld(gpu: true, Size, Size);
        var camera = Scene();
        var gpu = Render(world, camera, new CommonSceneRendererData { useGPUPipeline = true, enableScreenDistortion = false });
        var cpu = Render(world, camera, new CommonSceneRendererData { useGPUPipeline = false, enableScreenDistortion = false });

        var (bad, max) = gpu.Compare(cpu, 3);
        // A fraction of 0.002 allows 18 of the 9216 pixels to differ.
        Assert.True(bad < 0.002, $"{bad:P2} of the pixels differ, by up to {max}");
        // Not a blank frame: the point lights add colour to the plane.
        Assert.InRange(Brightness(gpu), 30.0, 250.0);
    }

    [GpuFact]
    public void Sun_and_spot_shadows_darken_the_picture_and_are_gone_when_the_renderer_turns_them_off()
    {
        using var world = new RenderWorld(gpu: true, Size, Size);
        var camera = Scene();
        var log = PassNames.Log = new List<string>();
        var shadowed = Render(world, camera, new CommonSceneRendererData { enableScreenDistortion = false });
        Assert.Contains(DirectionalStandardShadowPass.PassName, log);
        Assert.Contains(AdditionalLightsShadowPass.PassName, log);
        // The shadow maps have to be drawn before the camera's own passes, which sample them.
        Assert.True(log.IndexOf(AdditionalLightsShadowPass.PassName) < log.IndexOf("Camera Setup"));
        // Empties the same list the passes write to, so the checks below see the names of the
        // second frame alone.
        log.Clear();
        var off = new CommonSceneRendererData { enableScreenDistortion = false };
        off.shadowQualitySetting.shadowCastEnabled = false;
        var lit = Render(world, camera, off);
        Assert.DoesNotContain(DirectionalStandardShadowPass.PassName, log);
        Assert.DoesNotContain(AdditionalLightsShadowPass.PassName, log);

        var (bad, _) = shadowed.Compare(lit, 8);
        // The cube's shadows cover a few hundred of the 9216 pixels.
        Assert.True(bad > 0.004, $"only {bad:P2} of the pixels changed with shadows");
        // The mean runs over the whole picture, so a small shadow moves it little: 100 pixels that
        // each lose 50 levels lower it by only about 0.54.
        Assert.True(Brightness(shadowed) < Brightness(lit) - 0.2);
        // Shadows only take light away.
        for (var i = 0; i < shadowed.Rgba.Length; i++)
            Assert.True(shadowed.Rgba[i] <= lit.Rgba[i] + 3, $"byte {i}: {shadowed.Rgba[i]} > {lit.Rgba[i]}");
    }

    [GpuFact]
    public void Two_cascades_give_the_same_shadows_as_one_near_the_camera()
    {
        using var world = new RenderWorld(gpu: true, Size, Size);
        var camera = Scene();
        var one = Render(world, camera, new CommonSceneRendererData { enableScreenDistortion = false });
        var two = new CommonSceneRendererData { enableScreenDistortion = false };
        two.shadowQualitySetting.cascadeCount = CascadeCount._2;
        // Set after the one-cascade picture is drawn, so it affects the second picture alone.
        camera.GetVLAdditionalCameraData().ShadowSetting = new ShadowSetting(100f, 0.25f);
        var cascaded = Render(world, camera, two);
        // Shadow edges may land a little differently when the map is split, so this comparison is
        // looser than the others: up to 276 pixels may differ.
        var (bad, max) = one.Compare(cascaded, 12);
        Assert.True(bad < 0.03, $"{bad:P2} of the pixels differ, by up to {max}");
    }

    [GpuFact]
    public void A_standing_frame_reuses_the_cluster_lists_and_the_frame_after_a_light_or_the_camera_moves_shows_them_anew()
    {
        using var world = new RenderWorld(gpu: true, Size, Size);
        var camera = Scene();
        var mover = RenderWorld.MakeLight(LightType.Point, new Vector3(-3f, 0.5f, 2f), 4f, 3f);
        mover.Color = new Color(0f, 1f, 0f);
        // Returns new data on each call, and Render wraps it in a new asset, so every picture
        // drawn with it starts from a renderer with no earlier cluster lists.
        CommonSceneRendererData Clustered() => new() { useGPUPipeline = true, enableScreenDistortion = false };
        var there = new Vector3(3f, 0.5f, -2f);
        var aside = new Vector3(-1.5f, 7f, -7f);

        // What renderers that never saw the earlier frames draw for the two changed scenes.
        mover.SceneObject.Transform.Position = there;
        var freshMoved = Render(world, camera, Clustered());
        camera.SceneObject.Transform.Position = aside;
        camera.SceneObject.Transform.LookAt(Vector3.Zero);
        var freshAside = Render(world, camera, Clustered());
        // Puts the light and the camera back exactly where they started, so that the first picture
        // below shows the unmoved scene and the later moves are real changes.
        mover.SceneObject.Transform.Position = new Vector3(-3f, 0.5f, 2f);
        camera.SceneObject.Transform.Position = new Vector3(0f, 7f, -7f);
        camera.SceneObject.Transform.LookAt(Vector3.Zero);

        var first = Render(world, camera, Clustered());
        // The counters are running totals that the reference pictures above have already raised,
        // so they are read after the first frame and only their growth is checked.
        var dispatches = ClusterEnvironment.DispatchCount;
        var reuses = ClusterEnvironment.ReuseCount;
        // Has to be Frame: Render would install a new renderer, which has no lists to reuse.
        var standing = Frame(world, camera);
        Assert.Equal((dispatches, reuses + 1), (ClusterEnvironment.DispatchCount, ClusterEnvironment.ReuseCount));
        Assert.Equal(0.0, standing.Compare(first, 2).BadFraction);

        mover.SceneObject.Transform.Position = there;
        var moved = Frame(world, camera);
        Assert.Equal(dispatches + 1, ClusterEnvironment.DispatchCount);
        // Proves that the light's move is visible at all, in more than 92 pixels; without that,
        // matching the reference picture would say little about the lists.
        Assert.True(moved.Compare(first, 8).BadFraction > 0.01, "the moved light left the picture as it was");
        var (bad, max) = moved.Compare(freshMoved, 3);
        Assert.True(bad < 0.002, $"{bad:P2} of the pixels differ from a fresh cull, by up to {max}");

        camera.SceneObject.Transform.Position = aside;
        camera.SceneObject.Transform.LookAt(Vector3.Zero);
        var turned = Frame(world, camera);
        // One dispatch for the moved light and one for the moved camera; the standing frame added
        // none.
        Assert.Equal(dispatches + 2, ClusterEnvironment.DispatchCount);
        (bad, max) = turned.Compare(freshAside, 3);
        Assert.True(bad < 0.002, $"{bad:P2} of the pixels differ from a fresh cull, by up to {max}");
    }
}
