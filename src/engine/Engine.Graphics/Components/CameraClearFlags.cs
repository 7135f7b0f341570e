namespace Engine;

public enum CameraClearFlags
{
    /// <summary>Clear to the background colour, then draw the sky material if there is one.</summary>
    Skybox = 1,
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
}
