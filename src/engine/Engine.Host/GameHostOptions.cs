using System.Numerics;

namespace Engine.Host;

public sealed class GameHostOptions
{
    public HostMode Mode { get; init; } = HostMode.Windowed;

    /// <summary>Size of the window (or offscreen surface) in pixels.</summary>
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string Title { get; init; } = "Quillmoor";

    public bool VSync { get; init; } = true;

    /// <summary>A GL debug context whose errors and warnings go to the engine log (development; it costs time).</summary>
    public bool DebugContext { get; init; }

    public bool Resizable { get; init; } = true;

    /// <summary>What the default renderer clears to: RGBA in 0..1.</summary>
    public Vector4 ClearColor { get; init; } = new(49 / 255f, 77 / 255f, 121 / 255f, 1f);

    /// <summary>The key that saves a screenshot into <see cref="ScreenshotFolder"/>; <see cref="KeyCode.None"/> for none.</summary>
    public KeyCode ScreenshotKey { get; init; } = KeyCode.F12;

    /// <summary>Where key screenshots go; "Screenshots" under the writable root when not set.</summary>
    public string? ScreenshotFolder { get; init; }
}
