/*
 * Compares two ways of lighting one generated scene, chosen by a single flag on the renderer data.
 * The setup matching the benchmark calls Build, which creates the GL objects, installs the
 * pipeline asset and fills the scene with shapes and lights. Both benchmarks then run the same
 * Frame method, so any gap between them comes from that flag. Frame and Cleanup use the fields
 * Build assigns.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Graphics;
using Engine.Host;
using Quillmoor.Rendering;

namespace Benchmarks;

/// <summary>
/// One frame at 640 × 360 of a plane with a row of objects under 200 or 1,000 point lights, waited for on the GPU:
/// the clustered renderer (lights culled per cluster by the compute kernel) against the per-object CPU light lists
/// on the same scene (baseline). Both paths take at most the pipeline's visible additional-light limit.
/// </summary>
public class RenderClusterBenchmarks
{
    private GlContext _context = null!;
    private EngineLoop _loop = null!;
    private GraphicsDevice _device = null!;
    private RenderTexture _target = null!;

    /// <summary>
    /// Each count is combined with each benchmark, giving four cases, and setup runs for each of
    /// them.
    /// </summary>
    [Params(200, 1000)]
    public int Lights;

    private void Build(bool gpu)
    {
        _context = GlContext.CreateOffscreen(640, 360);
        _context.MakeCurrent();
        _loop = new EngineLoop(new EngineOptions { Clock = new TestClock(), RunStartupHooks = false, TargetFrameRate = 0 });
        _device = new GraphicsDevice(_context.Gl);
        _device.SetScreenSize(640, 360);
        _target = new RenderTexture(new RenderTextureDescriptor(640, 360, GraphicsFormat.R8G8B8A8_SRGB, GraphicsFormat.None), _device);
        // The asset is installed before the first Frame call, so the warm-up frames already run
        // the path being measured.
        RenderPipelineManager.CurrentAsset = new VLRenderPipelineAsset
        {
            m_renderPipelineResources = VLRenderPipelineResources.CreateDefault(),
            rendererDataList = [new CommonSceneRendererData { useGPUPipeline = gpu, enableScreenDistortion = false }],
            cameraQualityTypeSettings = [new(1f)],
        };
        var lit = Shader.Find("Vellora RP/Lit")!;
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.FarClipPlane = 80f;
        camera.SceneObject.Transform.Position = new Vector3(0f, 8f, -14f);
        camera.SceneObject.Transform.LookAt(Vector3.Zero);
        camera.TargetTexture = _target;
        Make(Primitives.Plane(40f, 8), lit, Vector3.Zero);
        // Twelve cubes run from x = -14 to x = 13.5 (11 * 2.5 - 14), with z cycling through 0, 3
        // and 6.
        for (var i = 0; i < 12; i++)
            Make(Primitives.Cube(), lit, new Vector3(i * 2.5f - 14f, 0.5f, (i % 3) * 3f));
        // The fixed seed gives both paths identical lights. Each light takes three draws in order,
        // so the 200 lights of the small case are also the first 200 of the large one.
        var random = new Random(7);
        for (var i = 0; i < Lights; i++)
        {
            var o = new SceneObject("Light " + i);
            // x and z fall in [-18, 18), at the height of the cube centres.
            o.Transform.Position = new Vector3(random.NextSingle() * 36f - 18f, 0.5f, random.NextSingle() * 36f - 18f);
            var l = o.AddComponent<Light>();
            l.Type = LightType.Point;
            // Ranges fall in [1.5, 3.5), so a light reaches only a small part of the scene.
            l.Range = 1.5f + random.NextSingle() * 2f;
        }
        for (var i = 0; i < 8; i++)
            Frame();
    }

    /// <summary>
    /// Creates a new material per shape, so the plane and twelve cubes use thirteen materials even
    /// though they share one shader.
    /// </summary>
    private static void Make(Mesh mesh, Shader shader, Vector3 position)
    {
        var o = new SceneObject("Shape");
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(shader);
    }

    [GlobalSetup(Target = nameof(CpuLightLists))]
    public void SetupCpu() => Build(gpu: false);

    [GlobalSetup(Target = nameof(GpuClusters))]
    public void SetupGpu() => Build(gpu: true);

    /// <summary>
    /// The pipeline is shut down while its device is alive, and the context is disposed last
    /// because the target and device depend on it.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        RenderPipelineManager.Shutdown();
        _loop.Dispose();
        _target.Dispose();
        _device.Dispose();
        _context.Dispose();
    }

    private int Frame()
    {
        RenderPipelineManager.RenderFrame(_device);
        // Waits for the GPU, so the time includes the shading and any compute work and not just
        // the submission.
        _device.Gl.Finish();
        return RenderPipelineManager.FrameCount;
    }

    [Benchmark(Baseline = true)]
    public int CpuLightLists() => Frame();

    [Benchmark]
    public int GpuClusters() => Frame();
}
