namespace Engine.Graphics;

/// <summary>
/// Draws UI canvases as renderers of the transparent queue: a renderer draw for a camera whose queue range takes in
/// <see cref="RenderQueue.Transparent"/> and whose tags include "SRPDefaultUnlit" (the UI's passes are untagged)
/// also draws that camera's canvases whose layer is in the filter's mask, into the bound target.
/// </summary>
public interface ICanvasDrawer
{
    void DrawCanvases(RenderContext context, Camera camera, int layerMask);
}
