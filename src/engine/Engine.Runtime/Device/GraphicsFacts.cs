namespace Engine;

/// <summary>What the host read from the GPU once its context was up.</summary>
internal sealed record GraphicsFacts(
    GraphicsDeviceType Type,
    string Name,
    string Vendor,
    string Version,
    int MemorySizeMB,
    int MaxTextureSize,
    int ShaderLevel);
