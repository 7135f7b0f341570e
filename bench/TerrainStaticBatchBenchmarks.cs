using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Graphics;
using Engine.Host;
using Quillmoor.Rendering;
using ZK_Terrain;

namespace Benchmarks;

/// <summary>
/// One frame of a scene's batch group through the game's pipeline (sun shadows and the forward pass): 400 static
/// objects of one material, each with two level-of-detail children of which the near one is shown, placed as the
/// terrain places batch-marked objects, drawn one renderer each (the baseline) against the group combined by the
/// terrain's static batching. With <see cref="Calls"/> "Stubbed" the device does everything but the draw call
/// itself (the CPU submission alone; under Mesa's software renderer the vertex work of a call runs on the calling
/// thread); "Issued" is the whole frame as the software renderer runs it. The draw calls of each row are printed
/// once at set-up.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class TerrainStaticBatchBenchmarks
{
    private const int Objects = 400;

    private GlContext _context = null!;
    private EngineLoop _loop = null!;
    private GraphicsDevice _device = null!;

    [Params("Stubbed", "Issued")]
    public string Calls { get; set; } = "Stubbed";

    private void Build(bool batched)
    {
        _context = GlContext.CreateOffscreen(64, 64);
        _context.MakeCurrent();
        _loop = new EngineLoop(new EngineOptions { Clock = new TestClock(), RunStartupHooks = false, TargetFrameRate = 0 });
        _loop.Start();
        _device = new GraphicsDevice(_context.Gl) { SkipDrawCalls = Calls == "Stubbed" };
        _device.SetScreenSize(640, 360);
        VLRenderPipelineResources.RegisterShaders();
        var asset = GamePipelineAssets.Create("Static batch", opaquePassMSAA: 1);
        RenderPipelineManager.DefaultAsset = asset;
        RenderPipelineManager.CurrentAsset = asset;
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.FarClipPlane = 400;
        camera.TargetTexture = new RenderTexture(new RenderTextureDescriptor(640, 360, GraphicsFormat.R8G8B8A8_SRGB, GraphicsFormat.None), _device);
        camera.Transform.Position = new Vector3(0, 40, -70);
        camera.Transform.LookAt(Vector3.Zero);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Shadows = LightShadows.Soft;
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.9f, 0);

        TerrainUtil.SetDeviceClasses(false, true, false);
        TerrainStaticObjectManager.BatchRootCreated(new SceneObject(TerrainLoader.s_nameStaticBatchObjectRoot));
        var material = new Material(Shader.Find("Vellora RP/Lit")!) { Color = new Color(0.6f, 0.45f, 0.3f) };
        var near = Primitives.Cube(1.2f);
        var far = Primitives.Cube(0.8f);
        for (var i = 0; i < Objects; i++)
        {
            var go = new SceneObject("Fence");
            foreach (var (name, mesh, shown) in new[] { ("LOD0", near, true), ("LOD1", far, false) })
            {
                var lod = new SceneObject(name);
                lod.Transform.SetParent(go.Transform, false);
                lod.AddComponent<MeshFilter>().SharedMesh = mesh;
                lod.AddComponent<MeshRenderer>().SharedMaterial = material;
                lod.SetActive(shown);
            }
            TerrainStaticObjectBatchManager.AddStaticBatchObject(1, 1, go);
            go.Transform.LocalPosition = new Vector3((i % 20 - 10) * 4f, 0, (i / 20 - 10) * 4f);
        }
        if (batched)
            TerrainStaticObjectBatchManager.CombineStaticBatchObject(1, 1);
        for (var i = 0; i < 4; i++)
            Frame();
        Console.WriteLine($"// {(batched ? "batched" : "unbatched")}, {Calls}: {_device.Stats.DrawCalls} draw calls a frame");
    }

    [GlobalSetup(Target = nameof(Unbatched))]
    public void SetupUnbatched() => Build(batched: false);

    [GlobalSetup(Target = nameof(Batched))]
    public void SetupBatched() => Build(batched: true);

    [GlobalCleanup]
    public void Cleanup()
    {
        TerrainStaticObjectManager.Instance().DisposeGoRoot();
        TerrainUtil.SetDeviceClasses(false, false, false);
        RenderPipelineManager.Shutdown();
        _loop.Dispose();
        _device.Dispose();
        _context.Dispose();
    }

    [IterationSetup]
    public void Settle() => _device.Gl.Finish();

    private int Frame()
    {
        RenderPipelineManager.RenderFrame(_device);
        return _device.Stats.DrawCalls;
    }

    [Benchmark(Baseline = true, Description = "scene group, one draw per object")]
    public int Unbatched() => Frame();

    [Benchmark(Description = "scene group combined")]
    public int Batched() => Frame();
}
