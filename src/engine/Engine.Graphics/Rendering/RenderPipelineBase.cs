namespace Engine.Graphics;

/// <summary>A game pipeline made by a <see cref="RenderPipelineAssetBase"/>; the engine disposes it.</summary>
public abstract class RenderPipelineBase : IRenderPipeline
{
    public bool IsDisposed { get; private set; }

    public abstract void Render(RenderContext context, IReadOnlyList<Camera> cameras);

    protected virtual void Dispose(bool disposing)
    {
    }

    public void Dispose()
    {
        if (IsDisposed)
            return;
        IsDisposed = true;
        Dispose(true);
        GC.SuppressFinalize(this);
    }
}
