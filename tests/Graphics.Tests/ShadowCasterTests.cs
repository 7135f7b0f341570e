/*
 * Checks which meshes are drawn into a shadow map for one split, first for separate renderers and
 * then for a static batch. Both tests build a scene, cull it once through RenderContext, bind a
 * depth-only map and call DrawShadowCasters with hand-made split data. What was drawn is read from
 * the device's frame statistics rather than from pixels, so BeginFrame has to come before each
 * measured draw.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Graphics.Tests;

[Collection(GraphicsCollection.Name)]
[Trait("Category", "Gpu")]
public sealed class ShadowCasterTests
{
    /// <summary>
    /// The default layer mask of 1 shares a bit with the sun's mask in the first test; a cube given
    /// 2 does not.
    /// </summary>
    private static MeshRenderer Cube(string name, Vector3 position, Material material, ShadowCastingMode shadows = ShadowCastingMode.On, uint layers = 1)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube();
        var r = obj.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        r.ShadowCastingMode = shadows;
        r.RenderingLayerMask = layers;
        obj.Transform.Position = position;
        return r;
    }

    /// <summary>
    /// The sphere has radius 12 around the origin. Cubes at z 5 and -5 lie inside; the one at -40
    /// is outside but towards the light, so it can still cast, while the one at 40 is past the
    /// sphere. The cube with layer mask 2 is dropped only when the layer test is on, since 2 &amp;
    /// 1 is 0.
    /// </summary>
    [GpuTheory]
    [InlineData(false, new[] { "behind the camera", "in view", "other rendering layer", "toward the light, outside the sphere" })]
    [InlineData(true, new[] { "behind the camera", "in view", "toward the light, outside the sphere" })]
    public void Draws_the_casters_in_the_split_sphere_with_a_caster_pass_seen_or_not(bool renderingLayerTest, string[] expected)
    {
        using var world = new GraphicsWorld(gpu: true);
        var device = world.Gpu;
        var lit = new Material(Shader.Find(ShaderLibrary.SimpleLitShaderName)!);
        var unlit = new Material(Shader.Find(ShaderLibrary.UnlitShaderName)!);
        var camera = new SceneObject("Cam").AddComponent<Camera>();
        camera.FarClipPlane = 30f;
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Shadows = LightShadows.Hard;
        sun.RenderingLayerMask = 1;
        var all = new[]
        {
            Cube("in view", new Vector3(0, 0, 5), lit),
            Cube("behind the camera", new Vector3(0, 0, -5), lit),
            Cube("shadows off", new Vector3(1, 0, 5), lit, ShadowCastingMode.Off),
            Cube("outside the sphere", new Vector3(0, 0, 40), lit),
            Cube("toward the light, outside the sphere", new Vector3(0, 0, -40), lit),
            Cube("other rendering layer", new Vector3(-1, 0, 5), lit, layers: 2),
            Cube("no caster pass", new Vector3(2, 0, 5), unlit),
        };
        var context = new RenderContext(device);
        // Culling runs once, while all cubes are enabled, and the result is reused in the loop
        // below. The loop therefore relies on DrawShadowCasters looking at Enabled when it draws.
        var cull = context.Cull(camera)!;
        var map = new RenderTexture(new RenderTextureDescriptor(64, 64, GraphicsFormat.None, GraphicsFormat.D16_UNorm) { ShadowSampling = true }, device);
        device.SetRenderTarget(RenderTargetIdentifier.None, map);

        // The sun shines along +Z: what lies toward -Z of the sphere can still shade it.
        var split = new ShadowSplitData { CullingSphere = new Vector4(0, 0, 0, 12f), LightForward = Vector3.UnitZ, Directional = true };
        var drawn = new List<string>();
        // Statistics hold counts, not names, so one renderer is enabled at a time and any draw
        // call can be put down to it.
        foreach (var r in all)
        {
            foreach (var other in all)
                other.Enabled = ReferenceEquals(other, r);
            device.BeginFrame();
            context.DrawShadowCasters(new ShadowDrawSettings(cull, cull.MainLightIndex, split, renderingLayerTest));
            if (device.Stats.DrawCalls > 0)
                drawn.Add(r.SceneObject.Name);
        }

        Assert.Empty(world.Log.Errors);
        // Both sides are sorted because the cubes are drawn in creation order while the expected
        // names are listed alphabetically.
        Assert.Equal(expected.Order(), drawn.Order());
    }

    [GpuFact]
    public void A_combined_batch_draws_into_a_split_only_the_parts_that_may_cast_into_it()
    {
        using var world = new GraphicsWorld(gpu: true);
        var device = world.Gpu;
        var lit = new Material(Shader.Find(ShaderLibrary.SimpleLitShaderName)!);
        var camera = new SceneObject("Cam").AddComponent<Camera>();
        camera.FarClipPlane = 100f;
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Shadows = LightShadows.Hard;
        var root = new SceneObject("Batch root");
        var parts = new[] { Cube("near", new Vector3(0, 0, 5), lit), Cube("far", new Vector3(0, 0, 60), lit), Cube("aside", new Vector3(30, 0, 5), lit) };
        // Parts in this order lie end to end in the batch's index buffer.
        var batches = StaticBatching.Combine(parts.Select(p => p.SceneObject).ToList(), root);
        // A second batch would need a draw of its own and spoil the draw call count at the end.
        Assert.Single(batches);
        var context = new RenderContext(device);
        var cull = context.Cull(camera)!;
        var map = new RenderTexture(new RenderTextureDescriptor(64, 64, GraphicsFormat.None, GraphicsFormat.D16_UNorm) { ShadowSampling = true }, device);
        device.SetRenderTarget(RenderTargetIdentifier.None, map);

        int Triangles(ShadowSplitData split)
        {
            device.BeginFrame();
            context.DrawShadowCasters(new ShadowDrawSettings(cull, cull.MainLightIndex, split, false));
            return device.Stats.Triangles;
        }

        // The batch's own box reaches every split below; its parts do not. The sun shines along +Z: the near part
        // lies toward the light of the far one and shades it.
        var cube = Triangles(new ShadowSplitData { CullingSphere = new Vector4(0, 0, 5, 3f), LightForward = Vector3.UnitZ, Directional = true });
        // One cube is 6 faces of 2 triangles, so 12 means that only the near part was drawn.
        Assert.Equal(12, cube);
        Assert.Equal(2 * cube, Triangles(new ShadowSplitData { CullingSphere = new Vector4(0, 0, 60, 3f), LightForward = Vector3.UnitZ, Directional = true }));
        Assert.Equal(cube, Triangles(new ShadowSplitData { CullingSphere = new Vector4(30, 0, 5, 3f), LightForward = Vector3.UnitZ, Directional = true }));
        // Without a light direction the sphere alone decides, and only the near part touches it.
        Assert.Equal(cube, Triangles(new ShadowSplitData { CullingSphere = new Vector4(0, 0, 5, 3f) }));
        // A default split has a sphere of radius 0, which excludes nothing: all three parts are
        // drawn, 36 triangles.
        Assert.Equal(3 * cube, Triangles(default));
        // The far part lies between the two that cast: it goes with them in their one draw rather than split it.
        Assert.Equal(3 * cube, Triangles(new ShadowSplitData { CullingSphere = new Vector4(15, 0, 5, 16f), LightForward = Vector3.UnitZ, Directional = true }));
        // The statistics are still those of the last split. Its sphere of radius 16 around x 15
        // reaches the near and aside parts, both 15 away, but not the far one, about 57 away.
        Assert.Equal(1, device.Stats.DrawCalls);
        Assert.Empty(world.Log.Errors);
    }
}
