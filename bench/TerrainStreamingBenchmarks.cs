using BenchmarkDotNet.Attributes;

namespace Benchmarks;

/// <summary>
/// One frame of terrain streaming over the generated world (the loader's tick, then the resource tick), with every
/// cell it needs already loaded: the tracked point standing still inside a scene against the point stepping across
/// a scene border and back every frame (a load pass, the ring, unload countdowns started and cancelled). The ratio
/// is the cost of a border crossing; the allocation column gives the bytes per tick.
/// </summary>
[MemoryDiagnoser]
public class TerrainStreamingBenchmarks
{
    private TerrainBenchWorld _world = null!;
    private bool _flip;

    [GlobalSetup]
    public void Setup() => _world = new TerrainBenchWorld("streaming", install: null, listen: null, crossings: 600, seconds: 60);

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Baseline = true, Description = "tick standing still")]
    public int StandingStill()
    {
        _world.Track.Transform.Position = _world.A;
        _world.Tick();
        return _world.Terrain.sceneX;
    }

    [Benchmark(Description = "tick crossing a scene border")]
    public int CrossingABorder()
    {
        _flip = !_flip;
        _world.Track.Transform.Position = _flip ? _world.B : _world.A;
        _world.Tick();
        return _world.Terrain.sceneX;
    }
}
