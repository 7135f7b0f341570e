namespace Engine;

/// <summary>The kind of graphics interface the engine draws with.</summary>
public enum GraphicsDeviceType
{
    /// <summary>No GPU: headless runs.</summary>
    Null = 0,
    OpenGLCore = 17,
}
