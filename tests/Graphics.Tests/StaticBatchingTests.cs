/*
 * Checks that StaticBatching merges renderers sharing a material into one mesh with a submesh per
 * source, and that the result draws what the sources drew. Box and Scene build groups of cubes
 * under a root; Combine merges them in one call, while BeginCombine returns a job that is stepped
 * until Step returns true, with finished batches listed in Made. A merged source points to its
 * batch through StaticBatch, which is null while it draws on its own. The last two tests render on
 * a GPU and judge by draw calls, pixels or both. Each test opens its GraphicsWorld before it makes
 * objects.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Graphics.Tests;

[Collection(GraphicsCollection.Name)]
public sealed class StaticBatchingTests
{
    /// <summary>
    /// The position and rotation are set after parenting, as local values, so they are relative to
    /// the root wherever it stands.
    /// </summary>
    private static SceneObject Box(string name, Vector3 position, Quaternion rotation, Material material, Transform parent)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(0.8f);
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        o.Transform.SetLocalPositionAndRotation(position, rotation);
        return o;
    }

    /// <summary>
    /// The root is both moved and turned, so vertices baked in world space, or in a source's own
    /// space, would land in the wrong place once the batch's matrix is applied.
    /// </summary>
    [Fact]
    public void Renderers_sharing_a_material_become_one_mesh_in_the_roots_space_with_one_range_each()
    {
        using var world = new GraphicsWorld();
        var a = new Material(Shader.Find(ShaderLibrary.SimpleLitShaderName));
        var b = new Material(Shader.Find(ShaderLibrary.SimpleLitShaderName));
        var root = new SceneObject("Group");
        root.Transform.Position = new Vector3(10, 0, 5);
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        var objects = new List<SceneObject>
        {
            Box("a0", new Vector3(1, 0, 0), Quaternion.Identity, a, root.Transform),
            Box("b0", new Vector3(0, 2, 0), Quaternion.Identity, b, root.Transform),
            Box("a1", new Vector3(-3, 1, 2), Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f), a, root.Transform),
        };

        var batches = StaticBatching.Combine(objects, root);

        // Only material a has two renderers to combine.
        var batch = Assert.Single(batches);
        Assert.Same(root.Transform, batch.Transform.Parent);
        // Sources keep the order of the list passed in, and submesh s belongs to source s; the
        // loop below relies on both.
        Assert.Equal([objects[0], objects[2]], batch.Sources.Select(r => r.SceneObject));
        // Box b0 has no partner with its material, so it stays outside any batch.
        Assert.Null(objects[1].GetComponent<MeshRenderer>()!.StaticBatch);
        var mesh = batch.CombinedMesh!;
        Assert.Equal(2, mesh.SubMeshCount);
        // Each range, drawn with the batch's matrix, lands where its source drew its own mesh.
        var world0 = batch.LocalToWorldMatrix;
        var v = mesh.Vertices;
        for (var s = 0; s < 2; s++)
        {
            // Submeshes 0 and 1 come from objects 0 and 2, as object 1 uses the other material.
            var src = objects[s * 2];
            var srcMesh = src.GetComponent<MeshFilter>()!.SharedMesh!;
            var srcIdx = srcMesh.GetIndices(0);
            var idx = mesh.GetIndices(s);
            Assert.Equal(srcIdx.Length, idx.Length);
            for (var i = 0; i < idx.Length; i++)
            {
                // Both sides are looked up through their indices and compared in world space, so
                // the test holds however the combined mesh lays out its vertices, while the order
                // of the triangles must match.
                var expected = Vector3.Transform(srcMesh.Vertices[srcIdx[i]], src.Transform.LocalToWorldMatrix);
                var actual = Vector3.Transform(v[idx[i]], world0);
                Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"range {s} index {i}: {actual} != {expected}");
            }
        }
        // The sources draw nothing themselves; combining them again makes nothing new.
        Assert.All(batch.Sources, r => Assert.Same(batch, r.StaticBatch));
        // Both a renderers already belong to a batch, which leaves nothing to pair up.
        Assert.Empty(StaticBatching.Combine(objects, root));
    }

    /// <summary>
    /// Material b goes to boxes 0, 4 and 8 and material a to the other nine, so two batches are due
    /// and their sources are interleaved in the list. Two calls differ only in names and give the
    /// same geometry, which lets their meshes be compared exactly.
    /// </summary>
    private static (SceneObject Root, List<SceneObject> Objects) Scene(string name, Material a, Material b)
    {
        var root = new SceneObject(name);
        root.Transform.Position = new Vector3(4, 0, -2);
        var objects = new List<SceneObject>();
        for (var k = 0; k < 12; k++)
            objects.Add(Box(name + k, new Vector3(k * 1.5f, k % 3, -k), Quaternion.CreateFromYawPitchRoll(0.2f * k, 0, 0), k % 4 == 0 ? b : a, root.Transform));
        return (root, objects);
    }

    [Fact]
    public void A_combine_stepped_a_part_at_a_time_ends_as_one_made_at_once_and_its_sources_draw_on_their_own_until_then()
    {
        using var world = new GraphicsWorld();
        var a = new Material(Shader.Find(ShaderLibrary.SimpleLitShaderName));
        var b = new Material(Shader.Find(ShaderLibrary.SimpleLitShaderName));
        var (onceRoot, onceObjects) = Scene("once", a, b);
        var (stepRoot, stepObjects) = Scene("stepped", a, b);

        var once = StaticBatching.Combine(onceObjects, onceRoot);
        var job = StaticBatching.BeginCombine(stepObjects, stepRoot);
        var steps = 0;
        // A deadline already past: each step still takes one part, so the job always moves on.
        while (!job.Step(0))
        {
            steps++;
            // The cap turns a job that makes no progress into a failed test instead of an endless
            // loop.
            Assert.True(steps < 1000, "the stepped combine never ended");
            // Until the first batch is made no source may point to one, or it would stop drawing
            // with nothing to draw in its place.
            if (job.Made.Count == 0)
                Assert.All(stepObjects, o => Assert.Null(o.GetComponent<MeshRenderer>()!.StaticBatch));
        }

        // The final call, which returns true, is not counted. With twelve boxes taken one part at
        // a time, a low count would mean that a step ignores its deadline and does more than a
        // part.
        Assert.True(steps > 10, $"the combine ended in {steps} steps");
        Assert.Equal(once.Count, job.Made.Count);
        for (var k = 0; k < once.Count; k++)
        {
            var (m1, m2) = (once[k].CombinedMesh!, job.Made[k].CombinedMesh!);
            // Compared for exact equality, not within a tolerance: stepping may change when the
            // work is done but not its outcome.
            Assert.Equal(m1.Vertices, m2.Vertices);
            Assert.Equal(m1.Normals, m2.Normals);
            Assert.Equal(m1.SubMeshCount, m2.SubMeshCount);
            for (var s = 0; s < m1.SubMeshCount; s++)
                Assert.Equal(m1.GetIndices(s), m2.GetIndices(s));
            // Cuts off the prefixes "once" (4 letters) and "stepped" (7), so that only the box
            // numbers are compared: "once8" and "stepped8" both give "8".
            Assert.Equal(once[k].Sources.Select(r => r.SceneObject.Name[4..]), job.Made[k].Sources.Select(r => r.SceneObject.Name[7..]));
        }
    }

    /// <summary>
    /// Losing a source spoils only the batch it was to join. The job must still finish, without an
    /// exception and without a batch that holds part of its group.
    /// </summary>
    [Fact]
    public void A_stepped_combine_whose_source_goes_midway_keeps_the_batches_made_and_leaves_the_rest_drawing_on_its_own()
    {
        using var world = new GraphicsWorld();
        var a = new Material(Shader.Find(ShaderLibrary.SimpleLitShaderName));
        var b = new Material(Shader.Find(ShaderLibrary.SimpleLitShaderName));
        var (root, objects) = Scene("unloading", a, b);
        var job = StaticBatching.BeginCombine(objects, root);
        // Three steps with a past deadline take three parts and leave the job unfinished. Object
        // 7, destroyed next, is one of material a's, since 7 % 4 is 3.
        for (var k = 0; k < 3; k++)
            Assert.False(job.Step(0));
        // Its scene unloads while the combine is under way.
        EngineObject.DestroyImmediate(objects[7]);

        // Material b's three parts were all in and make their batch; a's, with the gone source among them, draw on
        // their own as they did.
        Assert.True(job.Step(long.MaxValue));
        // The distant deadline lets this one call run to the end, so Made is final here.
        var made = Assert.Single(job.Made);
        Assert.Equal([objects[0], objects[4], objects[8]], made.Sources.Select(r => r.SceneObject));
        // Covers the eight a boxes still alive. The destroyed one is filtered out first, because
        // its renderer can't be asked for.
        Assert.All(objects.Where((o, k) => k % 4 != 0 && o.IsAlive()), o => Assert.Null(o.GetComponent<MeshRenderer>()!.StaticBatch));
    }

    /// <summary>
    /// The count of draw calls shows whether neighbouring submeshes were joined, and the pixels
    /// show that joining them changed nothing visible.
    /// </summary>
    [GpuFact]
    [Trait("Category", "Gpu")]
    public void Shown_ranges_side_by_side_go_out_as_one_draw_and_a_hidden_source_leaves_its_gap()
    {
        using var world = new GraphicsWorld(gpu: true);
        var device = world.Gpu;
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        cam.Transform.Position = new Vector3(0, 0, -10);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        var material = new Material(Shader.Find(ShaderLibrary.SimpleLitShaderName)) { Color = new Color(0.9f, 0.6f, 0.2f) };
        var root = new SceneObject("Group");
        var objects = Enumerable.Range(0, 3).Select(i => Box("c" + i, new Vector3((i - 1) * 2f, 0, 0), Quaternion.Identity, material, root.Transform)).ToList();

        Picture Render()
        {
            // Each render gets its own target, so no picture can hold pixels left over from an
            // earlier one.
            var target = new RenderTexture(48, 24, GraphicsFormat.R8G8B8A8_UNorm, GraphicsFormat.D24_UNorm_S8_UInt, 1, device);
            cam.TargetTexture = target;
            RenderPipelineManager.RenderFrame(device);
            return Picture.Read(target);
        }

        var single = Render();
        // The baseline, taken before combining: one draw for each of the three boxes.
        Assert.Equal(3, device.Stats.DrawCalls);
        StaticBatching.Combine(objects, root);
        var batched = Render();
        Assert.Equal(1, device.Stats.DrawCalls);
        // A small share of differing pixels is allowed for; on 48 x 24 = 1152 pixels, 0.002 comes
        // to about two.
        Assert.True(batched.Compare(single, 3).BadFraction < 0.002);

        // The middle box's object switched off: its range is left out, the outer two draw apart.
        objects[1].SetActive(false);
        var gap = Render();
        // Ranges 0 and 2 no longer touch in the index buffer, so they can't go out as one draw.
        Assert.Equal(2, device.Stats.DrawCalls);
        // Pixel (24, 12) is the centre of the picture, where the middle box stands. The background
        // is black, so red tells whether the box was drawn.
        Assert.True(batched[24, 12].R > 40, "the middle box is drawn in the batch: " + batched[24, 12]);
        Assert.True(gap[24, 12].R < 10, "the middle is empty: " + gap[24, 12]);
        objects[1].SetActive(true);
        Render();
        // Switching the box back on closes the gap without another Combine.
        Assert.Equal(1, device.Stats.DrawCalls);
        Assert.Empty(world.Log.Errors);
    }

    /// <summary>
    /// The batch is neither first in the draw order nor drawn in a single pass, so a mix-up between
    /// list order and draw order, or between passes, would lose some ranges.
    /// </summary>
    [GpuFact]
    [Trait("Category", "Gpu")]
    public void A_batch_drawn_after_an_earlier_sorted_renderer_draws_every_range_in_every_pass()
    {
        using var world = new GraphicsWorld(gpu: true);
        var device = world.Gpu;
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        cam.Transform.Position = new Vector3(0, 0, -4);
        cam.TargetTexture = new RenderTexture(48, 24, GraphicsFormat.R8G8B8A8_UNorm, GraphicsFormat.D24_UNorm_S8_UInt, 1, device);
        // Red in the untagged pass, green added over it in the "Forward" pass: a range missing a pass shows.
        var shader = Shader.FromSource("""
            @shader "Tests/TwoPasses"
            @pass "Red"
            @vertex
            void main() { gl_Position = ObjectToClipPos(in_Position); }
            @fragment
            layout(location = 0) out vec4 o_Color;
            void main() { o_Color = vec4(1.0, 0.0, 0.0, 1.0); }
            @pass "Green"
            @tag Forward
            @ztest lequal
            @zwrite off
            @blend One One
            @vertex
            void main() { gl_Position = ObjectToClipPos(in_Position); }
            @fragment
            layout(location = 0) out vec4 o_Color;
            void main() { o_Color = vec4(0.0, 1.0, 0.0, 1.0); }
            """, "two-passes.shader");
        // Red plus green gives yellow where both passes ran. Without the second pass green stays
        // 0, and without the first red stays 0. The second pass tests with lequal because it draws
        // at the depth the first one wrote.
        var material = new Material(shader);
        var root = new SceneObject("Group");
        var objects = Enumerable.Range(0, 3).Select(i => Box("c" + i, new Vector3((i - 1) * 2.5f, 0, 0), Quaternion.Identity, material, root.Transform)).ToList();
        StaticBatching.Combine(objects, root);
        // Listed after the batch, drawn before it: the draw order is not the list order.
        var first = Box("first", new Vector3(0, 1.6f, 0), Quaternion.Identity, new Material(Shader.Find(ShaderLibrary.UnlitShaderName)), root.Transform);
        // A lower sorting order draws earlier, which moves the batch back in the draw order. The
        // box sits at height 1.6, clear of the pixel row read below, so its colour can't affect
        // the result.
        first.GetComponent<MeshRenderer>()!.SortingOrder = -1;

        RenderPipelineManager.RenderFrame(device);
        var p = Picture.Read(cam.TargetTexture);

        // Checked before the pixels, so a logged error is reported ahead of the wrong colours it
        // may cause.
        Assert.Empty(world.Log.Errors);
        // One column for each box, left to right, all read on the middle row.
        foreach (var x in new[] { 11, 24, 37 })
        {
            var c = p[x, 12];
            Assert.True(c.R > 200 && c.G > 200, $"box at {x}: {c}");
        }
    }
}
