/*
 * Draws scenes of plain red and green cubes, changes something, draws again, and judges by pixels
 * and counters whether the new frame follows the change. Most checks compare red pixel counts or
 * sample the centre, where the cube under test sits. RenderContext.PatchedLists tells a kept draw
 * list that was adjusted from one that was built again; it is a running static count, so tests
 * compare it with a value taken earlier. CullThenDraw replaces the pipeline where a change has to
 * fall between culling and drawing, or where the draw settings themselves change. TargetCamera,
 * IsRed and Count serve all the tests.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Graphics.Tests;

/// <summary>
/// Renderers keep their world box, layer, active state and matrix between frames while nothing in the scene
/// changes; every kind of change between two frames must show in the second one.
/// </summary>
[Collection(GraphicsCollection.Name)]
[Trait("Category", "Gpu")]
public sealed class RendererCacheTests
{
    /// <summary>
    /// Each name has to match the strings in the test exactly: the setup conditions, the switch
    /// that applies the change, the list of cases where B stays visible, and the switch that checks
    /// the result. A name missing from that visibility list is expected to leave B unseen.
    /// </summary>
    public static TheoryData<string> Changes =>
    [
        "moved", "parent moved", "disabled", "object deactivated", "destroyed", "material changed", "own material edited", "layer masked",
        "mesh removed", "mesh swapped", "mesh bounds moved", "re-enabled", "rendering layer masked", "sorting order changed",
        "sorting layer changed", "instancing turned off", "moved through a grandparent", "reparented", "sibling moved while another is marked",
        "two renderers on one transform moved", "added and destroyed", "camera and renderer moved", "moved a little",
        "camera and renderer moved a little",
    ];

    [GpuTheory]
    [MemberData(nameof(Changes))]
    public void A_change_between_two_frames_shows_in_the_second(string change)
    {
        using var world = new GraphicsWorld(gpu: true);
        var device = world.Gpu;
        var cam = TargetCamera(device, 96, 64, new Vector3(0, 0, -10));
        cam.FieldOfView = 60f;
        // All layers but layer 4 are drawn. Nothing starts on that layer; the "layer masked" case
        // moves B there.
        cam.CullingMask = ~(1 << 4);
        var target = cam.TargetTexture!;
        var shader = Shader.Find(ShaderLibrary.UnlitShaderName);
        // Both materials allow instancing, so the red cubes go out as one instanced draw. The
        // material is shared by A, B and C: editing it would recolour all three, while giving B
        // another one changes B alone.
        var red = new Material(shader) { Color = Color.Red, EnableInstancing = true };
        var green = new Material(shader) { Color = Color.Green, EnableInstancing = true };
        var mesh = Primitives.Cube(1.5f);
        // B hangs three levels under the top object, all at the origin.
        var top = new SceneObject("Top");
        var middle = new SceneObject("Middle");
        middle.Transform.SetParent(top.Transform, false);
        var holder = new SceneObject("Holder");
        holder.Transform.SetParent(middle.Transform, false);
        // Builds a red cube on the shared mesh. The parent is set before the world position, so
        // the position given is where the cube ends up.
        MeshRenderer Cube(string name, float x, Transform? parent = null)
        {
            var o = new SceneObject(name);
            if (parent is not null)
                o.Transform.SetParent(parent, false);
            o.AddComponent<MeshFilter>().SharedMesh = mesh;
            var r = o.AddComponent<MeshRenderer>();
            r.SharedMaterial = red;
            o.Transform.Position = new Vector3(x, 0, 0);
            return r;
        }
        // A and C stay at the sides as a measure: when B alone disappears, two of three cubes
        // remain, about 0.67 of the red pixels.
        var a = Cube("A", -3f);
        var b = Cube("B", 0f, holder.Transform);
        // A second renderer on B's object, drawn in the same place.
        if (change == "two renderers on one transform moved")
            b.SceneObject.AddComponent<MeshRenderer>().SharedMaterial = red;
        Cube("C", 3f);
        if (change == "re-enabled")
            b.Enabled = false;
        // A green twin in B's very place: which of the two shows is down to the draw order alone.
        var sorting = change is "sorting order changed" or "sorting layer changed";
        if (sorting)
            Cube("D", 0f).SharedMaterial = green;

        Picture Frame()
        {
            RenderPipelineManager.RenderFrame(device);
            return Picture.Read(target);
        }

        var first = Frame();
        // Taken after the first frame and before the still one. The later check for exactly two
        // more patched lists therefore also requires that the still frame patched none.
        var patched = RenderContext.PatchedLists;
        Assert.Equal(1, device.Stats.InstancedDrawCalls);
        var firstCentre = first[48, 32];
        Assert.Equal(change != "re-enabled", b.IsVisible);
        var before = Count(first, IsRed);
        // The ranges below are multiples of this count, so with zero red pixels they would shrink
        // to nothing and prove little.
        Assert.True(before > 0);
        // A still frame draws the same picture from what the renderers kept.
        Assert.Equal(0, Frame().Compare(first, 0).BadFraction);
        // A frame that reuses its lists must still report what was seen, although nothing was
        // culled anew.
        Assert.Equal(change != "re-enabled", b.IsVisible);

        switch (change)
        {
            case "moved":
                b.Transform.Position = new Vector3(0, 3, 0);
                break;
            case "parent moved":
                // B's own transform is not touched here, so the change has to reach its kept
                // matrix and box through the parent.
                holder.Transform.Position = new Vector3(0, 3, 0);
                break;
            case "disabled":
            case "re-enabled":
                // One line serves both cases: B starts enabled for "disabled" and is turned off
                // here, and starts disabled for "re-enabled" and is turned on.
                b.Enabled = !b.Enabled;
                break;
            case "object deactivated":
                b.SceneObject.SetActive(false);
                break;
            case "destroyed":
                // IsVisible is still read on B after this, so a destroyed renderer has to answer
                // false and not throw.
                EngineObject.DestroyImmediate(b.SceneObject);
                break;
            case "material changed":
                b.SharedMaterial = green;
                break;
            case "own material edited":
                // Material, unlike SharedMaterial, must give B a material of its own: the check
                // below expects A and C to stay red.
                b.Material!.Color = Color.Green;
                break;
            case "layer masked":
                b.SceneObject.Layer = 4;
                break;
            case "mesh removed":
                b.GetComponent<MeshFilter>()!.SharedMesh = null;
                break;
            case "mesh swapped":
                b.GetComponent<MeshFilter>()!.SharedMesh = Primitives.Cube(3f);
                break;
            case "mesh bounds moved":
                // The shared mesh's box far above the view: every cube is culled.
                mesh.Bounds = new Bounds(new Vector3(0, 100, 0), Vector3.One);
                break;
            case "rendering layer masked":
                // The mask takes B out at drawing, not at culling: its pixels go, yet IsVisible is
                // expected to stay true. The "layer masked" case differs, as there B is not seen
                // at all.
                b.RenderingLayerMask = 0;
                break;
            case "sorting order changed":
                b.SortingOrder = 1;
                break;
            case "sorting layer changed":
                b.SortingLayerId = 1;
                break;
            case "instancing turned off":
                // The renderers themselves are unchanged; only a flag on their shared material is.
                // The kept grouping has to notice it and fall back to separate draws with the very
                // same picture.
                red.EnableInstancing = false;
                break;
            case "moved through a grandparent":
                // The move is two levels above B's direct parent, so it has to pass through the
                // whole chain.
                top.Transform.Position = new Vector3(0, 3, 0);
                break;
            case "reparented":
                var above = new SceneObject("Above");
                above.Transform.Position = new Vector3(0, 3, 0);
                // With false, B keeps its local position of zero and so jumps to the new parent's
                // place at height 3.
                b.Transform.SetParent(above.Transform, false);
                break;
            case "sibling moved while another is marked":
                // Two kinds of change on two renderers in one frame: handling A's new material
                // must not make B's move go unnoticed.
                a.SharedMaterial = green;
                b.Transform.Position = new Vector3(0, 3, 0);
                break;
            case "two renderers on one transform moved":
                b.Transform.Position = new Vector3(0, 3, 0);
                break;
            case "added and destroyed":
                // One renderer goes and one comes, so the number of renderers is the same as
                // before. Comparing counts alone would miss this change.
                EngineObject.DestroyImmediate(b.SceneObject);
                Cube("E", 0f).Transform.Position = new Vector3(0, 3, 0);
                break;
            case "camera and renderer moved":
                cam.Transform.Position = new Vector3(0, 0, -10.5f);
                b.Transform.Position = new Vector3(0, 3, 0);
                break;
            case "camera and renderer moved a little":
                cam.Transform.Position = new Vector3(0.05f, 0, -10);
                b.Transform.Position = new Vector3(1, 0, 0);
                break;
            case "moved a little":
                // Not far enough to change B's place in the front-to-back order: the kept draw list is patched.
                b.Transform.Position = new Vector3(1, 0, 0);
                break;
        }
        // Draws the frame under test. The checks that follow read its counters and B's visibility,
        // so no other frame may be drawn before them.
        var second = Frame();
        var after = Count(second, IsRed);
        var centre = second[48, 32];
        Assert.Empty(world.Log.Errors);
        // Seen in the second frame only when still drawn: a new frame forgets what the last one saw.
        Assert.Equal(change is "moved" or "parent moved" or "moved through a grandparent" or "reparented" or "sibling moved while another is marked"
            or "two renderers on one transform moved" or "camera and renderer moved" or "moved a little" or "camera and renderer moved a little"
            or "material changed" or "own material edited" or "mesh swapped" or "re-enabled"
            or "rendering layer masked" or "sorting order changed" or "sorting layer changed" or "instancing turned off", b.IsVisible);
        switch (change)
        {
            case "moved":
            case "parent moved":
            case "moved through a grandparent":
            case "reparented":
            case "two renderers on one transform moved":
            case "added and destroyed":
                Assert.False(IsRed(centre));
                // The cube is still there but elsewhere. The total may shift a little, since
                // perspective shows other faces and edges away from the centre.
                Assert.InRange(after, before * 0.85, before * 1.15);
                break;
            case "sibling moved while another is marked":
                // A turned green and B went up: two of three still red, none in the centre.
                Assert.False(IsRed(centre));
                Assert.InRange(after, before * 0.6, before * 0.75);
                break;
            case "moved a little":
            case "camera and renderer moved a little":
                // B's left edge went dark and its right side red; both draw lists (opaque, transparent) were patched,
                // not built again.
                Assert.True(IsRed(first[45, 32]) && !IsRed(first[54, 32]));
                Assert.True(!IsRed(second[45, 32]) && IsRed(second[54, 32]));
                Assert.InRange(after, before * 0.9, before * 1.15);
                Assert.Equal(patched + 2, RenderContext.PatchedLists);
                break;
            case "camera and renderer moved":
                // Half a unit further back: the cubes look a little smaller, B has gone up.
                Assert.False(IsRed(centre));
                // The front faces go from 9.25 to 9.75 units away, which scales their area by
                // about (9.25 / 9.75) squared, or 0.9.
                Assert.InRange(after, before * 0.75, before * 1.15);
                break;
            case "disabled":
            case "object deactivated":
            case "destroyed":
            case "layer masked":
            case "mesh removed":
            case "rendering layer masked":
                Assert.False(IsRed(centre));
                Assert.InRange(after, before * 0.6, before * 0.75);
                break;
            case "material changed":
            case "own material edited":
                Assert.True(centre.G > 128 && centre.R < 64, $"centre {centre}");
                Assert.InRange(after, before * 0.6, before * 0.75);
                break;
            case "mesh swapped":
                Assert.True(IsRed(centre));
                // Twice the edge length gives B about four times the front area, so the three
                // cubes cover roughly (1 + 1 + 4) / 3 = 2 times as much as before, and more with
                // the nearer front face.
                Assert.True(after > before * 1.5, $"{after} red pixels after, {before} before");
                break;
            case "mesh bounds moved":
                // The cubes' vertices have not moved and would still be in view. Zero red pixels
                // shows that culling goes by the mesh's box and that the kept world boxes were
                // worked out again.
                Assert.Equal(0, after);
                break;
            case "re-enabled":
                Assert.True(IsRed(centre));
                // B was off in the first frame, so the count goes from two cubes to three, a
                // factor of 1.5.
                Assert.InRange(after, before * 1.35, before * 1.65);
                break;
            case "sorting order changed":
            case "sorting layer changed":
                // B now draws after its twin instead of before: the other one of the two shows.
                Assert.NotEqual(IsRed(firstCentre), IsRed(centre));
                break;
            case "instancing turned off":
                Assert.Equal(0, device.Stats.InstancedDrawCalls);
                Assert.Equal(0, second.Compare(first, 0).BadFraction);
                break;
        }
    }

    /// <summary>
    /// The order in a patched list must be as good as in a fresh one. The same view is drawn once
    /// from each, and the two pictures must agree in every pixel.
    /// </summary>
    [GpuFact]
    public void A_camera_that_moves_past_renderers_draws_them_from_a_patched_list_in_the_new_order()
    {
        using var world = new GraphicsWorld(gpu: true);
        var device = world.Gpu;
        var cam = TargetCamera(device, 96, 64, Vector3.Zero);
        var target = cam.TargetTexture!;
        var red = new Material(Shader.Find(ShaderLibrary.UnlitShaderName)) { Color = Color.Red, EnableInstancing = true };
        var mesh = Primitives.Cube(1.5f);
        MeshRenderer Cube(Vector3 at)
        {
            var o = new SceneObject("Cube");
            o.AddComponent<MeshFilter>().SharedMesh = mesh;
            var r = o.AddComponent<MeshRenderer>();
            r.SharedMaterial = red;
            o.Transform.Position = at;
            return r;
        }
        var a = Cube(new Vector3(-2, 0, 0));
        Cube(new Vector3(4, 0, 6));
        // The midpoint between the two cubes, so looking at it keeps both in view from either
        // side.
        var middle = new Vector3(1, 0, 3);
        cam.Transform.Position = new Vector3(-10, 0, -10);
        cam.Transform.LookAt(middle);
        RenderPipelineManager.RenderFrame(device);
        // The camera goes round so that the far cube becomes the near one: the same two renderers, in a new order.
        cam.Transform.Position = new Vector3(12, 0, -4);
        cam.Transform.LookAt(middle);
        var patched = RenderContext.PatchedLists;
        RenderPipelineManager.RenderFrame(device);
        Assert.Equal(patched + 2, RenderContext.PatchedLists);
        var fromPatch = Picture.Read(target);
        // A watched property set and set back: the lists are built again from scratch.
        a.SortingOrder = 1;
        a.SortingOrder = 0;
        RenderPipelineManager.RenderFrame(device);
        Assert.Equal(patched + 2, RenderContext.PatchedLists);
        var built = Picture.Read(target);
        Assert.True(Count(built, IsRed) > 0);
        Assert.Equal(0, fromPatch.Compare(built, 0).BadFraction);
        Assert.Empty(world.Log.Errors);
    }

    [GpuFact]
    public void Two_cameras_keep_their_own_lists_and_each_shows_what_it_saw()
    {
        using var world = new GraphicsWorld(gpu: true);
        var device = world.Gpu;
        // The narrow view matters: at 10 units it reaches less than 3 units to each side, while
        // the cubes are 40 apart, so each camera sees only its own cube.
        Camera Cam(float x)
        {
            var cam = TargetCamera(device, 64, 64, new Vector3(x, 0, -10));
            cam.FieldOfView = 30f;
            return cam;
        }
        var left = Cam(-20f);
        var right = Cam(20f);
        var red = new Material(Shader.Find(ShaderLibrary.UnlitShaderName)) { Color = Color.Red, EnableInstancing = true };
        MeshRenderer Cube(float x)
        {
            var o = new SceneObject("Cube");
            o.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(1.5f);
            var r = o.AddComponent<MeshRenderer>();
            r.SharedMaterial = red;
            o.Transform.Position = new Vector3(x, 0, 0);
            return r;
        }
        var a = Cube(-20f);
        var b = Cube(20f);

        RenderPipelineManager.RenderFrame(device);
        var first = (Picture.Read(left.TargetTexture!), Picture.Read(right.TargetTexture!));
        // IsVisible covers all cameras of the frame: each cube is seen by just one of them, and
        // that must be enough.
        Assert.True(a.IsVisible && b.IsVisible);
        // A still frame: both lists are kept, both pictures stay and both cubes were still seen.
        RenderPipelineManager.RenderFrame(device);
        Assert.True(a.IsVisible && b.IsVisible);
        Assert.Equal(0, Picture.Read(left.TargetTexture!).Compare(first.Item1, 0).BadFraction);
        Assert.Equal(0, Picture.Read(right.TargetTexture!).Compare(first.Item2, 0).BadFraction);
        // The left camera turns away (a change, so both cull again); then a still frame keeps both new lists.
        left.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        RenderPipelineManager.RenderFrame(device);
        RenderPipelineManager.RenderFrame(device);
        // The right camera did not change, but it is culled again with the left one. B must keep
        // its visibility through that and through the still frame after it.
        Assert.False(a.IsVisible);
        Assert.True(b.IsVisible);
        Assert.Equal(0, Count(Picture.Read(left.TargetTexture!), IsRed));
        Assert.Equal(0, Picture.Read(right.TargetTexture!).Compare(first.Item2, 0).BadFraction);
        Assert.Empty(world.Log.Errors);
    }

    [GpuTheory]
    [InlineData("material changed")]
    [InlineData("moved")]
    [InlineData("destroyed")]
    public void A_change_between_the_cull_and_the_draw_is_drawn(string change)
    {
        using var world = new GraphicsWorld(gpu: true);
        var device = world.Gpu;
        var cam = TargetCamera(device, 96, 64, new Vector3(0, 0, -10));
        var target = cam.TargetTexture!;
        var shader = Shader.Find(ShaderLibrary.UnlitShaderName);
        var red = new Material(shader) { Color = Color.Red, EnableInstancing = true };
        var green = new Material(shader) { Color = Color.Green, EnableInstancing = true };
        var mesh = Primitives.Cube(1.5f);
        MeshRenderer Cube(float x)
        {
            var o = new SceneObject("Cube");
            o.AddComponent<MeshFilter>().SharedMesh = mesh;
            var r = o.AddComponent<MeshRenderer>();
            r.SharedMaterial = red;
            o.Transform.Position = new Vector3(x, 0, 0);
            return r;
        }
        Cube(-3f);
        var b = Cube(0f);
        Cube(3f);
        // The callback runs after culling has already picked B, so the draw must use B's present
        // state and not what the cull recorded. For "destroyed" it also has to pass over a
        // renderer that no longer exists.
        var pipeline = new CullThenDraw(() =>
        {
            switch (change)
            {
                case "material changed":
                    b.SharedMaterial = green;
                    break;
                case "moved":
                    b.Transform.Position = new Vector3(0, 0.5f, 0);
                    break;
                case "destroyed":
                    EngineObject.DestroyImmediate(b.SceneObject);
                    break;
            }
        });
        RenderPipelineManager.Current = pipeline;
        RenderPipelineManager.RenderFrame(device);
        var p = Picture.Read(target);

        Assert.Empty(world.Log.Errors);
        var centre = p[48, 32];
        switch (change)
        {
            case "material changed":
                Assert.True(centre.G > 128 && centre.R < 64, $"centre {centre}");
                break;
            case "moved":
                // Drawn where it went after the cull: raised, it covers more on one side of the centre than the other.
                Assert.True(IsRed(centre));
                // Half a unit is about 3 pixels, enough for the cube to cover one of these two
                // rows and not the other. Asking only that they differ keeps the check independent
                // of which way rows are counted.
                Assert.NotEqual(IsRed(p[48, 27]), IsRed(p[48, 37]));
                break;
            case "destroyed":
                Assert.False(IsRed(centre));
                break;
        }
    }

    [GpuTheory]
    [InlineData("override material")]
    [InlineData("tag")]
    public void Settings_changed_between_two_frames_show_in_the_second(string change)
    {
        using var world = new GraphicsWorld(gpu: true);
        var device = world.Gpu;
        var cam = TargetCamera(device, 96, 64, new Vector3(0, 0, -10));
        var target = cam.TargetTexture!;
        var shader = Shader.Find(ShaderLibrary.UnlitShaderName);
        var red = new Material(shader) { Color = Color.Red, EnableInstancing = true };
        var green = new Material(shader) { Color = Color.Green };
        var mesh = Primitives.Cube(1.5f);
        // The cubes overlap in a diagonal row with the green one in the middle, so the red pixels
        // come from the outer two.
        for (var i = -1; i <= 1; i++)
        {
            var o = new SceneObject("Cube");
            o.AddComponent<MeshFilter>().SharedMesh = mesh;
            o.AddComponent<MeshRenderer>().SharedMaterial = i == 0 ? green : red;
            o.Transform.Position = new Vector3(i * 0.5f, 0, i * 0.5f);
        }
        // The test keeps hold of the settings object the pipeline draws with and edits it between
        // frames. No renderer, camera or material changes, so a kept list can be found stale only
        // by looking at the settings.
        var settings = new DrawSettings([ShaderTagId.SRPDefaultUnlit], SortingCriteria.CommonOpaque);
        RenderPipelineManager.Current = new CullThenDraw(() => { }, settings);
        RenderPipelineManager.RenderFrame(device);
        var first = Picture.Read(target);
        Assert.True(IsRed(first[48, 32]) || first[48, 32].G > 128, $"centre {first[48, 32]}");

        switch (change)
        {
            case "override material":
                settings.OverrideMaterial = green;
                break;
            case "tag":
                settings.SetTag(0, ShaderTagId.Forward);
                break;
        }
        RenderPipelineManager.RenderFrame(device);
        var second = Picture.Read(target);

        Assert.Empty(world.Log.Errors);
        switch (change)
        {
            case "override material":
                // The override has to replace the material on the red cubes as well, though each
                // renderer still refers to its own.
                Assert.Equal(0, Count(second, IsRed));
                break;
            case "tag":
                // The unlit shader has no "Forward" pass: nothing is drawn.
                Assert.Equal(0, Count(second, p => p.R > 64 || p.G > 64));
                break;
        }
    }

    /// <summary>
    /// Culls each camera, runs the callback, then draws the opaque renderers from that same cull
    /// result. The callback runs once per camera, so one that destroys something suits a single
    /// camera only. Without settings given, it accepts both the unlit and the forward pass.
    /// </summary>
    private sealed class CullThenDraw(Action between, DrawSettings? settings = null) : IRenderPipeline
    {
        private readonly DrawSettings _opaque = settings ?? new([ShaderTagId.SRPDefaultUnlit, ShaderTagId.Forward], SortingCriteria.CommonOpaque);

        public void Render(RenderContext context, IReadOnlyList<Camera> cameras)
        {
            foreach (var camera in cameras)
            {
                // The camera's matrices and target have to be in place before the clear and the
                // draws, which act on them.
                context.SetupCameraProperties(camera);
                context.ClearForCamera(camera);
                var cull = context.Cull(camera)!;
                between();
                context.DrawRenderers(cull, _opaque, new FilterSettings(RenderQueueRange.Opaque));
            }
        }

        public void Dispose()
        {
        }
    }

    /// <summary>
    /// The two thresholds leave a wide gap between the colours used here: red passes, while green
    /// and the black background fail.
    /// </summary>
    private static bool IsRed((byte R, byte G, byte B, byte A) p) => p.R > 128 && p.G < 64;

    /// <summary>
    /// Visits each pixel once; the caller's test decides what counts, such as red alone or anything
    /// lit.
    /// </summary>
    private static int Count(Picture p, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        var n = 0;
        for (var y = 0; y < p.Height; y++)
        {
            for (var x = 0; x < p.Width; x++)
                n += test(p[x, y]) ? 1 : 0;
        }
        return n;
    }

    /// <summary>A camera at <paramref name="position"/> clearing to black into a colour-and-depth target of its own.</summary>
    private static Camera TargetCamera(GraphicsDevice device, int width, int height, Vector3 position)
    {
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        cam.Transform.Position = position;
        // A target per camera keeps pictures apart when two cameras draw in one frame. Callers
        // read it back through TargetTexture.
        cam.TargetTexture = new RenderTexture(new RenderTextureDescriptor(width, height, GraphicsFormat.R8G8B8A8_SRGB, GraphicsFormat.D24_UNorm_S8_UInt), device);
        return cam;
    }
}
