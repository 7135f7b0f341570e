/*
 * Times a fixed amount of fragment shading to estimate how fast the GPU fills pixels. Measure
 * builds a program through Link and Compile, draws into its own texture and divides the pixels
 * shaded by the time taken. Failure travels as 0: Compile hands it to Link, Link to Measure, and
 * Measure to its caller. GameHost registers Measure as a delegate, so it can run between other GL
 * work and has to clean up after itself.
 */
using System.Diagnostics;
using Silk.NET.OpenGL;

namespace Engine.Host;

/// <summary>
/// A short measurement of the GPU's pixel throughput: a few full-screen passes of a small lit-like shader into an
/// offscreen 1280 x 720 target, waited for. Megapixels per millisecond; 0 when the driver refuses something.
/// </summary>
internal static class FillProbe
{
    private const int Width = 1280;
    private const int Height = 720;
    /// <summary>
    /// Used both for the timed loop and in the final formula, so changing it alters the precision
    /// and the wait, not the unit.
    /// </summary>
    private const int Passes = 4;

    /// <summary>
    /// Needs no vertex buffer: vertex ids 0, 1 and 2 give uv (0,0), (2,0) and (0,2), so positions
    /// (-1,-1), (3,-1) and (-1,3), one triangle that covers the whole viewport.
    /// </summary>
    private const string VertexSource = """
        #version 330 core
        out vec2 uv;
        void main()
        {
            uv = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2);
            gl_Position = vec4(uv * 2.0 - 1.0, 0.0, 1.0);
        }
        """;

    // About what a lit pixel costs: a normal, a diffuse and a specular term and a few lights.
    private const string FragmentSource = """
        #version 330 core
        in vec2 uv;
        out vec4 color;
        uniform float seed;
        void main()
        {
            vec3 n = normalize(vec3(uv - 0.5, 1.0));
            vec3 c = vec3(0.0);
            for (int i = 0; i < 4; i++)
            {
                vec3 l = normalize(vec3(sin(seed + float(i)), 1.0, cos(seed + float(i))));
                float d = max(dot(n, l), 0.0);
                c += vec3(0.8, 0.7, 0.6) * d + pow(max(dot(reflect(-l, n), vec3(0.0, 0.0, 1.0)), 0.0), 16.0);
            }
            color = vec4(c * 0.25, 1.0);
        }
        """;

    /// <summary>
    /// The GL context must be current on the calling thread, which blocks until the GPU has
    /// finished.
    /// </summary>
    public static double Measure(GL gl)
    {
        // Zero means not created; the finally block relies on it after an early return.
        uint program = 0, vao = 0, fbo = 0, texture = 0;
        var previous = gl.GetInteger(GetPName.DrawFramebufferBinding);
        var viewport = new int[4];
        gl.GetInteger(GetPName.Viewport, viewport);
        try
        {
            program = Link(gl);
            if (program == 0)
                return 0;
            texture = gl.GenTexture();
            gl.BindTexture(TextureTarget.Texture2D, texture);
            unsafe
            {
                // The null pointer allocates the texture's storage without uploading pixels.
                gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, Width, Height, 0, PixelFormat.Rgba, PixelType.UnsignedByte, null);
            }
            fbo = gl.GenFramebuffer();
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, fbo);
            gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, texture, 0);
            if (gl.CheckFramebufferStatus(FramebufferTarget.Framebuffer) != GLEnum.FramebufferComplete)
                return 0;
            // A core profile refuses to draw without a bound vertex array, even when the shader
            // reads no attributes.
            vao = gl.GenVertexArray();
            gl.BindVertexArray(vao);
            gl.UseProgram(program);
            gl.Viewport(0, 0, Width, Height);
            gl.Disable(EnableCap.DepthTest);
            gl.Disable(EnableCap.Blend);
            var seed = gl.GetUniformLocation(program, "seed");
            // The first pass compiles and warms the driver; only the later ones count.
            gl.Uniform1(seed, 0f);
            gl.DrawArrays(PrimitiveType.Triangles, 0, 3);
            // Waits for the warm-up pass, which would otherwise run into the timed span.
            gl.Finish();
            var watch = Stopwatch.StartNew();
            for (var i = 1; i <= Passes; i++)
            {
                gl.Uniform1(seed, i);
                gl.DrawArrays(PrimitiveType.Triangles, 0, 3);
            }
            // Draw calls only queue work; without this wait the watch would time their submission.
            gl.Finish();
            var ms = watch.Elapsed.TotalMilliseconds;
            // One pass is 0.9216 megapixels, so four in 2 ms come to about 1.84. A recorded GL
            // error gives 0 instead.
            return gl.GetError() == GLEnum.NoError && ms > 0 ? Passes * (Width * Height / 1e6) / ms : 0;
        }
        finally
        {
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, (uint)previous);
            gl.Viewport(viewport[0], viewport[1], (uint)viewport[2], (uint)viewport[3]);
            // Unbound first, because GL puts off deleting a program that is still in use.
            gl.UseProgram(0);
            gl.BindVertexArray(0);
            if (vao != 0)
                gl.DeleteVertexArray(vao);
            if (fbo != 0)
                gl.DeleteFramebuffer(fbo);
            if (texture != 0)
                gl.DeleteTexture(texture);
            if (program != 0)
                gl.DeleteProgram(program);
            gl.GetError();
        }
    }

    private static uint Link(GL gl)
    {
        var vs = Compile(gl, ShaderType.VertexShader, VertexSource);
        var fs = Compile(gl, ShaderType.FragmentShader, FragmentSource);
        if (vs == 0 || fs == 0)
            return 0;
        var program = gl.CreateProgram();
        gl.AttachShader(program, vs);
        gl.AttachShader(program, fs);
        gl.LinkProgram(program);
        // Attached shaders are only marked here; GL frees them along with the program.
        gl.DeleteShader(vs);
        gl.DeleteShader(fs);
        gl.GetProgram(program, ProgramPropertyARB.LinkStatus, out var linked);
        if (linked != 0)
            return program;
        gl.DeleteProgram(program);
        return 0;
    }

    private static uint Compile(GL gl, ShaderType type, string source)
    {
        var shader = gl.CreateShader(type);
        gl.ShaderSource(shader, source);
        gl.CompileShader(shader);
        gl.GetShader(shader, ShaderParameterName.CompileStatus, out var ok);
        if (ok != 0)
            return shader;
        gl.DeleteShader(shader);
        return 0;
    }
}
