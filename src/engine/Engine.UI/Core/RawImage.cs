/*
 * Draws a texture as one quad over the rectangle. The setters mark the graphic dirty only when a
 * value differs, and PopulateMesh later reads the fields to write the quad.
 */
using Engine.Graphics;

namespace Engine.UI;

/// <summary>A texture drawn over the rectangle, with a texture rectangle (u, v, width, height) to show.</summary>
public sealed class RawImage : Graphic
{
    [SerializeField]
    private Texture? _texture;
    [SerializeField]
    private Rect _uvRect = new(0f, 0f, 1f, 1f);

    public Texture? Texture
    {
        get => _texture;
        set
        {
            if (ReferenceEquals(_texture, value))
                return;
            _texture = value;
            SetDirty();
        }
    }

    public Rect UvRect
    {
        get => _uvRect;
        set
        {
            if (_uvRect == value)
                return;
            _uvRect = value;
            SetDirty();
        }
    }

    /// <summary>
    /// A texture that is no longer alive reads as null here, though the field keeps the reference.
    /// </summary>
    public override Texture? MainTexture => _texture.IsAlive() ? _texture : null;

    protected internal override void PopulateMesh(VertexHelper vh)
    {
        var r = GetRect();
        if (r.Width <= 0 || r.Height <= 0)
            return;
        // AddRect takes two corners, not a corner and a size: a UvRect of (0.5, 0, 0.5, 1) goes in
        // as (0.5, 0, 1, 1).
        vh.AddRect(r, Color, new System.Numerics.Vector4(_uvRect.XMin, _uvRect.YMin, _uvRect.XMax, _uvRect.YMax));
    }
}
