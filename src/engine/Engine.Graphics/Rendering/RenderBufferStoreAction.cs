namespace Engine.Graphics;

/// <summary>Whether what a pass drew into a target is kept after the next target is bound.</summary>
public enum RenderBufferStoreAction
{
    Store,

    /// <summary>Nobody reads it afterwards; the device may throw it away.</summary>
    DontCare,
}
