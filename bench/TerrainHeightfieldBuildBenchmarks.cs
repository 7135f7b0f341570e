using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Host;

namespace Benchmarks;

/// <summary>
/// The main-thread frame in which a streamed heightfield scene comes in (257 x 257 samples, as the world's scenes),
/// linked into a 3 x 3 of scenes as the terrain world links it: the new terrain and its four neighbours each choose
/// their levels for the frame. "Budget" 0 builds the new grid whole in that frame (the baseline); 3 builds it
/// three milliseconds a frame, so the frame that the scene comes in costs about the budget and no more, and so does
/// every frame after it until the grid is whole. CPU side only (the mesh upload at draw time is not in it).
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class TerrainHeightfieldBuildBenchmarks
{
    private const int Samples = 257;
    private const float Size = 256;

    private EngineLoop _loop = null!;
    private TerrainData _data = null!;
    private readonly Terrain?[,] _grid = new Terrain?[3, 3];
    private Vector3 _camera;

    [Params(0f, 3f)]
    public float Budget { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _loop = new EngineLoop(new EngineOptions { Clock = new TestClock(), RunStartupHooks = false, TargetFrameRate = 0 });
        _loop.Start();
        var heights = new float[Samples * Samples];
        for (var z = 0; z < Samples; z++)
        {
            for (var x = 0; x < Samples; x++)
                heights[z * Samples + x] = 0.5f + 0.2f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.04f);
        }
        _data = new TerrainData { Size = new Vector3(Size, 60, Size) };
        _data.SetHeights(Samples, heights);
        _camera = new Vector3(Size * 0.5f, 40, Size * 0.5f);
        for (var x = 0; x < 3; x++)
        {
            for (var z = 0; z < 3; z++)
            {
                if (x != 1 || z != 1)
                    _grid[x, z] = Place(x, z);
            }
        }
        for (var x = 0; x < 3; x++)
        {
            for (var z = 0; z < 3; z++)
                Link(x, z);
        }
        foreach (var t in _grid)
            t?.UpdateLod(_camera);
    }

    private Terrain Place(int x, int z)
    {
        var go = new SceneObject("Heightfield " + x + "_" + z);
        go.Transform.Position = new Vector3(x * Size, 0, z * Size);
        var t = go.AddComponent<Terrain>();
        t.BuildBudgetMilliseconds = Budget;
        t.TerrainData = _data.Clone();
        return t;
    }

    private Terrain? At(int x, int z) => x is >= 0 and < 3 && z is >= 0 and < 3 ? _grid[x, z] : null;

    private void Link(int x, int z) => At(x, z)?.SetNeighbors(At(x - 1, z), At(x, z + 1), At(x + 1, z), At(x, z - 1));

    [IterationSetup]
    public void ComeIn()
    {
        _grid[1, 1] = Place(1, 1);
        Link(1, 1);
        Link(0, 1);
        Link(2, 1);
        Link(1, 0);
        Link(1, 2);
    }

    /// <summary>The frame the scene comes in: every linked terrain picks its levels, the new one builds.</summary>
    [Benchmark]
    public void FrameTheSceneComesIn()
    {
        foreach (var (x, z) in s_cross)
            _grid[x, z]!.UpdateLod(_camera);
    }

    private static readonly (int X, int Z)[] s_cross = [(1, 1), (0, 1), (2, 1), (1, 0), (1, 2)];

    [IterationCleanup]
    public void GoOut()
    {
        var t = _grid[1, 1]!;
        while (t.IsBuilding)
            t.UpdateLod(_camera);
        _grid[1, 1] = null;
        Link(0, 1);
        Link(2, 1);
        Link(1, 0);
        Link(1, 2);
        EngineObject.DestroyImmediate(t.SceneObject);
        foreach (var (x, z) in s_cross[1..])
            _grid[x, z]!.UpdateLod(_camera);
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();
}
