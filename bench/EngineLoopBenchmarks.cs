using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// Per-frame cost of the engine loop with 10,000 updated components against an empty scene, and its allocations:
/// the steady state should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class EngineLoopBenchmarks
{
    private EngineLoop _loop = null!;
    private TestClock _clock = null!;

    [Params(0, 10_000)]
    public int Components { get; set; }

    private sealed class Spinner : Behaviour
    {
        public float Angle;

        protected override void Update() => Angle += Time.DeltaTime;
    }

    [GlobalSetup]
    public void Setup()
    {
        _clock = new TestClock { AutoAdvance = 1.0 / 60 };
        _loop = new EngineLoop(new EngineOptions
        {
            Clock = _clock,
            DataPath = Path.Combine(Path.GetTempPath(), "bench-engine"),
            TargetFrameRate = 0,
            RunStartupHooks = false,
        });
        _loop.Start();
        for (var i = 0; i < Components; i++)
            new SceneObject("S" + i).AddComponent<Spinner>();
        // Warm the frame path once so one-time growth isn't counted.
        _loop.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();

    [Benchmark]
    public bool Frame() => _loop.Step();
}
