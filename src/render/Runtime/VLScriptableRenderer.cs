using Engine.Graphics;

namespace Quillmoor.Rendering;

/// <summary>
/// Draws the cameras that name its renderer index. Renderers are shared by every such camera, so they keep no
/// per-camera state between <c>SetupRenderGraph</c> calls.
/// </summary>
public abstract class VLScriptableRenderer : IDisposable
{
    protected VLScriptableRenderer(VLScriptableRendererData? data)
    {
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    public virtual void Dispose(bool disposing)
    {
    }

    public virtual ScriptableRendererOutput SetupRenderGraph(RenderGraph renderGraph, RenderContext context, Camera camera,
        VLAdditionalCameraData? additionData, VolumeStack? stack, TextureHandle colorBuffer, TextureHandle backBuffer, bool isFinal) =>
        ScriptableRendererOutput.None;

    public virtual ScriptableRendererOutput SetupRenderGraph(RenderGraph renderGraph, RenderContext context, in SetupRenderGraphParameters parameters) =>
        SetupRenderGraph(renderGraph, context, parameters.camera, parameters.additionData, parameters.stack, parameters.colorBuffer,
            parameters.backBuffer, parameters.isFinal);

    public abstract bool AttemptReduceSwitchRT(VLAdditionalCameraData? additionData);

    public abstract int MSAA(VLAdditionalCameraData? additionData);
}
