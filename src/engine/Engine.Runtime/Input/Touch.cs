using System.Numerics;

namespace Engine;

/// <summary>
/// A finger on the screen this frame. Positions are in pixels with the origin at the lower left of the screen.
/// <see cref="FingerId"/> stays the same for the whole contact; ids of lifted fingers are reused.
/// </summary>
public readonly record struct Touch(
    int FingerId,
    Vector2 Position,
    Vector2 RawPosition,
    Vector2 DeltaPosition,
    float DeltaTime,
    int TapCount,
    TouchPhase Phase,
    float Pressure,
    bool IsEmulated);
