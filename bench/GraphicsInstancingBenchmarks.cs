using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Graphics;
using Engine.Host;
using ZK_Terrain;

namespace Benchmarks;

/// <summary>
/// The main thread's time to submit one frame of 10,000 cubes through the renderer (cameras, culling, sorting, the
/// draw list, the device): one renderer and one draw each (the baseline); the same renderers with instancing on,
/// which the renderer batches itself; and the masses drawer's instanced path (copies gathered per unit, queued
/// for the frame in calls of 1000, drawn by the renderer). With <see cref="Calls"/> "Stubbed" the device does
/// everything but the draw call itself, so the figure is the CPU submission alone: under Mesa's software renderer
/// the vertex shading of a call runs on the calling thread, which is GPU work on real hardware. "Issued" is the
/// whole frame as the software renderer runs it. The GPU's previous work is finished before each measured frame;
/// an empty frame shows what every frame costs before anything is drawn. Between the frames of these rows nothing
/// changes, so the renderer draws from the lists it kept; "one moved" moves one cube before each frame, so the
/// renderer culls all 10,000 again (from its renderer table, with the moved cube read again) and patches the moved
/// matrix into its kept list; "camera moved" steps the camera a little before each frame, with every cube still
/// in view, as a walking player's frames do, so every distance and the front-to-back order are checked again.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class GraphicsInstancingBenchmarks
{
    private const int Copies = 10_000;

    private GlContext _context = null!;
    private Transform _moved = null!;
    private Transform _camera = null!;
    private int _moves;
    private EngineLoop _loop = null!;
    private GraphicsDevice _device = null!;
    private Material _material = null!;
    private SceneObject _renderers = null!;
    private readonly TerrainGPUInstance _drawer = new();

    [Params("Stubbed", "Issued")]
    public string Calls { get; set; } = "Stubbed";

    [GlobalSetup]
    public void Setup()
    {
        _context = GlContext.CreateOffscreen(32, 32);
        _context.MakeCurrent();
        _loop = new EngineLoop(new EngineOptions { Clock = new TestClock(), RunStartupHooks = false, TargetFrameRate = 0 });
        _loop.Start();
        _device = new GraphicsDevice(_context.Gl) { SkipDrawCalls = Calls == "Stubbed" };
        var mesh = Primitives.Cube(0.05f);
        _material = new Material(Shader.Find(ShaderLibrary.SimpleLitShaderName));
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.TargetTexture = new RenderTexture(32, 32, GraphicsFormat.R8G8B8A8_UNorm, GraphicsFormat.D24_UNorm_S8_UInt, 1, _device);
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.Transform.Position = new Vector3(0, 0, -4);
        _camera = camera.Transform;
        var side = (int)Math.Ceiling(Math.Sqrt(Copies));
        _renderers = new SceneObject("Renderers");
        var unit = new TerrainGPUInstance.BatchUnit("cube", "cube_lit", Matrix4x4.Identity, null, true, 0, 0)
        {
            infoBatch = new TerrainGPUInstance.BatchInfo { nameBatch = "cube_lit", mesh = mesh, material = new Material(_material.Shader!) },
        };
        _drawer.InsertBatchUnit(unit);
        var copies = new SceneObject("Copies");
        for (var i = 0; i < Copies; i++)
        {
            var p = new Vector3((i % side - side / 2) * 0.03f, (i / side - side / 2) * 0.03f, 0f);
            var o = new SceneObject("Cube");
            o.Transform.SetParent(_renderers.Transform, false);
            o.AddComponent<MeshFilter>().SharedMesh = mesh;
            o.AddComponent<MeshRenderer>().SharedMaterial = _material;
            o.Transform.Position = p;
            _moved = o.Transform;
            var c = new SceneObject("Copy");
            c.Transform.SetParent(copies.Transform, false);
            c.Transform.Position = p;
            unit.InsertInstance(c, null);
        }
        _drawer.CompleteBatchUnits();
        // Compile both variants and warm every path before measuring.
        _material.Shader!.Passes[0].Compile(_device);
        _material.Shader!.Passes[0].Compile(_device, instanced: true);
        foreach (var instanced in new[] { false, true })
        {
            _material.EnableInstancing = instanced;
            RenderPipelineManager.RenderFrame(_device);
        }
        _renderers.SetActive(false);
        _drawer.Draw();
        RenderPipelineManager.RenderFrame(_device);
        _device.Gl.Finish();
    }

    private void Prepare(bool renderers, bool instancing)
    {
        if (_renderers.ActiveSelf != renderers)
            _renderers.SetActive(renderers);
        _material.EnableInstancing = instancing;
        _device.Gl.Finish();
    }

    [IterationSetup(Target = nameof(OneDrawEach))]
    public void OneEachSetup() => Prepare(true, false);

    [IterationSetup(Target = nameof(RenderersBatched))]
    public void BatchedSetup() => Prepare(true, true);

    [IterationSetup(Target = nameof(MassesInstanced))]
    public void MassesSetup() => Prepare(false, false);

    [Benchmark(Baseline = true)]
    public int OneDrawEach()
    {
        RenderPipelineManager.RenderFrame(_device);
        return _device.Stats.DrawCalls;
    }

    [Benchmark]
    public int RenderersBatched()
    {
        RenderPipelineManager.RenderFrame(_device);
        return _device.Stats.InstancedDrawCalls;
    }

    [IterationSetup(Target = nameof(RenderersBatchedOneMoved))]
    public void OneMovedSetup()
    {
        Prepare(true, true);
        _moved.Position += new Vector3(0f, (_moves++ & 1) == 0 ? 0.001f : -0.001f, 0f);
    }

    [Benchmark]
    public int RenderersBatchedOneMoved()
    {
        RenderPipelineManager.RenderFrame(_device);
        return _device.Stats.InstancedDrawCalls;
    }

    [IterationSetup(Target = nameof(RenderersBatchedCameraMoved))]
    public void CameraMovedSetup()
    {
        Prepare(true, true);
        // A small step each frame, as a walking player's camera makes; every cube stays in view.
        _camera.Position += new Vector3((_moves++ & 1) == 0 ? 0.001f : -0.001f, 0f, 0f);
    }

    [Benchmark]
    public int RenderersBatchedCameraMoved()
    {
        RenderPipelineManager.RenderFrame(_device);
        return _device.Stats.InstancedDrawCalls;
    }

    [IterationSetup(Target = nameof(EmptyFrame))]
    public void EmptySetup() => Prepare(false, false);

    [Benchmark]
    public int EmptyFrame()
    {
        RenderPipelineManager.RenderFrame(_device);
        return _device.Stats.InstancedDrawCalls;
    }

    [Benchmark]
    public int MassesInstanced()
    {
        _drawer.Draw();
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
