using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Graphics;
using Engine.Host;
using Silk.NET.OpenGL;
using Shader = Engine.Graphics.Shader;

namespace Benchmarks;

/// <summary>
/// 1,000 mesh draws with their own matrices per frame: the same GL calls issued by hand (program, two matrices,
/// vertex array, draw), through the device directly, and recorded into a command list and then executed. Each
/// frame ends with glFinish; the target is tiny so that rasterising stays small next to submission.
/// </summary>
[MemoryDiagnoser]
public class CommandListBenchmarks
{
    private const int Draws = 1_000;

    private GlContext _context = null!;
    private EngineLoop _loop = null!;
    private GraphicsDevice _device = null!;
    private RenderContext _render = null!;
    private Mesh _mesh = null!;
    private Material _material = null!;
    private RenderTexture _target = null!;
    private Matrix4x4[] _matrices = null!;
    private Matrix4x4[] _inverses = null!;
    private CommandList _commands = null!;
    private uint _program;
    private uint _vao;
    private int _objectToWorld;
    private int _worldToObject;
    private int _indexCount;
    private DrawElementsType _indexType;

    [GlobalSetup]
    public void Setup()
    {
        _context = GlContext.CreateOffscreen(32, 32);
        _context.MakeCurrent();
        _loop = new EngineLoop(new EngineOptions { Clock = new TestClock(), RunStartupHooks = false, TargetFrameRate = 0 });
        _device = new GraphicsDevice(_context.Gl);
        _render = new RenderContext(_device);
        _mesh = Primitives.Cube(0.05f);
        _material = new Material(Shader.Find(ShaderLibrary.SimpleLitShaderName));
        _target = new RenderTexture(32, 32, GraphicsFormat.R8G8B8A8_UNorm, GraphicsFormat.D24_UNorm_S8_UInt, 1, _device);
        _matrices = new Matrix4x4[Draws];
        _inverses = new Matrix4x4[Draws];
        for (var i = 0; i < Draws; i++)
        {
            _matrices[i] = Matrix4x4.CreateTranslation((i % 32 - 16) * 0.05f, (i / 32 - 16) * 0.05f, 0f);
            Matrix4x4.Invert(_matrices[i], out _inverses[i]);
        }
        Shader.SetGlobalMatrix("_MatrixVP", Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0, 0, 0.5f));
        _commands = new CommandList("bench");
        // One frame each way compiles the variant and warms the command list's stores.
        DeviceDirect();
        CommandListRecordAndExecute();
        var pass = _material.Shader!.Passes[0];
        var program = pass.GetProgram(_device, pass.VariantKey(null, false));
        _program = program.Handle;
        _objectToWorld = program.ObjectToWorldLocation;
        _worldToObject = program.WorldToObjectLocation;
        var gpu = _mesh.GetGpuData(_device)!;
        _vao = gpu.Vao;
        _indexCount = gpu.Ranges[0].Count;
        _indexType = gpu.IndexType == GLEnum.UnsignedInt ? DrawElementsType.UnsignedInt : DrawElementsType.UnsignedShort;
    }

    private void BeginFrame()
    {
        _device.BeginFrame();
        _device.SetRenderTarget(_target);
        _device.ClearRenderTarget(true, true, Color.Black);
    }

    [Benchmark(Baseline = true)]
    public int GlCallsByHand()
    {
        BeginFrame();
        // The device's program applies the pass state and the globals once; by hand only the per-draw calls remain.
        _device.DrawMesh(_mesh, 0, _material, 0, _matrices[0]);
        var gl = _device.Gl;
        gl.UseProgram(_program);
        gl.BindVertexArray(_vao);
        for (var i = 0; i < Draws; i++)
        {
            gl.UniformMatrix4(_objectToWorld, 1, false, MemoryMarshal.Cast<Matrix4x4, float>(_matrices.AsSpan(i, 1)));
            gl.UniformMatrix4(_worldToObject, 1, false, MemoryMarshal.Cast<Matrix4x4, float>(_inverses.AsSpan(i, 1)));
            // An empty span is a null offset: the indices come from the vertex array's element buffer.
            gl.DrawElements(PrimitiveType.Triangles, (uint)_indexCount, _indexType, ReadOnlySpan<ushort>.Empty);
        }
        _device.State.Invalidate();
        gl.Finish();
        return Draws;
    }

    [Benchmark]
    public int DeviceDirect()
    {
        BeginFrame();
        for (var i = 0; i < Draws; i++)
            _device.DrawMesh(_mesh, 0, _material, 0, _matrices[i]);
        _device.Gl.Finish();
        return _device.Stats.DrawCalls;
    }

    [Benchmark]
    public int CommandListRecordAndExecute()
    {
        BeginFrame();
        var cmd = _commands;
        for (var i = 0; i < Draws; i++)
            cmd.DrawMesh(_mesh, _matrices[i], _material);
        _render.ExecuteCommandList(cmd);
        cmd.Clear();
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
