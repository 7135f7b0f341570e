/*
 * Checks what culling hands a render pipeline for each renderer: the packed lists of light indices
 * and the reflection probe it should use. Each test builds a small scene in a GraphicsWorld, runs
 * one cull through Cull and queries the CullResults. The light test compares those lists with
 * BruteForce, which scores every visible light against one renderer's bounds. Order matters there:
 * the index map is set first, then LightAndProbeIndexCount sizes the array, then the array is
 * filled, and only then are the per-object ranges compared.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Graphics.Tests;

[Collection(GraphicsCollection.Name)]
public sealed class LightListTests
{
    /// <summary>
    /// Culls from z = -30 with a far plane of 200, so objects scattered around the origin are in
    /// front of the camera. Scene objects must exist before this is called, since the results
    /// describe the scene at that moment.
    /// </summary>
    private static CullResults Cull()
    {
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.Aspect = 1f;
        cam.FarClipPlane = 200f;
        cam.Transform.Position = new Vector3(0, 0, -30);
        Assert.True(cam.TryGetCullParams(out var p));
        var results = new CullResults();
        Culling.Cull(p, results);
        return results;
    }

    // The lights that reach an object, strongest first (directional lights before all others, visible order on ties).
    private static List<int> BruteForce(CullResults cull, VisibleRenderer v)
    {
        var reaching = new List<(int Index, float Score)>();
        for (var j = 0; j < cull.VisibleLights.Count; j++)
        {
            var l = cull.VisibleLights[j];
            // A light whose mask lacks the renderer's layer bit is left out. With the mask ~(1 <<
            // 2) used below, a renderer on layer 2 skips the light and one on layer 0 keeps it.
            if ((l.Light.CullingMask & (1 << v.Renderer.Layer)) == 0)
                continue;
            if (l.Type == LightType.Directional)
            {
                // The largest float puts directional lights ahead of any finite score; equal
                // scores are then ordered by index.
                reaching.Add((j, float.MaxValue));
                continue;
            }
            // Distance is taken to the nearest point of the bounds, not their centre. For range 10
            // and distance 5 the falloff is 1 - 25 / 100 = 0.75, multiplied by the light's
            // brightest colour channel.
            var d2 = v.Bounds.SqrDistance(l.Light.Transform.Position);
            if (d2 <= l.Range * l.Range)
                reaching.Add((j, l.FinalColor.MaxColorComponent * (1f - d2 / (l.Range * l.Range))));
        }
        return reaching.OrderByDescending(x => x.Score).ThenBy(x => x.Index).Select(x => x.Index).ToList();
    }

    [Theory]
    [InlineData(1, 12, 30, 10f)]
    [InlineData(2, 40, 25, 10f)]
    [InlineData(3, 3, 60, 10f)]
    [InlineData(4, 128, 400, 60f)] // spread over many cells of the light grid
    public void Per_object_lists_are_repacked_through_the_light_index_map(int seed, int lightCount, int rendererCount, float spread)
    {
        using var world = new GraphicsWorld();
        var rng = new Random(seed);
        float Next(float range) => ((float)rng.NextDouble() * 2f - 1f) * range;
        for (var i = 0; i < lightCount; i++)
        {
            var l = new SceneObject("L" + i).AddComponent<Light>();
            l.Type = i % 7 == 0 ? LightType.Directional : i % 3 == 0 ? LightType.Spot : LightType.Point;
            l.Range = 3f + (float)rng.NextDouble() * 8f;
            l.Intensity = 0.2f + (float)rng.NextDouble() * 3f;
            l.Transform.Position = new Vector3(Next(spread), Next(10), Next(spread));
            if (i % 5 == 4)
                l.CullingMask = ~(1 << 2);
        }
        for (var i = 0; i < rendererCount; i++)
        {
            var obj = new SceneObject("R" + i) { Layer = i % 4 == 0 ? 2 : 0 };
            obj.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube();
            obj.AddComponent<MeshRenderer>().SharedMaterial = new Material((Shader?)null);
            obj.Transform.Position = new Vector3(Next(spread), Next(10), Next(spread));
        }
        var cull = Cull();
        var n = cull.VisibleLights.Count;
        // Until a map is set, the index map is the identity.
        Assert.Equal(Enumerable.Range(0, n), cull.LightIndexMap.ToArray());

        // The pipeline's use: drop the main light and every third light, number the rest from 0.
        var map = new int[n];
        var next = 0;
        // With n = 6 and main light 0 the map becomes -1, -1, 0, 1, -1, 2: -1 drops a light, the
        // others get consecutive new numbers.
        for (var j = 0; j < n; j++)
            map[j] = j == cull.MainLightIndex || j % 3 == 1 ? -1 : next++;
        cull.SetLightIndexMap(map);

        var all = new int[cull.LightAndProbeIndexCount];
        cull.FillLightAndProbeIndices(all);
        var offset = 0;
        for (var i = 0; i < cull.Renderers.Count; i++)
        {
            // Dropped lights are filtered out before Take, so they must not use up any of an
            // object's limited slots.
            var expected = BruteForce(cull, cull.Renderers[i]).Select(j => map[j]).Where(m => m >= 0).Take(CullResults.MaxLightsPerObject).ToArray();
            var (start, count) = cull.GetPerObjectLightIndices(i);
            // Ranges lie back to back in renderer order, so each starts where the previous one
            // ended.
            Assert.Equal(offset, start);
            Assert.Equal(expected, all.AsSpan(start, count).ToArray());
            offset += count;
        }
        Assert.Equal(all.Length, offset);
        // Guards against the comparison passing on nothing but empty lists.
        Assert.True(all.Length > 0);
    }

    [Fact]
    public void A_map_of_the_wrong_size_or_with_bad_entries_is_refused()
    {
        using var world = new GraphicsWorld();
        new SceneObject("L").AddComponent<Light>().Type = LightType.Directional;
        var cull = Cull();
        // One light is visible, so the map needs exactly one entry. Of negative values, -1 means
        // dropped and is accepted, while -2 is refused.
        Assert.Throws<ArgumentException>(() => cull.SetLightIndexMap(new int[2]));
        Assert.Throws<ArgumentException>(() => cull.SetLightIndexMap(new[] { -2 }));
        cull.SetLightIndexMap(new[] { -1 });
        Assert.Equal(0, cull.LightAndProbeIndexCount);
    }

    [Fact]
    public void Each_object_reflects_the_most_important_then_smallest_probe_around_it()
    {
        using var world = new GraphicsWorld();
        ReflectionProbe Probe(string name, Vector3 at, float size, int importance)
        {
            var p = new SceneObject(name).AddComponent<ReflectionProbe>();
            p.Transform.Position = at;
            p.Size = new Vector3(size);
            p.Importance = importance;
            return p;
        }
        // At x = 5 big and small overlap with equal importance, so the smaller wins; at x = -5 the
        // higher importance decides; x = 15 is inside big alone.
        var big = Probe("big", Vector3.Zero, 40f, 1);
        var small = Probe("small", new Vector3(5, 0, 0), 4f, 1);
        var important = Probe("important", new Vector3(-5, 0, 0), 8f, 2);
        Probe("behind", new Vector3(0, 0, -100), 4f, 5);
        foreach (var x in new[] { 5f, -5f, 15f, 60f })
        {
            var obj = new SceneObject("R" + x);
            obj.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube();
            obj.AddComponent<MeshRenderer>().SharedMaterial = new Material((Shader?)null);
            // The last one stands beyond every box, straight ahead.
            obj.Transform.Position = x < 50f ? new Vector3(x, 0, 0) : new Vector3(0, 0, x);
        }
        var cull = Cull();
        // Names are sorted because the order of the visible probes is not under test. "behind" has
        // the highest importance but must be missing.
        Assert.Equal(["big", "important", "small"], cull.VisibleReflectionProbes.Select(p => p.Probe.Name).Order());
        string? Reflects(float x)
        {
            // Finds the renderer by name, so the test does not depend on the order culling returns
            // them in.
            var i = cull.Renderers.ToList().FindIndex(v => v.Renderer.Name == "R" + x);
            var p = cull.GetPerObjectReflectionProbe(i);
            return p < 0 ? null : cull.VisibleReflectionProbes[p].Probe.Name;
        }
        Assert.Equal(small.Name, Reflects(5f));
        Assert.Equal(important.Name, Reflects(-5f));
        Assert.Equal(big.Name, Reflects(15f));
        Assert.Null(Reflects(60f));
    }
}
