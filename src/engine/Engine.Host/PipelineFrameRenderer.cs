using Engine.Graphics;

namespace Engine.Host;

/// <summary>
/// The host's renderer when there is a GL context: clears the screen, then draws every enabled camera through the
/// installed render pipeline (the built-in default until the game installs its own) and the overlays (UI).
/// </summary>
public sealed class PipelineFrameRenderer : IFrameRenderer, IDisposable
{
    private GraphicsDevice? _device;

    /// <summary>Creates the device at once (the context must be current), so a first scene can upload textures.</summary>
    public PipelineFrameRenderer(Silk.NET.OpenGL.GL gl)
    {
        ArgumentNullException.ThrowIfNull(gl);
        _device = new GraphicsDevice(gl);
    }

    /// <summary>The device; none after <see cref="Dispose"/>.</summary>
    public GraphicsDevice? Device => _device;

    public void Render(GameHost host)
    {
        var ctx = host.Context ?? throw new InvalidOperationException("A headless host has nothing to render to.");
        if (_device is null)
            return;
        // What no camera covers shows the host's clear colour.
        ClearFrameRenderer.Instance.Render(host);
        _device.SetScreenSize(ctx.Width, ctx.Height);
        RenderPipelineManager.RenderFrame(_device);
    }

    /// <summary>Frees the device's GL objects; the context must still be current.</summary>
    public void Dispose()
    {
        if (_device is null)
            return;
        RenderPipelineManager.Shutdown();
        _device.Dispose();
        _device = null;
    }
}
