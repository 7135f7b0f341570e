/*
 * Times two rendering workloads. The first runs one wave-height job over a fixed grid of points,
 * serially and then as scheduled batches, and both ways write into the job's own output buffers.
 * The second draws one scattered grass group in three ways. Each of its frames binds and clears a
 * small target, issues its draws, waits for the GPU and returns the device's draw-call count. Both
 * classes build their state once in Setup, so the timed methods only use it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Graphics;
using Engine.Host;
using Quillmoor;
using WaterSystem;

namespace Benchmarks;

/// <summary>The water's height job for 1,000 floating objects (four waves, batches of 32) on the workers against one thread.</summary>
[MemoryDiagnoser]
public class RenderBuoyancyBenchmarks
{
    private const int Objects = 1_000;

    private HeightJob _job;

    [GlobalSetup]
    public void Setup()
    {
        var waves = Water.GenerateWaves(3, 0.2f, 3f, 30f);
        var points = new Vector3[Objects];
        // Lays the points on a grid 40 wide with a spacing of 0.7. For i = 85 the column is 5 and
        // the row, by integer division, is 2, giving (3.5, 0, 1.4).
        for (var i = 0; i < Objects; i++)
            points[i] = new Vector3(i % 40 * 0.7f, 0f, i / 40 * 0.7f);
        // The job holds the four buffers, which both benchmarks share and Cleanup disposes.
        _job = new HeightJob
        {
            WaveData = new NativeBuffer<Wave>(waves),
            Position = new NativeBuffer<Vector3>(points),
            OutPosition = new NativeBuffer<Vector3>(Objects),
            OutNormal = new NativeBuffer<Vector3>(Objects),
            Time = 1.5f,
            OffsetLength = (0, GerstnerWavesJobs.Capacity),
        };
    }

    [Benchmark(Baseline = true)]
    public float Serial()
    {
        for (var i = 0; i < Objects; i++)
            _job.Execute(i);
        return _job.OutPosition[Objects - 1].Y;
    }

    [Benchmark]
    public float ParallelBatchesOf32()
    {
        // At 32 indices a batch, 1,000 objects make 31 full batches and a last one of 8.
        var fence = Jobs.ScheduleParallelFor(_job, Objects, 32);
        Jobs.ScheduleBatchedJobs();
        // The output may only be read once the fence has completed.
        fence.Complete();
        return _job.OutPosition[Objects - 1].Y;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _job.WaveData.Dispose();
        _job.Position.Dispose();
        _job.OutPosition.Dispose();
        _job.OutNormal.Dispose();
    }
}

/// <summary>
/// 100,000 grass blades of one group in a frame: one draw per blade against the group's instanced draws of 511
/// (196 calls) from its kept matrices, and the same draws with the matrices rebuilt every frame. Each frame ends
/// with glFinish; the target is tiny so that rasterising under Mesa's software renderer stays small.
/// </summary>
[MemoryDiagnoser]
public class RenderGrassBenchmarks
{
    private const int Blades = 100_000;

    private GlContext _context = null!;
    private EngineLoop _loop = null!;
    private GraphicsDevice _device = null!;
    private GrassGroup _grass = null!;
    private Material _material = null!;
    private RenderTexture _target = null!;

    [GlobalSetup]
    public void Setup()
    {
        _context = GlContext.CreateOffscreen(32, 32);
        // The context must be current before the device starts issuing GL calls through it.
        _context.MakeCurrent();
        _loop = new EngineLoop(new EngineOptions { Clock = new TestClock(), RunStartupHooks = false, TargetFrameRate = 0 });
        _device = new GraphicsDevice(_context.Gl);
        _material = new Material(Shader.Find(ShaderLibrary.SimpleLitShaderName)) { EnableInstancing = true };
        _target = new RenderTexture(32, 32, GraphicsFormat.R8G8B8A8_UNorm, GraphicsFormat.D24_UNorm_S8_UInt, 1, _device);
        _grass = new SceneObject("Grass").AddComponent<GrassGroup>();
        _grass.mesh = Primitives.Quad(0.02f);
        _grass.material = _material;
        _grass.size = new Vector3(1.8f, 1f, 1.8f);
        _grass.Scatter(5, Blades);
        // Fills grassMatrix, which two of the benchmarks draw from without ever rebuilding it.
        _grass.RebuildMatrices();
        // Looks along the Y axis without perspective. System.Numerics multiplies row vectors, so
        // (x, y, z) becomes (x/2, -z/2, y/2 + 0.5); for example (0.8, 0.2, 0.6) lands at (0.4,
        // -0.3, 0.6).
        Shader.SetGlobalMatrix("_MatrixVP", Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0, 0, 0.5f));
        // The single draws and the instanced draws use different variants of the pass. Compiling
        // both here keeps that cost out of the timed frames.
        _material.Shader!.Passes[0].Compile(_device);
        _material.Shader!.Passes[0].Compile(_device, instanced: true);
    }

    private void BeginFrame()
    {
        _device.BeginFrame();
        _device.SetRenderTarget(_target);
        _device.ClearRenderTarget(true, true, Color.Black);
    }

    private void DrawBatches()
    {
        var b = _grass.instancingBatchCount;
        var n = GrassGroup.BatchCount(Blades, b);
        // With batches of 511, the first 195 draws cover 99,645 blades and the last one takes the
        // remaining 355, so the span has to be cut to BatchLength.
        for (var k = 0; k < n; k++)
            _device.DrawMeshInstanced(_grass.mesh!, 0, _material, 0, _grass.grassMatrix[k].AsSpan(0, GrassGroup.BatchLength(Blades, b, k)));
    }

    [Benchmark(Baseline = true)]
    public int OneDrawPerBlade()
    {
        BeginFrame();
        var b = _grass.instancingBatchCount;
        // Finds a blade's matrix by batch and place in the batch: with b = 511, blade 1,000 is at
        // [1][489].
        for (var i = 0; i < Blades; i++)
            _device.DrawMesh(_grass.mesh!, 0, _material, 0, _grass.grassMatrix[i / b][i % b]);
        _device.Gl.Finish();
        return _device.Stats.DrawCalls;
    }

    [Benchmark]
    public int InstancedBatchesKeptMatrices()
    {
        BeginFrame();
        DrawBatches();
        _device.Gl.Finish();
        return _device.Stats.DrawCalls;
    }

    [Benchmark]
    public int InstancedBatchesRebuiltEveryFrame()
    {
        BeginFrame();
        _grass.RebuildMatrices();
        DrawBatches();
        _device.Gl.Finish();
        return _device.Stats.DrawCalls;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _loop.Dispose();
        _device.Dispose();
        _context.Dispose();
    }
}
