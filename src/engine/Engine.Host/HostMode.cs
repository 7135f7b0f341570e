namespace Engine.Host;

public enum HostMode
{
    /// <summary>A desktop window with a GL 4.5 core context, vsync and resizing.</summary>
    Windowed,

    /// <summary>A GL 4.5 core context with no display (SDL's offscreen driver over EGL): pictures without a screen.</summary>
    Offscreen,

    /// <summary>No window and no GPU: the frame loop, input injection and screen facts only.</summary>
    Headless,
}
