using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.NoEmit;
using Engine;
using Engine.Graphics;
using Engine.Host;
using Quillmoor.Rendering;

namespace Benchmarks;

/// <summary>
/// The world's frame against the floor of what a frame of it can cost on this GL: one full-screen pass of the
/// world's lit shader at 1280 x 720 through the game's pipeline (one quad over the whole view, the sun, no shadows,
/// no post-processing), every pixel lit once, waited for on the GPU. Each iteration measures the floor in this
/// process, then runs the app offscreen at 1280 x 720 at the level the game picks for this machine (no --quality),
/// standing 300 frames and walking the tour, and reports each median as a ratio to the floor (goal: at most 3).
/// Build src/app first (or name another build's Quillmoor.dll in QUILLMOOR_BENCH_APP).
/// </summary>
[Config(typeof(FloorConfig))]
public class WorldFloorBenchmarks
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int FloorFrames = 60;
    private static readonly ConcurrentDictionary<string, List<double>> s_figures = new();

    private string m_root = string.Empty;
    private string m_app = string.Empty;
    private string m_data = string.Empty;
    private GlContext m_context = null!;
    private EngineLoop m_loop = null!;
    private GraphicsDevice m_device = null!;
    private RenderTexture m_target = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_root = Path.Combine(Path.GetTempPath(), "floor-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        m_data = Path.Combine(m_root, "data");
        Directory.CreateDirectory(m_root);
        // QUILLMOOR_BENCH_APP names another build's Quillmoor.dll, to measure a before and an after in one session.
        m_app = Environment.GetEnvironmentVariable("QUILLMOOR_BENCH_APP") is { Length: > 0 } other ? other : WorldWalkBenchmarks.AppDll();
        // A first start fills the writable folder and rates the device, so the measured runs download nothing and
        // draw at the level the game picked.
        var first = WorldWalkBenchmarks.RunApp(m_app, m_data, 640, 360, "--until-first-world-frame");
        Console.WriteLine(first.FirstOrDefault(l => l.Contains("device level", StringComparison.Ordinal)) ?? "The first start rated no device level.");
        BuildFloor();
    }

    private void BuildFloor()
    {
        m_context = GlContext.CreateOffscreen(Width, Height);
        m_context.MakeCurrent();
        m_loop = new EngineLoop(new EngineOptions { Clock = new TestClock(), RunStartupHooks = false, TargetFrameRate = 0 });
        m_device = new GraphicsDevice(m_context.Gl);
        m_device.SetScreenSize(Width, Height);
        m_target = new RenderTexture(new RenderTextureDescriptor(Width, Height, GraphicsFormat.R8G8B8A8_SRGB, GraphicsFormat.None), m_device);
        VLRenderPipelineResources.RegisterShaders();
        var asset = GamePipelineAssets.Create(GamePipelineAssets.Middle, opaquePassMSAA: 1);
        RenderPipelineManager.DefaultAsset = asset;
        RenderPipelineManager.CurrentAsset = asset;

        var cameraObject = new SceneObject("Floor Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 10f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        cameraObject.Transform.Position = new Vector3(0f, 0f, -1f);
        cameraObject.Transform.LookAt(Vector3.Zero);
        camera.TargetTexture = m_target;
        var data = camera.GetVLAdditionalCameraData();
        data.PostProcessEnabled = false;
        data.ShadowCastEnabled = false;

        var sunObject = new SceneObject("Sun");
        var sun = sunObject.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sunObject.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        RenderSettings.Sun = sun;

        var quad = new SceneObject("Floor Quad");
        quad.AddComponent<MeshFilter>().SharedMesh = Primitives.Quad(10f);
        quad.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Vellora RP/Lit")!) { Color = new Color(0.7f, 0.7f, 0.7f) };
        for (var i = 0; i < 8; i++)
            FloorFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        RenderPipelineManager.Shutdown();
        m_loop.Dispose();
        m_target.Dispose();
        m_device.Dispose();
        m_context.Dispose();
        try
        {
            Directory.Delete(m_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void FloorFrame()
    {
        RenderPipelineManager.RenderFrame(m_device);
        m_device.Gl.Finish();
    }

    [Benchmark]
    public void AgainstTheFloor()
    {
        m_context.MakeCurrent();
        var times = new double[FloorFrames];
        for (var i = 0; i < FloorFrames; i++)
        {
            var watch = Stopwatch.StartNew();
            FloorFrame();
            times[i] = watch.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        var floor = times[FloorFrames / 2];
        var standing = Median(Run("--stand", "300", "--walk", "921,645", "--until-walk-done"), "standing");
        var walking = Median(Run("--walk", "tour", "--walk-speed", "20", "--until-walk-done"), "walking");
        add("floor", floor);
        add("standing", standing);
        add("walking", walking);
        add("standing ratio", standing / floor);
        add("walking ratio", walking / floor);

        static void add(string figure, double value) => s_figures.GetOrAdd(figure, _ => new List<double>()).Add(value);
    }

    private List<string> Run(params string[] world) => WorldWalkBenchmarks.RunApp(m_app, m_data, Width, Height, world);

    private static double Median(List<string> lines, string phase)
    {
        foreach (var line in lines)
        {
            var m = WorldWalkBenchmarks.FramesLine().Match(line);
            if (m.Success && m.Groups["phase"].Value == phase)
                return double.Parse(m.Groups["median"].Value, NumberStyles.Float, CultureInfo.InvariantCulture);
        }
        throw new InvalidOperationException("The run printed no " + phase + " frames. Last lines:\n" + string.Join('\n', lines.TakeLast(15)));
    }

    private sealed class FloorConfig : ManualConfig
    {
        public FloorConfig()
        {
            // Each iteration is three app runs of minutes on a loaded machine: past the in-process default limit.
            AddJob(Job.Dry.WithToolchain(new InProcessNoEmitToolchain(TimeSpan.FromHours(1), logOutput: true)).WithStrategy(RunStrategy.Monitoring)
                .WithWarmupCount(0).WithIterationCount(3));
            AddColumn(new FigureColumn("Floor ms", "floor", "0.00", "One full-screen lit pass through the pipeline, waited for"));
            AddColumn(new FigureColumn("Standing ms", "standing", "0.00", "Median standing frame at the machine's level"));
            AddColumn(new FigureColumn("Walking ms", "walking", "0.00", "Median walking frame at the machine's level"));
            AddColumn(new FigureColumn("Standing/floor", "standing ratio", "0.00", "Standing over the floor (goal: at most 3)"));
            AddColumn(new FigureColumn("Walking/floor", "walking ratio", "0.00", "Walking over the floor (goal: at most 3)"));
        }
    }

    private sealed class FigureColumn(string name, string figure, string format, string legend)
        : MedianColumn(name, legend + " (median of the iterations)", format)
    {
        protected override IEnumerable<double>? Values(BenchmarkCase benchmarkCase) => s_figures.TryGetValue(figure, out var values) ? values : null;
    }
}
