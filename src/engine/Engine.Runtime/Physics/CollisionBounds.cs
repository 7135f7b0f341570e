using System.Numerics;

namespace Engine;

/// <summary>An axis-aligned world box of the collision index.</summary>
public readonly record struct CollisionBounds(Vector3 Min, Vector3 Max)
{
    public static readonly CollisionBounds Infinite = new(new Vector3(float.NegativeInfinity), new Vector3(float.PositiveInfinity));

    public bool IsInfinite => float.IsInfinity(Min.X) || float.IsInfinity(Max.X) || float.IsInfinity(Min.Z) || float.IsInfinity(Max.Z);

    public static CollisionBounds FromCentre(Vector3 centre, Vector3 extents) => new(centre - extents, centre + extents);

    public CollisionBounds Grow(float by) => new(Min - new Vector3(by), Max + new Vector3(by));

    public CollisionBounds Union(CollisionBounds other) => new(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    public bool Intersects(CollisionBounds o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    /// <summary>Whether the segment from o along unit d for up to len units passes through the box.</summary>
    public bool HitBySegment(Vector3 o, Vector3 d, float len)
    {
        if (IsInfinite)
            return true;
        var c = (Min + Max) / 2;
        return CollisionMath.RayBox(o - c, d, (Max - Min) / 2, len, out _, out _, out _);
    }
}
