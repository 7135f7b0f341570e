using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Graphics;
using Engine.Host;
using Engine.UI;

namespace Benchmarks;

/// <summary>
/// A canvas of 500 elements (250 texts, 250 images) drawn each frame: unchanged (the baseline: nothing is rebuilt
/// or uploaded), with every element changed (layout, quads and the upload redone), and with every text given a new
/// string (shaping redone too). Each frame ends with glFinish; the target is small so that rasterising on Mesa's
/// software renderer stays small next to the CPU work.
/// </summary>
[MemoryDiagnoser]
public class UiCanvasBenchmarks
{
    private const int Elements = 500;

    private GlContext _context = null!;
    private EngineLoop _loop = null!;
    private GraphicsDevice _device = null!;
    private RenderTexture _target = null!;
    private readonly List<Image> _images = new();
    private readonly List<Text> _texts = new();
    private readonly string[] _labels = new string[Elements * 2];
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _context = GlContext.CreateOffscreen(32, 32);
        _context.MakeCurrent();
        _loop = new EngineLoop(new EngineOptions { Clock = new TestClock(), RunStartupHooks = false, TargetFrameRate = 0 });
        _loop.Start();
        Screen.Reset(320, 180);
        _device = new GraphicsDevice(_context.Gl);
        _target = new RenderTexture(320, 180, GraphicsFormat.R8G8B8A8_SRGB, GraphicsFormat.None, 1, _device);
        _device.ScreenTexture = _target;
        var canvasObject = new SceneObject("Canvas", typeof(RectTransform));
        canvasObject.AddComponent<Canvas>();
        for (var i = 0; i < Elements; i++)
        {
            var obj = new SceneObject("E" + i, typeof(RectTransform));
            var rt = (RectTransform)obj.Transform;
            rt.SetParent(canvasObject.Transform, false);
            rt.SetLayout(Vector2.Zero, Vector2.Zero, new Vector2(i % 20 * 16 + 8, i / 20 * 7 + 4), new Vector2(15, 6), new Vector2(0.5f, 0.5f));
            if (i % 2 == 0)
                _images.Add(obj.AddComponent<Image>());
            else
            {
                var text = obj.AddComponent<Text>();
                text.FontSize = 5;
                text.Value = "项" + i;
                _texts.Add(text);
            }
        }
        for (var i = 0; i < _labels.Length; i++)
            _labels[i] = "项" + i;
        // Warm the glyph atlas, the shader and the buffers.
        for (var i = 0; i < 3; i++)
            Frame();
    }

    private int Frame()
    {
        RenderPipelineManager.RenderFrame(_device);
        _device.Gl.Finish();
        return _device.Stats.DrawCalls;
    }

    [Benchmark(Baseline = true)]
    public int DrawUnchanged() => Frame();

    [Benchmark]
    public int RebuildAndDraw()
    {
        var tint = (_frame++ & 1) == 0 ? new Color(1f, 0.9f, 0.8f) : Color.White;
        foreach (var image in _images)
            image.Color = tint;
        foreach (var text in _texts)
            text.Color = tint;
        return Frame();
    }

    [Benchmark]
    public int NewTextsAndDraw()
    {
        var offset = (_frame++ & 1) * Elements;
        for (var i = 0; i < _texts.Count; i++)
            _texts[i].Value = _labels[offset + i];
        return Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _loop.Dispose();
        RenderPipelineManager.Shutdown();
        UiStatics.Reset();
        _device.Dispose();
        _context.Dispose();
    }
}
