using System.Drawing;
using System.Numerics;

namespace Bonsai;

/// <summary>Rounding and snapping of 2D positions for tree-editing tools; rounding goes to the even integer on ties.</summary>
public static class MathExtensions
{
    public static Vector2 Round(this Vector2 vector) => new(MathF.Round(vector.X), MathF.Round(vector.Y));

    public static RectangleF Round(this RectangleF rectangle) =>
        new(MathF.Round(rectangle.X), MathF.Round(rectangle.Y), MathF.Round(rectangle.Width), MathF.Round(rectangle.Height));

    public static float Snap(float x, float step) => MathF.Round(x / step) * step;

    public static Vector2 SnapPosition(Vector2 vector, float step) => SnapPosition(vector.X, vector.Y, step);

    public static Vector2 SnapPosition(float x, float y, float step) => new(Snap(x, step), Snap(y, step));
}
