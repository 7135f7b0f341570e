/*
 * Times whole frames of one demo scene under different volume profiles, so the rows differ in
 * setup and not in their bodies. BenchmarkDotNet runs the global setup whose Target names the
 * benchmark, and that setup calls Build with a post switch and an optional delegate that fills the
 * profile. Build creates the context, loop, device and target held in the fields, and Frame and
 * Cleanup rely on them, so it has to run first. Each benchmark then renders through the shared
 * Frame method.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Graphics;
using Engine.Host;
using Quillmoor;
using Quillmoor.Rendering;
using Quillmoor.Rendering.Demo;

namespace Benchmarks;

/// <summary>
/// One frame of the render demo scene at 1280 × 720, waited for on the GPU, with the post chain against the same
/// frame ending in the plain final blit (the baseline): the neutral chain (lookup bake and uber pass), each effect
/// alone on top of it, and everything at once.
/// </summary>
[MemoryDiagnoser]
public class PostProcessBenchmarks
{
    private const int Width = 1280;
    private const int Height = 720;

    private GlContext _context = null!;
    private EngineLoop _loop = null!;
    private GraphicsDevice _device = null!;
    private RenderTexture _target = null!;

    /// <summary>
    /// With effects left null the volume still exists but its profile is empty: that gives the
    /// neutral chain when post is true and the baseline when it is false.
    /// </summary>
    private void Build(bool post, Action<VolumeProfile>? effects = null)
    {
        _context = GlContext.CreateOffscreen(Width, Height);
        // The context has to be current on this thread before the device is built from its Gl and
        // starts creating resources.
        _context.MakeCurrent();
        _loop = new EngineLoop(new EngineOptions { Clock = new TestClock(), RunStartupHooks = false, TargetFrameRate = 0 });
        _device = new GraphicsDevice(_context.Gl);
        _device.SetScreenSize(Width, Height);
        _target = new RenderTexture(new RenderTextureDescriptor(Width, Height, GraphicsFormat.R8G8B8A8_SRGB, GraphicsFormat.None), _device);
        var parts = RenderDemoScene.Build();
        parts.Main.TargetTexture = _target;
        parts.Main.GetVLAdditionalCameraData().PostProcessEnabled = post;
        var volume = new SceneObject("Bench Volume").AddComponent<Volume>();
        volume.IsGlobal = true;
        var profile = new VolumeProfile();
        effects?.Invoke(profile);
        volume.Profile = profile;
        // Eight frames are rendered inside setup, so work the pipeline does only on its first
        // frames stays out of the timings.
        for (var i = 0; i < 8; i++)
            Frame();
    }

    private static void Bloom(VolumeProfile p) => p.Add<Bloom>(true).intensity.Value = 1.5f;

    private static void Hbao(VolumeProfile p) => p.Add<HBAO>(true).Strength.Value = 1.5f;

    private static void Dof(VolumeProfile p) => p.Add<DepthOfField>(true).blur.Value = 2f;

    private static void Blur(VolumeProfile p) => p.Add<GaussianBlur>(true).sampleScale.Value = 2f;

    private static void Fog(VolumeProfile p) => p.Add<HeightFog>(true).intensity.Value = 0.6f;

    /// <summary>
    /// These five overrides share one profile and are timed as a single row, so that row cannot
    /// tell their separate costs apart.
    /// </summary>
    private static void Uber(VolumeProfile p)
    {
        p.Add<Tonemapping>(true).mode.Value = TonemappingMode.ACES;
        p.Add<Vignette>(true).intensity.Value = 0.4f;
        p.Add<ChromaticAberration>(true).intensity.Value = 0.3f;
        p.Add<FilmGrain>(true).intensity.Value = 0.3f;
        p.Add<LensDistortion>(true).intensity.Value = 0.2f;
    }

    [GlobalSetup(Target = nameof(FinalBlitOnly))]
    public void SetupBlit() => Build(post: false);

    [GlobalSetup(Target = nameof(NeutralChain))]
    public void SetupNeutral() => Build(post: true);

    [GlobalSetup(Target = nameof(UberEffects))]
    public void SetupUber() => Build(post: true, Uber);

    [GlobalSetup(Target = nameof(BloomOn))]
    public void SetupBloom() => Build(post: true, Bloom);

    [GlobalSetup(Target = nameof(HbaoOn))]
    public void SetupHbao() => Build(post: true, Hbao);

    [GlobalSetup(Target = nameof(DepthOfFieldOn))]
    public void SetupDof() => Build(post: true, Dof);

    [GlobalSetup(Target = nameof(GaussianBlurOn))]
    public void SetupBlur() => Build(post: true, Blur);

    [GlobalSetup(Target = nameof(HeightFogOn))]
    public void SetupFog() => Build(post: true, Fog);

    /// <summary>
    /// Stacks all the helpers on one profile, giving ten overrides: five from Uber and one from
    /// each of the other five.
    /// </summary>
    [GlobalSetup(Target = nameof(WholeChain))]
    public void SetupAll() => Build(post: true, p =>
    {
        Uber(p);
        Bloom(p);
        Hbao(p);
        Dof(p);
        Blur(p);
        Fog(p);
    });

    /// <summary>
    /// Tears down in dependency order: the pipeline stops while the device still exists, the target
    /// goes before the device it was created on, and the context goes last because the device works
    /// through its Gl.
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
        // Blocks until the GPU has completed the submitted commands; without it the row would time
        // little more than the CPU recording and submitting them.
        _device.Gl.Finish();
        return RenderPipelineManager.FrameCount;
    }

    [Benchmark(Baseline = true)]
    public int FinalBlitOnly() => Frame();

    [Benchmark]
    public int NeutralChain() => Frame();

    [Benchmark]
    public int UberEffects() => Frame();

    [Benchmark]
    public int BloomOn() => Frame();

    [Benchmark]
    public int HbaoOn() => Frame();

    [Benchmark]
    public int DepthOfFieldOn() => Frame();

    [Benchmark]
    public int GaussianBlurOn() => Frame();

    [Benchmark]
    public int HeightFogOn() => Frame();

    [Benchmark]
    public int WholeChain() => Frame();
}
