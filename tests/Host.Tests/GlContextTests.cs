/*
 * Checks the offscreen GL context against the real driver: one test reads the version and compiles
 * a compute shader, the other provokes a GL error and looks for it in the engine log. Each test
 * creates its own context and makes it current before calling through its GL functions. The log
 * test replaces a process-wide handler, so it depends on the collection running its tests one at a
 * time.
 */
using Engine.Host;
using Silk.NET.OpenGL;

namespace Host.Tests;

[Collection(HostCollection.Name)]
[Trait("Category", "Gpu")]
public sealed class GlContextTests
{
    [SkippableGpuFact]
    public void Offscreen_context_is_gl_45_core_and_compiles_compute()
    {
        using var ctx = GlContext.CreateOffscreen(64, 32);
        ctx.MakeCurrent();
        Assert.StartsWith("4.5", ctx.Version);
        Assert.Contains("Core", ctx.Version);
        Assert.Equal((64, 32), (ctx.Width, ctx.Height));

        var gl = ctx.Gl;
        var shader = gl.CreateShader(ShaderType.ComputeShader);
        gl.ShaderSource(shader, """
            #version 450 core
            layout(local_size_x = 8) in;
            layout(std430, binding = 0) buffer Data { uint values[]; };
            void main() { values[gl_GlobalInvocationID.x] = gl_GlobalInvocationID.x * 2u; }
            """);
        gl.CompileShader(shader);
        gl.GetShader(shader, ShaderParameterName.CompileStatus, out var ok);
        Assert.True(ok == 1, gl.GetShaderInfoLog(shader));
        gl.DeleteShader(shader);
        Assert.Equal(GLEnum.NoError, gl.GetError());
    }

    [SkippableGpuFact]
    public void A_debug_context_sends_driver_errors_to_the_engine_log()
    {
        var log = new RecordingLogHandler();
        Engine.EngineLog.Handler = log;
        try
        {
            using var ctx = GlContext.CreateOffscreen(16, 16, debug: true);
            ctx.MakeCurrent();
            var gl = ctx.Gl;
            Assert.NotEqual(0, gl.GetInteger(GetPName.ContextFlags) & (int)ContextFlagMask.DebugBit);
            using var device = new Engine.Graphics.GraphicsDevice(gl);
            device.EnableDebugOutput();

            // The cast value is there only to provoke an error. The log is read straight
            // afterwards, with no frame run in between, so the message has to arrive by the time
            // this call returns.
            gl.Enable((EnableCap)0x1234);

            Assert.Contains(log.Errors, e => e.StartsWith("GL: ", StringComparison.Ordinal));
        }
        finally
        {
            Engine.EngineLog.Handler = new Engine.ConsoleLogHandler();
        }
    }
}
