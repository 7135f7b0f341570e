namespace Engine;

/// <summary>Where ambient light comes from when no probe is set.</summary>
public enum AmbientMode
{
    /// <summary>The sky, equator and ground colours as a gradient from above to below.</summary>
    Trilight = 1,

    /// <summary>One colour from every side.</summary>
    Flat = 3,
}
