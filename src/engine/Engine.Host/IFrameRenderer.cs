namespace Engine.Host;

/// <summary>
/// Draws one frame into the host's default framebuffer. The host calls it in the render step of the frame loop
/// (after LateUpdate) with the GL context current and the viewport set to the whole framebuffer.
/// </summary>
public interface IFrameRenderer
{
    void Render(GameHost host);
}
