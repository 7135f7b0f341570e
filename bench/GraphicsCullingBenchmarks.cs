/*
 * Setup scatters renderers and point lights through one box and captures the camera's cull
 * parameters once; both benchmarks then cull with those parameters into the same reused results
 * object. RenderersOnly switches the lights off and on again around its cull, so its time includes
 * that toggling and the other benchmark finds the lights enabled whichever runs first.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Graphics;

namespace Benchmarks;

/// <summary>
/// One camera's cull of 5,000 renderers: without lights (the baseline), and with 128 visible point lights, which
/// adds every object's light list, a light-index map re-pack and the index fill the forward path uploads.
/// </summary>
[MemoryDiagnoser]
public class GraphicsCullingBenchmarks
{
    private const int RendererCount = 5000;
    private const int LightCount = 128;

    private EngineLoop _loop = null!;
    private CullParams _params;
    private readonly CullResults _results = new();
    private readonly List<Light> _lights = new();
    private int[] _map = [];
    /// <summary>
    /// Sized for the worst case, every renderer holding the maximum number of lights, so filling it
    /// never needs to grow it.
    /// </summary>
    private int[] _indices = new int[RendererCount * CullResults.MaxLightsPerObject];

    [GlobalSetup]
    public void Setup()
    {
        _loop = new EngineLoop(new EngineOptions { Clock = new TestClock(), RunStartupHooks = false, TargetFrameRate = 0 });
        var rng = new Random(3);
        var mesh = Primitives.Cube();
        var material = new Material((Shader?)null);
        // Maps a random number to between -range and range, so z below runs from 5 to 75. The
        // fixed seed repeats the same scene, and an extra draw would shift every later position.
        float Next(float range) => ((float)rng.NextDouble() * 2f - 1f) * range;
        for (var i = 0; i < RendererCount; i++)
        {
            var obj = new SceneObject("R");
            obj.AddComponent<MeshFilter>().SharedMesh = mesh;
            obj.AddComponent<MeshRenderer>().SharedMaterial = material;
            obj.Transform.Position = new Vector3(Next(60), Next(5), 40 + Next(35));
        }
        for (var i = 0; i < LightCount; i++)
        {
            var l = new SceneObject("L").AddComponent<Light>();
            l.Type = LightType.Point;
            l.Range = 8f;
            l.Transform.Position = new Vector3(Next(60), Next(5), 40 + Next(35));
            _lights.Add(l);
        }
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.Aspect = 16f / 9f;
        cam.FarClipPlane = 200f;
        // The parameters are a snapshot: a later change to the camera needs another call here to
        // reach the benchmarks.
        cam.TryGetCullParams(out _params);
        _map = new int[LightCount];
    }

    [Benchmark(Baseline = true)]
    public int RenderersOnly()
    {
        foreach (var l in _lights)
            l.Enabled = false;
        Culling.Cull(_params, _results);
        var n = _results.Renderers.Count;
        foreach (var l in _lights)
            l.Enabled = true;
        return n;
    }

    [Benchmark]
    public int WithLightLists()
    {
        Culling.Cull(_params, _results);
        var lights = _results.VisibleLights.Count;
        for (var j = 0; j < lights; j++)
            _map[j] = j % 4 == 0 ? -1 : j - (j / 4 + 1);
        // Only the part for the visible lights is passed, and it is set before the fill so that
        // the indices written follow the new numbering.
        _results.SetLightIndexMap(_map.AsSpan(0, lights));
        _results.FillLightAndProbeIndices(_indices);
        return _results.LightAndProbeIndexCount;
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();
}
