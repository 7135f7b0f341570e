namespace Engine.Graphics;

/// <summary>
/// The built-in forward pipeline: for each camera in order, clear, draw opaque objects front to back by queue, the
/// sky, then transparent objects back to front; the overlays (UI) last, over everything. Shaders' untagged
/// ("SRPDefaultUnlit") and "Forward" passes are drawn, lit by one directional light and the ambient colour.
/// </summary>
public sealed class DefaultRenderPipeline : IRenderPipeline
{
    private readonly DrawSettings _opaque = new([ShaderTagId.SRPDefaultUnlit, ShaderTagId.Forward], SortingCriteria.CommonOpaque);
    private readonly DrawSettings _transparent = new([ShaderTagId.SRPDefaultUnlit, ShaderTagId.Forward], SortingCriteria.CommonTransparent);

    public void Render(RenderContext context, IReadOnlyList<Camera> cameras)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(cameras);
        foreach (var camera in cameras)
        {
            if (!camera.IsActiveAndEnabled)
                continue;
            RenderPipelineManager.RaiseBeginCamera(context, camera);
            RenderCamera(context, camera);
            RenderPipelineManager.RaiseEndCamera(context, camera);
        }
        context.DrawOverlays();
        context.Submit();
    }

    private void RenderCamera(RenderContext context, Camera camera)
    {
        context.Device.PushDebugGroup(camera.Name);
        try
        {
            context.SetupCameraProperties(camera);
            context.ClearForCamera(camera);
            var cull = context.Cull(camera);
            if (cull is null)
                return;
            context.SetupMainLight(cull);
            var mask = camera.CullingMask;
            context.DrawRenderers(cull, _opaque, new FilterSettings(RenderQueueRange.Opaque, mask, camera.RenderingLayerMask));
            if (camera.ClearFlags == CameraClearFlags.Skybox)
                context.DrawSkybox(camera);
            context.DrawRenderers(cull, _transparent, new FilterSettings(RenderQueueRange.Transparent, mask, camera.RenderingLayerMask));
        }
        finally
        {
            context.Device.PopDebugGroup();
        }
    }

    public void Dispose()
    {
    }
}
