namespace Engine;

/// <summary>Where ambient light comes from when no probe is set.</summary>
public enum AmbientMode
{
    /// <summary>The sky material; drawn like the gradient until the sky is sampled for ambient.</summary>
    Skybox = 0,

    /// <summary>The sky, equator and ground colours as a gradient from above to below.</summary>
    Trilight = 1,

    /// <summary>One colour from every side.</summary>
    Flat = 3,

    /// <summary>A probe the game sets itself.</summary>
    Custom = 4,
}
