using Engine.Graphics;

namespace Engine.UI;

/// <summary>The device side of a canvas draw unit: its vertex storage buffer and one property block per batch.</summary>
internal sealed class UnitGpuState : IDisposable
{
    public GraphicsDevice? Device;
    public GraphicsBuffer? Buffer;
    public int UploadedVersion = -1;
    public Texture? AtlasTexture;
    public readonly List<MaterialPropertyBlock> Blocks = new();

    public void Dispose()
    {
        Buffer?.Dispose();
        Buffer = null;
        UploadedVersion = -1;
    }
}
