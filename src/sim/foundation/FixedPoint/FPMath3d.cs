using FixedMath;

namespace Corvid.Utility.FixedPoint;

/// <summary>Geometric predicates on <see cref="FPVector"/>, left-handed with +Y up.</summary>
public static class FPMath3d
{
    /// <summary>True when the point lies in front of origin along direction, the boundary plane included.</summary>
    public static bool IsForwardOf(FPVector origin, FPVector direction, FPVector point) =>
        FPVector.Dot(point - origin, direction) >= FP.Zero;

    /// <summary>Forward turned a quarter turn about +Y, which takes (0, 0, 1) to (1, 0, 0).</summary>
    public static bool IsRightOf(FPVector origin, FPVector forward, FPVector point) =>
        IsForwardOf(origin, new FPVector(forward.z, forward.y, -forward.x), point);

    /// <summary>The distance from point to the line through origin when direction has length one.</summary>
    public static FP DistanceToLine(FPVector origin, FPVector direction, FPVector point) =>
        FPVector.Cross(direction, point - origin).magnitude;

    public static FP DistanceToLineBetweenPoints(FPVector point1, FPVector point2, FPVector position) =>
        DistanceToLine(point1, (point2 - point1).normalized, position);
}
