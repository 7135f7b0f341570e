using Silk.NET.OpenGL;

namespace Engine.Host;

/// <summary>The renderer until a pipeline is installed: clears the screen to the host's clear colour.</summary>
public sealed class ClearFrameRenderer : IFrameRenderer
{
    public static readonly ClearFrameRenderer Instance = new();

    public void Render(GameHost host)
    {
        var gl = host.Context!.Gl;
        var c = host.ClearColor;
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        gl.Disable(EnableCap.ScissorTest);
        // The clear colour is meant as stored, so sRGB encoding is off for the clear and back as it was after,
        // where the graphics device expects it.
        var srgb = gl.IsEnabled(EnableCap.FramebufferSrgb);
        gl.Disable(EnableCap.FramebufferSrgb);
        gl.ColorMask(true, true, true, true);
        gl.DepthMask(true);
        gl.ClearColor(c.X, c.Y, c.Z, c.W);
        gl.ClearDepth(1.0);
        gl.ClearStencil(0);
        gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit | ClearBufferMask.StencilBufferBit);
        if (srgb)
            gl.Enable(EnableCap.FramebufferSrgb);
    }
}
