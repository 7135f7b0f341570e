using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Graphics;
using Engine.Host;

namespace Benchmarks;

/// <summary>
/// A warm render-graph frame of 20 passes, each drawing into a texture the next one reads, the last into an imported
/// target; plus one unread pass that is culled and one declared texture nobody uses. The baseline binds and clears the
/// 20 targets on the device by hand. The allocation column is the point: a warm graph frame allocates nothing. (The
/// graph gives a texture back after its last reader, so its chain runs on two pooled textures, not twenty.)
/// </summary>
[MemoryDiagnoser]
public class RenderGraphBenchmarks
{
    private const int Passes = 20;

    private GlContext _context = null!;
    private EngineLoop _loop = null!;
    private GraphicsDevice _device = null!;
    private RenderContext _render = null!;
    private RenderGraph _graph = null!;
    private CommandList _commands = null!;
    private RenderTexture _output = null!;
    private RenderTexture[] _byHand = null!;
    private int _frame;

    private sealed class PassData
    {
        public TextureHandle Input;
        public int InputId;
    }

    private static readonly int s_inputId = Shader.PropertyToId("_PreviousPass");

    [GlobalSetup]
    public void Setup()
    {
        _context = GlContext.CreateOffscreen(32, 32);
        _context.MakeCurrent();
        _loop = new EngineLoop(new EngineOptions { Clock = new TestClock(), RunStartupHooks = false, TargetFrameRate = 0 });
        _device = new GraphicsDevice(_context.Gl);
        _render = new RenderContext(_device);
        _graph = new RenderGraph("bench");
        _commands = new CommandList("bench");
        _output = new RenderTexture(new RenderTextureDescriptor(32, 32), _device);
        _byHand = new RenderTexture[Passes];
        for (var i = 0; i < Passes; i++)
            _byHand[i] = new RenderTexture(new RenderTextureDescriptor(32, 32), _device);
        for (var i = 0; i < 4; i++)
            GraphFrame();
    }

    [Benchmark(Baseline = true)]
    public int DeviceByHand()
    {
        for (var i = 0; i < Passes; i++)
        {
            _device.SetRenderTarget(_byHand[i], RenderTargetIdentifier.None);
            Shader.SetGlobalTexture(s_inputId, i > 0 ? _byHand[i - 1] : null);
            _device.ClearRenderTarget(false, true, Color.Black);
        }
        _device.EndFrame();
        return Passes;
    }

    [Benchmark]
    public int GraphFrame()
    {
        var graph = _graph;
        graph.BeginRecording(++_frame, _render, _commands);
        var back = graph.ImportTexture(_output);
        graph.CreateTexture(new TextureDescription(32, 32) { Name = "Unused" });
        var previous = TextureHandle.Null;
        for (var i = 0; i < Passes; i++)
        {
            var output = i == Passes - 1 ? back : graph.CreateTexture(new TextureDescription(32, 32) { Name = "Step" });
            using var b = graph.AddPass<PassData>("Step", out var data);
            data.Input = previous.IsValid ? b.ReadTexture(previous) : TextureHandle.Null;
            data.InputId = s_inputId;
            b.UseColorBuffer(output, 0);
            b.SetRenderFunc(static (d, ctx) =>
            {
                ctx.Commands.SetGlobalTexture(d.InputId, ctx.Texture(d.Input));
                ctx.Commands.ClearRenderTarget(false, true, Color.Black);
            });
            previous = output;
        }
        using (var b = graph.AddPass<PassData>("Unread", out _))
        {
            b.UseColorBuffer(graph.CreateTexture(new TextureDescription(32, 32) { Name = "Unread" }), 0);
            b.SetRenderFunc(static (_, ctx) => ctx.Commands.ClearRenderTarget(false, true, Color.White));
        }
        graph.ExecuteRecorded();
        graph.EndFrame();
        _device.EndFrame();
        return graph.ExecutedPassCount;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _graph.Cleanup();
        _loop.Dispose();
        _device.Dispose();
        _context.Dispose();
    }
}
