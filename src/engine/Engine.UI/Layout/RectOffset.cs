namespace Engine.UI;

/// <summary>Padding inside a rectangle: left, right, top and bottom.</summary>
public record struct RectOffset(float Left, float Right, float Top, float Bottom)
{
    public readonly float Horizontal => Left + Right;

    public readonly float Vertical => Top + Bottom;
}
