namespace Engine.Graphics;

/// <summary>Something drawn over the finished frame (screen-space UI canvases); lower orders draw first.</summary>
public interface IOverlayDrawer
{
    int OverlayOrder { get; }

    void DrawOverlay(RenderContext context);
}
