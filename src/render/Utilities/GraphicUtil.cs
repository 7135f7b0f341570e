namespace Quillmoor.Rendering;

public static class GraphicUtil
{
    /// <summary>The device the pipeline's rules read; the pipeline sets it from the engine's device when made.</summary>
    public static RenderDevice Device { get; set; } = RenderDevice.DesktopGL;

    public static bool IsMobile => Device.IsMobile;
}
