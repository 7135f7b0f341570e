using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// Unloading an additive scene of N empty roots, first root to last as the scene loader does. The baseline destroys
/// the same roots last to first, which no root order can make slower than linear: the ratio stays near 1 at every
/// N when the unload is linear, and grows with N when removing a root shifts the ones after it.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class SceneUnloadBenchmarks
{
    private EngineLoop _loop = null!;
    private SceneObject[] _roots = [];

    [Params(10_000, 20_000, 40_000, 80_000)]
    public int Roots { get; set; }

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
        SceneLoader.RegisterBuiltIn("Unload", scene =>
        {
            for (var i = 0; i < Roots; i++)
                new SceneObject("R");
        });
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();

    [IterationSetup]
    public void Load()
    {
        var scene = SceneLoader.LoadNow("Unload", LoadSceneMode.Additive)!;
        _roots = scene.GetRootObjects();
    }

    [Benchmark(Baseline = true)]
    public void DestroyLastToFirst()
    {
        for (var i = _roots.Length - 1; i >= 0; i--)
            SceneObject.DestroyImmediate(_roots[i]);
        SceneLoader.UnloadScene("Unload");
    }

    [Benchmark]
    public bool UnloadScene() => SceneLoader.UnloadScene("Unload");
}
