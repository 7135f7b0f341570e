using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// Copies of a template whose component carries the value fields placed objects have (numbers, flags, vectors,
/// a rotation, an enum, a list of points), as a scene load instantiates them; the bytes column is what each copy
/// leaves for the collector.
/// </summary>
[MemoryDiagnoser]
public class ObjectCloneBenchmarks
{
    private EngineLoop _loop = null!;
    private SceneObject _template = null!;

    public enum Kind
    {
        Tree,
        Rock,
    }

    public sealed class Placed : Behaviour
    {
        public float Radius = 1.5f;
        public float Height = 4f;
        public int Group = -1;
        public bool CastShadows = true;
        public Kind Kind = Kind.Rock;
        public Vector3 Offset = new(0.5f, 0f, -0.5f);
        public Vector3 Size = Vector3.One;
        public Quaternion Turn = Quaternion.Identity;
        public float[] Lods = [0.6f, 0.3f, 0.1f];
        public List<Vector3> Points = [Vector3.Zero, Vector3.UnitY];
    }

    [GlobalSetup]
    public void Setup()
    {
        _loop = new EngineLoop(new EngineOptions
        {
            DataPath = Path.Combine(Path.GetTempPath(), "bench-engine"),
            TargetFrameRate = 0,
            RunStartupHooks = false,
        });
        _loop.Start();
        _template = new SceneObject("Template");
        _template.AddComponent<Placed>();
        var child = new SceneObject("Lod0");
        child.Transform.SetParent(_template.Transform, false);
        child.AddComponent<Placed>();
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();

    [Benchmark]
    public void InstantiateAndDestroy() => SceneObject.DestroyImmediate(EngineObject.Instantiate(_template));
}
