using System.Numerics;
using Engine.Graphics;

namespace Engine;

/// <summary>One texture layer of a heightfield terrain: its textures and how they tile in world units.</summary>
public sealed class TerrainLayer
{
    public Texture2D? DiffuseTexture;

    public Texture2D? NormalMapTexture;

    /// <summary>Green: occlusion; alpha: smoothness.</summary>
    public Texture2D? MaskMapTexture;

    /// <summary>World size of one repeat of the textures.</summary>
    public Vector2 TileSize = Vector2.One;

    public Vector2 TileOffset = Vector2.Zero;
}
