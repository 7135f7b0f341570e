using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Graphics;
using Engine.Host;

namespace Benchmarks;

/// <summary>
/// 10,000 copies of one mesh per frame: one draw call each against one instanced call. Each frame ends with
/// glFinish so the time covers the whole frame; the target is tiny so that rasterising (done on the CPU under
/// Mesa's software renderer) stays small next to submission.
/// </summary>
[MemoryDiagnoser]
public class GraphicsInstancingBenchmarks
{
    private const int Copies = 10_000;

    private GlContext _context = null!;
    private EngineLoop _loop = null!;
    private GraphicsDevice _device = null!;
    private Mesh _mesh = null!;
    private Material _material = null!;
    private RenderTexture _target = null!;
    private Matrix4x4[] _matrices = null!;

    [GlobalSetup]
    public void Setup()
    {
        _context = GlContext.CreateOffscreen(32, 32);
        _context.MakeCurrent();
        _loop = new EngineLoop(new EngineOptions { Clock = new TestClock(), RunStartupHooks = false, TargetFrameRate = 0 });
        _device = new GraphicsDevice(_context.Gl);
        _mesh = Primitives.Cube(0.05f);
        _material = new Material(Shader.Find(ShaderLibrary.SimpleLitShaderName));
        _target = new RenderTexture(32, 32, GraphicsFormat.R8G8B8A8_UNorm, GraphicsFormat.D24_UNorm_S8_UInt, 1, _device);
        _matrices = new Matrix4x4[Copies];
        var side = (int)Math.Ceiling(Math.Sqrt(Copies));
        for (var i = 0; i < Copies; i++)
            _matrices[i] = Matrix4x4.CreateTranslation((i % side - side / 2) * 0.02f, (i / side - side / 2) * 0.02f, 0f);
        Shader.SetGlobalMatrix("_MatrixVP", Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0, 0, 0.5f));
        // Compile both variants before measuring.
        _material.Shader!.Passes[0].Compile(_device);
        _material.Shader!.Passes[0].Compile(_device, instanced: true);
    }

    private void BeginFrame()
    {
        _device.BeginFrame();
        _device.SetRenderTarget(_target);
        _device.ClearRenderTarget(true, true, Color.Black);
    }

    [Benchmark(Baseline = true)]
    public int OneByOne()
    {
        BeginFrame();
        for (var i = 0; i < _matrices.Length; i++)
            _device.DrawMesh(_mesh, 0, _material, 0, _matrices[i]);
        _device.Gl.Finish();
        return _device.Stats.DrawCalls;
    }

    [Benchmark]
    public int Instanced()
    {
        BeginFrame();
        _device.DrawMeshInstanced(_mesh, 0, _material, 0, _matrices);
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
