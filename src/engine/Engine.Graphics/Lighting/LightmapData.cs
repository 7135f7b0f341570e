using Engine.Graphics;

namespace Engine;

/// <summary>One entry of the scene's lightmap list; any texture may be missing (blank entries keep indices in place).</summary>
public sealed class LightmapData
{
    public Texture? LightmapColor { get; set; }

    public Texture? LightmapDir { get; set; }

    public Texture? ShadowMask { get; set; }
}
