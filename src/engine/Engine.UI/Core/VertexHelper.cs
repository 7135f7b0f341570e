using System.Numerics;
using Engine.Graphics;

namespace Engine.UI;

/// <summary>
/// Where a graphic writes its geometry: quads of four corners (lower left, upper left, upper right, lower right) in
/// the graphic's local space, colours as authored. Reused between graphics, so it allocates only when it grows.
/// </summary>
public sealed class VertexHelper
{
    private UIVertex[] _vertices = new UIVertex[64];

    public int VertexCount { get; private set; }

    public int QuadCount => VertexCount / 4;

    internal ReadOnlySpan<UIVertex> Vertices => _vertices.AsSpan(0, VertexCount);

    public void Clear() => VertexCount = 0;

    public void AddQuad(in UIVertex lowerLeft, in UIVertex upperLeft, in UIVertex upperRight, in UIVertex lowerRight)
    {
        if (VertexCount + 4 > _vertices.Length)
            Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[VertexCount++] = lowerLeft;
        _vertices[VertexCount++] = upperLeft;
        _vertices[VertexCount++] = upperRight;
        _vertices[VertexCount++] = lowerRight;
    }

    /// <summary>An axis-aligned quad with a texture rectangle (u0, v0) to (u1, v1).</summary>
    public void AddRect(Rect rect, Color color, Vector4 uv)
    {
        var c = color.ToVector4();
        AddQuad(
            new UIVertex(new Vector3(rect.XMin, rect.YMin, 0f), c, new Vector2(uv.X, uv.Y)),
            new UIVertex(new Vector3(rect.XMin, rect.YMax, 0f), c, new Vector2(uv.X, uv.W)),
            new UIVertex(new Vector3(rect.XMax, rect.YMax, 0f), c, new Vector2(uv.Z, uv.W)),
            new UIVertex(new Vector3(rect.XMax, rect.YMin, 0f), c, new Vector2(uv.Z, uv.Y)));
    }

    public void AddRect(Rect rect, Color color) => AddRect(rect, color, new Vector4(0f, 0f, 1f, 1f));
}
