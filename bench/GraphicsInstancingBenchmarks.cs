using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Graphics;
using Engine.Host;

namespace Benchmarks;

/// <summary>
/// The main thread's time to submit one frame of 10,000 cube renderers through the renderer's own path (cameras,
/// culling, sorting, the draw list): with instancing off on their material, one draw each (the baseline); with it
/// on, the renderer batches the run into instanced draws. The GPU's previous work is finished before each measured
/// frame and not waited for inside it, so the time is the submission, not the rasteriser; Mesa's software
/// renderer still shades vertices inside the draw call, which a hardware driver does not.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class GraphicsInstancingBenchmarks
{
    private const int Copies = 10_000;

    private GlContext _context = null!;
    private EngineLoop _loop = null!;
    private GraphicsDevice _device = null!;
    private Material _material = null!;

    /// <summary>Under the software renderer the vertex work of a draw runs on the calling thread: the quad has a
    /// sixth of the cube's vertices, so its figures are closer to the submission alone.</summary>
    [Params("Cube", "Quad")]
    public string Shape { get; set; } = "Cube";

    [GlobalSetup]
    public void Setup()
    {
        _context = GlContext.CreateOffscreen(32, 32);
        _context.MakeCurrent();
        _loop = new EngineLoop(new EngineOptions { Clock = new TestClock(), RunStartupHooks = false, TargetFrameRate = 0 });
        _loop.Start();
        _device = new GraphicsDevice(_context.Gl);
        var mesh = Shape == "Quad" ? Primitives.Quad(0.05f) : Primitives.Cube(0.05f);
        _material = new Material(Shader.Find(ShaderLibrary.SimpleLitShaderName));
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.TargetTexture = new RenderTexture(32, 32, GraphicsFormat.R8G8B8A8_UNorm, GraphicsFormat.D24_UNorm_S8_UInt, 1, _device);
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.Transform.Position = new Vector3(0, 0, -4);
        var side = (int)Math.Ceiling(Math.Sqrt(Copies));
        for (var i = 0; i < Copies; i++)
        {
            var o = new SceneObject("Cube");
            o.AddComponent<MeshFilter>().SharedMesh = mesh;
            o.AddComponent<MeshRenderer>().SharedMaterial = _material;
            o.Transform.Position = new Vector3((i % side - side / 2) * 0.03f, (i / side - side / 2) * 0.03f, 0f);
        }
        // Compile both variants and warm the draw lists before measuring.
        _material.Shader!.Passes[0].Compile(_device);
        _material.Shader!.Passes[0].Compile(_device, instanced: true);
        foreach (var instanced in new[] { false, true })
        {
            _material.EnableInstancing = instanced;
            RenderPipelineManager.RenderFrame(_device);
        }
        _device.Gl.Finish();
    }

    [IterationSetup]
    public void FinishGpuWork() => _device.Gl.Finish();

    [Benchmark(Baseline = true)]
    public int OneDrawEach()
    {
        _material.EnableInstancing = false;
        RenderPipelineManager.RenderFrame(_device);
        return _device.Stats.DrawCalls;
    }

    [Benchmark]
    public int Instanced()
    {
        _material.EnableInstancing = true;
        RenderPipelineManager.RenderFrame(_device);
        return _device.Stats.InstancedDrawCalls;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _loop.Dispose();
        _device.Dispose();
        _context.Dispose();
    }
}
