using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// The camera's cast each frame: a 10-unit ray and a sphere cast from behind a player, against a village's worth
/// of box colliders (houses, trees, rocks, fences) spread over a 1 km square. The index against the scan it
/// replaces, which found every box collider of the world and tested each. Reported per cast; the index should
/// allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class PhysicsCastBenchmarks
{
    private const int CastsPerInvoke = 256;
    private World _world = null!;
    private (Vector3 From, Vector3 Dir)[] _casts = [];

    [Params(500, 5000)]
    public int Colliders { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        World.Reset(_world);
        var random = new Random(7);
        for (var i = 0; i < Colliders; i++)
        {
            var go = new SceneObject("Solid " + i);
            go.Transform.Position = new Vector3(random.NextSingle() * 1000, 0, random.NextSingle() * 1000);
            go.Transform.EulerAngles = new Vector3(0, random.NextSingle() * 360, 0);
            var box = go.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.5f + random.NextSingle() * 7, 1 + random.NextSingle() * 3, 0.5f + random.NextSingle() * 5);
            box.Center = new Vector3(0, box.Size.Y / 2, 0);
        }
        _casts = new (Vector3, Vector3)[CastsPerInvoke];
        for (var i = 0; i < _casts.Length; i++)
        {
            var yaw = random.NextSingle() * MathF.Tau;
            _casts[i] = (new Vector3(random.NextSingle() * 1000, 1, random.NextSingle() * 1000), Vector3.Normalize(new Vector3(MathF.Sin(yaw), 0.5f, MathF.Cos(yaw))));
        }
    }

    [GlobalCleanup]
    public void Cleanup() => World.Reset(new World());

    [Benchmark(Baseline = true, OperationsPerInvoke = CastsPerInvoke)]
    public int ScanEveryBox()
    {
        var hits = 0;
        foreach (var (from, dir) in _casts)
        {
            var best = 10f;
            foreach (var box in SceneObject.FindComponents<BoxCollider>())
            {
                if (box.IsActiveAndEnabled && box.Raycast(from, dir, best, out var h))
                {
                    best = h.Distance;
                    hits++;
                }
            }
        }
        return hits;
    }

    [Benchmark(OperationsPerInvoke = CastsPerInvoke)]
    public int IndexRay()
    {
        var hits = 0;
        foreach (var (from, dir) in _casts)
        {
            if (Physics.Raycast(from, dir, out _, 10))
                hits++;
        }
        return hits;
    }

    [Benchmark(OperationsPerInvoke = CastsPerInvoke)]
    public int IndexSphere()
    {
        var hits = 0;
        foreach (var (from, dir) in _casts)
        {
            if (Physics.SphereCast(from, 0.5f, dir, out _, 10))
                hits++;
        }
        return hits;
    }
}
