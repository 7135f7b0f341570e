using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Graphics;
using Engine.Host;
using Quillmoor.Rendering;
using Quillmoor.Rendering.Demo;

namespace Benchmarks;

/// <summary>
/// One frame of the render demo scene (sky, five objects, 50 point lights, a UI overlay camera) at 640 × 360,
/// waited for on the GPU: through the game's pipeline against the engine's default pipeline on the same scene (its
/// lit materials switched to the engine's lit shader, which the default pipeline draws). The allocation column is
/// the other goal: a warm frame of the game's pipeline allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class RenderPipelineBenchmarks
{
    private GlContext _context = null!;
    private EngineLoop _loop = null!;
    private GraphicsDevice _device = null!;
    private RenderTexture _target = null!;

    private void Build(bool gamePipeline)
    {
        _context = GlContext.CreateOffscreen(640, 360);
        _context.MakeCurrent();
        _loop = new EngineLoop(new EngineOptions { Clock = new TestClock(), RunStartupHooks = false, TargetFrameRate = 0 });
        _device = new GraphicsDevice(_context.Gl);
        _device.SetScreenSize(640, 360);
        _target = new RenderTexture(new RenderTextureDescriptor(640, 360, GraphicsFormat.R8G8B8A8_SRGB, GraphicsFormat.None), _device);
        var parts = RenderDemoScene.Build(install: gamePipeline);
        parts.Main.TargetTexture = _target;
        if (!gamePipeline)
        {
            var simple = Shader.Find(ShaderLibrary.SimpleLitShaderName);
            foreach (var r in Renderer.All)
            {
                if (r.SharedMaterial is { Shader.Name: "Vellora RP/Lit" } m)
                    m.Shader = simple;
            }
        }
        for (var i = 0; i < 8; i++)
            Frame();
    }

    [GlobalSetup(Target = nameof(DefaultPipeline))]
    public void SetupDefault() => Build(gamePipeline: false);

    [GlobalSetup(Target = nameof(GamePipeline))]
    public void SetupGame() => Build(gamePipeline: true);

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
        _device.Gl.Finish();
        return RenderPipelineManager.FrameCount;
    }

    [Benchmark(Baseline = true)]
    public int DefaultPipeline() => Frame();

    [Benchmark]
    public int GamePipeline() => Frame();
}
