/*
 * Renders small scenes on a real graphics device and checks the pictures, draw counters and camera
 * order that come out. The tests share one path: make a GraphicsWorld, build a scene, point a
 * camera or the screen at a small texture, call RenderPipelineManager.RenderFrame, then read the
 * result back. Targets and pipelines have to be set before RenderFrame, and counters are read
 * right after the frame they describe. The pipeline, overlays and cameras are reached through
 * static members, so the tests depend on not running side by side. Two small private classes stand
 * in as an overlay and a pipeline to record what the manager calls.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Graphics.Demo;

namespace Graphics.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another. That matters here because
/// RenderPipelineManager, Camera and SceneLoader are static and shared by the tests.
/// </summary>
[Collection(GraphicsCollection.Name)]
[Trait("Category", "Gpu")]
public sealed class RenderTests
{
    /// <summary>
    /// The colour format is sRGB, so values read back are encoded: linear 0 and 1 come back as 0
    /// and 255, but linear 0.5 comes back as about 188.
    /// </summary>
    private static RenderTexture Target(GraphicsDevice device, int w, int h) =>
        new(new RenderTextureDescriptor(w, h, GraphicsFormat.R8G8B8A8_SRGB, GraphicsFormat.D24_UNorm_S8_UInt), device);

    [GpuFact]
    public void Shapes_scene_matches_its_reference_picture()
    {
        using var world = new GraphicsWorld(gpu: true);
        // The scene has to be registered under its name before Start can load it. Animation is off
        // so that the picture does not depend on time.
        SceneLoader.RegisterBuiltIn(ShapesDemo.SceneName, s => ShapesDemo.Build(s, animate: false));
        world.Loop.Start(ShapesDemo.SceneName);
        var target = Target(world.Gpu, 160, 120);
        // The main camera exists only once the scene has started, so its target cannot be set
        // earlier.
        Camera.Main!.TargetTexture = target;

        RenderPipelineManager.RenderFrame(world.Gpu);

        Assert.Empty(world.Log.Errors);
        Assert.True(world.Gpu.Stats.DrawCalls >= 6, $"{world.Gpu.Stats.DrawCalls} draws");
        References.AssertMatches(Picture.Read(target), "shapes");
    }

    [GpuFact]
    public void Shapes_scene_with_sun_shadows_through_the_demo_pipeline_matches_its_reference_picture()
    {
        using var world = new GraphicsWorld(gpu: true);
        SceneLoader.RegisterBuiltIn(ShapesDemo.SceneName, s => ShapesDemo.Build(s, animate: false));
        world.Loop.Start(ShapesDemo.SceneName);
        // The asset is set before the frame, and the pipeline it leads to is checked after it.
        // Without that type check, a fallback to another pipeline would show up only as a picture
        // mismatch.
        RenderPipelineManager.CurrentAsset = new ShadowDemoPipelineAsset();
        var target = Target(world.Gpu, 160, 120);
        Camera.Main!.TargetTexture = target;

        RenderPipelineManager.RenderFrame(world.Gpu);

        Assert.Empty(world.Log.Errors);
        Assert.IsType<ShadowDemoPipeline>(RenderPipelineManager.Active);
        var picture = Picture.Read(target);
        References.AssertMatches(picture, "shapes-shadows");
        // The same scene without shadows: the shadowed picture is darker where the casters shade the ground.
        var unshadowed = Picture.Load(Path.Combine(AppContext.BaseDirectory, "reference", "shapes.png"));
        // Counts pixels clearly darker than in the unshadowed reference, which must have the same
        // size because both pictures are read with the same x and y. The margin of 30 over the
        // three channels ignores rounding: a sum of 300 counts against 331 but not against 330.
        var shaded = 0;
        for (var y = 0; y < picture.Height; y++)
        {
            for (var x = 0; x < picture.Width; x++)
            {
                var (r, g, b, _) = picture[x, y];
                var (r0, g0, b0, _) = unshadowed[x, y];
                shaded += r + g + b + 30 < r0 + g0 + b0 ? 1 : 0;
            }
        }
        // Of 19200 pixels, 60 to 400 is about 0.3 to 2 percent. The lower end catches missing
        // shadows, the upper end a scene that has gone dark as a whole.
        Assert.InRange(shaded, 60, 400);
    }

    [GpuFact]
    public void Instanced_drawing_gives_the_same_picture_as_single_draws()
    {
        using var world = new GraphicsWorld(gpu: true);
        var device = world.Gpu;
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        cam.Transform.Position = new Vector3(0, 0, -12);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Transform.EulerAngles = new Vector3(40, 30, 0);
        var mesh = Primitives.Cube(0.8f);
        var material = new Material(Shader.Find(ShaderLibrary.SimpleLitShaderName)) { Color = new Color(0.9f, 0.6f, 0.2f) };
        var matrices = new List<Matrix4x4>();
        // Seven rows of nine give 63 matrices, each with a different rotation, so an instance
        // drawn with its neighbour's matrix changes the picture.
        for (var y = -3; y <= 3; y++)
        {
            for (var x = -4; x <= 4; x++)
                matrices.Add(Matrix4x4.CreateFromYawPitchRoll(x * 0.3f, y * 0.2f, 0) * Matrix4x4.CreateTranslation(x * 1.4f, y * 1.4f, 0));
        }

        // Submits, draws one frame into a fresh target and reads it back. The submit has to come
        // first, since queued instances are drawn by the next frame and do not carry over to later
        // ones; the zero instanced draws expected of the single-object frame rely on that.
        Picture Render(Action submit)
        {
            var target = Target(device, 96, 72);
            cam.TargetTexture = target;
            submit();
            RenderPipelineManager.RenderFrame(device);
            return Picture.Read(target);
        }

        var instanced = Render(() => InstancedDraws.Submit(mesh, 0, material, matrices.ToArray()));
        Assert.Equal(1, device.Stats.InstancedDrawCalls);
        Assert.Equal(matrices.Count, device.Stats.Instances);
        // Several queued batches of uneven sizes share the frame's one upload, each bound at its own range.
        var split = Render(() =>
        {
            // The batches hold 5, 7 and 51 matrices, which together are the same 63 in the same
            // order.
            var all = matrices.ToArray();
            InstancedDraws.Submit(mesh, 0, material, all.AsSpan(0, 5));
            InstancedDraws.Submit(mesh, 0, material, all.AsSpan(5, 7));
            InstancedDraws.Submit(mesh, 0, material, all.AsSpan(12));
        });
        Assert.Equal(3, device.Stats.InstancedDrawCalls);
        Assert.True(split.Compare(instanced, 3).BadFraction < 0.002);

        var objects = new List<SceneObject>();
        var single = Render(() =>
        {
            foreach (var m in matrices)
            {
                var o = new SceneObject("c");
                o.AddComponent<MeshFilter>().SharedMesh = mesh;
                o.AddComponent<MeshRenderer>().SharedMaterial = material;
                // The scale can be dropped because the matrices were built from rotation and
                // translation alone.
                Matrix4x4.Decompose(m, out _, out var rot, out var pos);
                o.Transform.SetLocalPositionAndRotation(pos, rot);
                objects.Add(o);
            }
        });
        Assert.Equal(0, device.Stats.InstancedDrawCalls);
        Assert.Equal(matrices.Count, device.Stats.DrawCalls);
        Assert.True(single.Compare(instanced, 3).BadFraction < 0.002);
        // Drawn at all: the middle cube is lit, not background.
        Assert.True(single[48, 36].R > 40);

        // With instancing on, the same renderers go out as one instanced draw.
        material.EnableInstancing = true;
        // Nothing is submitted here: the 63 objects made for the previous picture are still in the
        // scene and are drawn again. This is also why the object frames come after the queued
        // ones.
        var batched = Render(() => { });
        Assert.Equal(1, device.Stats.InstancedDrawCalls);
        Assert.True(batched.Compare(single, 3).BadFraction < 0.002);
        Assert.Empty(world.Log.Errors);
    }

    [GpuFact]
    public void Cameras_draw_in_depth_order_into_their_viewports()
    {
        using var world = new GraphicsWorld(gpu: true);
        var target = Target(world.Gpu, 40, 20);
        world.Gpu.ScreenTexture = target;
        var back = new SceneObject("Back").AddComponent<Camera>();
        back.ClearFlags = CameraClearFlags.SolidColor;
        back.BackgroundColor = Color.Blue;
        var front = new SceneObject("Front").AddComponent<Camera>();
        front.ClearFlags = CameraClearFlags.SolidColor;
        front.BackgroundColor = Color.Red;
        // The right half of the 40 pixel wide target, columns 20 to 39. The back camera clears the
        // whole target, so if it drew last, column 35 would be blue.
        front.Rect = new Rect(0.5f, 0f, 0.5f, 1f);
        // Enabled first but deeper: it must still draw after the other.
        front.Depth = 1;
        var overlay = new CountingOverlay();
        RenderPipelineManager.AddOverlay(overlay);

        RenderPipelineManager.RenderFrame(world.Gpu);

        var p = Picture.Read(target);
        Assert.Equal((0, 0, 255), (p[5, 10].R, p[5, 10].G, p[5, 10].B));
        Assert.Equal((255, 0, 0), (p[35, 10].R, p[35, 10].G, p[35, 10].B));
        // Two cameras drew but the overlay ran once, so overlays go by frame and not by camera.
        Assert.Equal(1, overlay.Calls);
        Assert.True(overlay.SawScreen);
    }

    [GpuFact]
    public void Zero_sized_screen_skips_screen_cameras_but_not_texture_cameras()
    {
        using var world = new GraphicsWorld(gpu: true);
        world.Gpu.SetScreenSize(0, 0);
        var screenCam = new SceneObject("Screen").AddComponent<Camera>();
        var textureCam = new SceneObject("Texture").AddComponent<Camera>();
        textureCam.TargetTexture = Target(world.Gpu, 8, 8);
        var drawn = new List<string>();
        RenderPipelineManager.BeginCameraRendering += (_, c) => drawn.Add(c.Name);
        RenderPipelineManager.RenderFrame(world.Gpu);
        Assert.Equal(["Texture"], drawn);
        // The skipped camera stays registered; only its drawing is left out.
        Assert.Same(screenCam, Camera.AllCameras[0]);
    }

    [GpuFact]
    public void A_replacement_pipeline_gets_the_cameras_and_a_throwing_one_only_logs()
    {
        using var world = new GraphicsWorld(gpu: true);
        // A is created first but lies deeper, so the expected order B, A can come only from
        // sorting by depth.
        new SceneObject("A").AddComponent<Camera>().Depth = 2;
        new SceneObject("B").AddComponent<Camera>();
        var pipeline = new RecordingPipeline();
        RenderPipelineManager.Current = pipeline;
        RenderPipelineManager.RenderFrame(world.Gpu);
        Assert.Equal(["B", "A"], pipeline.Seen);

        // The exception must not leave RenderFrame: it ends up as an entry in the error log.
        // Clearing Current afterwards disposes the pipeline that was set.
        pipeline.Throw = true;
        RenderPipelineManager.RenderFrame(world.Gpu);
        Assert.Contains(world.Log.Errors, e => e.Contains("pipeline broke", StringComparison.Ordinal));
        RenderPipelineManager.Current = null;
        Assert.True(pipeline.Disposed);
    }

    [GpuFact]
    public void Transparent_objects_blend_back_to_front_after_opaque_ones()
    {
        using var world = new GraphicsWorld(gpu: true);
        var target = Target(world.Gpu, 8, 8);
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        cam.TargetTexture = target;
        var transparent = Shader.Find("Engine/UnlitTransparent");
        void Quad(string name, float z, Color color, Shader? shader)
        {
            var o = new SceneObject(name);
            o.AddComponent<MeshFilter>().SharedMesh = Primitives.Quad(10f);
            o.AddComponent<MeshRenderer>().SharedMaterial = new Material(shader) { Color = color };
            o.Transform.Position = new Vector3(0, 0, z);
        }
        // Added near first, so only sorting puts the far one first.
        Quad("near-green", 3, new Color(0, 1, 0, 0.5f), transparent);
        Quad("far-red", 4, new Color(1, 0, 0, 0.5f), transparent);
        // An opaque blue quad behind both, listed last, still draws before them.
        Quad("blue", 5, Color.Blue, Shader.Find(ShaderLibrary.UnlitShaderName));

        RenderPipelineManager.RenderFrame(world.Gpu);

        // Blend in linear light: ((blue * 0.5 + red * 0.5) * 0.5 + green * 0.5), then encoded.
        var p = Picture.Read(target)[4, 4];
        // Red over blue gives (0.5, 0, 0.5) in linear light, and green over that gives (0.25, 0.5,
        // 0.25), which encodes to about (137, 188, 137). With the two transparent quads swapped,
        // red would be near 188 and green near 137, outside both ranges.
        Assert.InRange(p.G, 180, 192);
        Assert.InRange(p.R, 128, 142);
        Assert.InRange(p.B, 128, 142);
    }

    private sealed class CountingOverlay : IOverlayDrawer
    {
        public int Calls;
        public bool SawScreen;

        public int OverlayOrder => 0;

        public void DrawOverlay(RenderContext context)
        {
            Calls++;
            SawScreen = context.Device.CurrentTargetIsScreen || context.Device.ScreenTexture is not null;
        }
    }

    private sealed class RecordingPipeline : IRenderPipeline
    {
        /// <summary>
        /// Names pile up over frames, so the list has to be compared after the first one. A
        /// throwing frame adds nothing, because the throw comes before the recording.
        /// </summary>
        public readonly List<string> Seen = new();
        public bool Throw;
        public bool Disposed;

        public void Render(RenderContext context, IReadOnlyList<Camera> cameras)
        {
            if (Throw)
                throw new InvalidOperationException("pipeline broke");
            Seen.AddRange(cameras.Select(c => c.Name));
        }

        public void Dispose() => Disposed = true;
    }
}
