namespace Engine;

/// <summary>A rectangle in screen pixels; <see cref="Y"/> is measured up from the lower edge of the screen.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public bool Contains(System.Numerics.Vector2 point) => point.X >= X && point.X < XMax && point.Y >= Y && point.Y < YMax;
}
