namespace Engine.Graphics;

/// <summary>Draws a frame: called once per frame, after the late updates, with the enabled cameras in order.</summary>
public interface IRenderPipeline : IDisposable
{
    void Render(RenderContext context, IReadOnlyList<Camera> cameras);
}
