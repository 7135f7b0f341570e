using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Graphics.Tests;

[Collection(GraphicsCollection.Name)]
public sealed class StaticBatchingTests
{
    private static SceneObject Box(string name, Vector3 position, Quaternion rotation, Material material, Transform parent)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(0.8f);
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        o.Transform.SetLocalPositionAndRotation(position, rotation);
        return o;
    }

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
        Assert.Equal([objects[0], objects[2]], batch.Sources.Select(r => r.SceneObject));
        Assert.Null(objects[1].GetComponent<MeshRenderer>()!.StaticBatch);
        var mesh = batch.CombinedMesh!;
        Assert.Equal(2, mesh.SubMeshCount);
        // Each range, drawn with the batch's matrix, lands where its source drew its own mesh.
        var world0 = batch.LocalToWorldMatrix;
        var v = mesh.Vertices;
        for (var s = 0; s < 2; s++)
        {
            var src = objects[s * 2];
            var srcMesh = src.GetComponent<MeshFilter>()!.SharedMesh!;
            var srcIdx = srcMesh.GetIndices(0);
            var idx = mesh.GetIndices(s);
            Assert.Equal(srcIdx.Length, idx.Length);
            for (var i = 0; i < idx.Length; i++)
            {
                var expected = Vector3.Transform(srcMesh.Vertices[srcIdx[i]], src.Transform.LocalToWorldMatrix);
                var actual = Vector3.Transform(v[idx[i]], world0);
                Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"range {s} index {i}: {actual} != {expected}");
            }
        }
        // The sources draw nothing themselves; combining them again makes nothing new.
        Assert.All(batch.Sources, r => Assert.Same(batch, r.StaticBatch));
        Assert.Empty(StaticBatching.Combine(objects, root));
    }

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
            var target = new RenderTexture(48, 24, GraphicsFormat.R8G8B8A8_UNorm, GraphicsFormat.D24_UNorm_S8_UInt, 1, device);
            cam.TargetTexture = target;
            RenderPipelineManager.RenderFrame(device);
            return Picture.Read(target);
        }

        var single = Render();
        Assert.Equal(3, device.Stats.DrawCalls);
        StaticBatching.Combine(objects, root);
        var batched = Render();
        Assert.Equal(1, device.Stats.DrawCalls);
        Assert.True(batched.Compare(single, 3).BadFraction < 0.002);

        // The middle box's object switched off: its range is left out, the outer two draw apart.
        objects[1].SetActive(false);
        var gap = Render();
        Assert.Equal(2, device.Stats.DrawCalls);
        Assert.True(batched[24, 12].R > 40, "the middle box is drawn in the batch: " + batched[24, 12]);
        Assert.True(gap[24, 12].R < 10, "the middle is empty: " + gap[24, 12]);
        objects[1].SetActive(true);
        Render();
        Assert.Equal(1, device.Stats.DrawCalls);
        Assert.Empty(world.Log.Errors);
    }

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
        var material = new Material(shader);
        var root = new SceneObject("Group");
        var objects = Enumerable.Range(0, 3).Select(i => Box("c" + i, new Vector3((i - 1) * 2.5f, 0, 0), Quaternion.Identity, material, root.Transform)).ToList();
        StaticBatching.Combine(objects, root);
        // Listed after the batch, drawn before it: the draw order is not the list order.
        var first = Box("first", new Vector3(0, 1.6f, 0), Quaternion.Identity, new Material(Shader.Find(ShaderLibrary.UnlitShaderName)), root.Transform);
        first.GetComponent<MeshRenderer>()!.SortingOrder = -1;

        RenderPipelineManager.RenderFrame(device);
        var p = Picture.Read(cam.TargetTexture);

        Assert.Empty(world.Log.Errors);
        foreach (var x in new[] { 11, 24, 37 })
        {
            var c = p[x, 12];
            Assert.True(c.R > 200 && c.G > 200, $"box at {x}: {c}");
        }
    }
}
