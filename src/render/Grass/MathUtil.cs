namespace Quillmoor;

/// <summary>Area of a circle inside a rectangle, for the grass density under a round brush.</summary>
public static class MathUtil
{
    /// <summary>Half the chord of a circle of radius <paramref name="r"/> at height <paramref name="h"/>.</summary>
    public static float Section(float h, float r) => h < r ? MathF.Sqrt(r * r - h * h) : 0f;

    /// <summary>The integral of (circle height − h) up to x.</summary>
    public static float G(float x, float h, float r) =>
        (MathF.Sqrt(1f - x * x / (r * r)) * x * r + r * r * MathF.Asin(x / r) - 2f * h * x) * 0.5f;

    /// <summary>Area of the circle above y = h between x0 and x1.</summary>
    public static float Area(float x0, float x1, float h, float r)
    {
        var s = Section(h, r);
        var hi = Math.Clamp(Math.Max(x0, x1), -s, s);
        var lo = Math.Clamp(Math.Min(x0, x1), -s, s);
        return G(hi, h, r) - G(lo, h, r);
    }

    /// <summary>Area of the circle inside [x0, x1] × [y0, y1].</summary>
    public static float Area(float x0, float x1, float y0, float y1, float r)
    {
        if (y0 > y1)
            Swap(ref y0, ref y1);
        if (y0 < 0f)
        {
            if (y1 < 0f)
                return Area(x0, x1, -y1, -y0, r);
            return Area(x0, x1, 0f, -y0, r) + Area(x0, x1, 0f, y1, r);
        }
        return Area(x0, x1, y0, r) - Area(x0, x1, y1, r);
    }

    public static float Area(float x0, float x1, float y0, float y1, float cx, float cy, float r) =>
        Area(x0 - cx, x1 - cx, y0 - cy, y1 - cy, r);

    /// <summary>The part of a horizontal disc around <paramref name="pos"/> inside the x-z rectangle of the bounds.</summary>
    public static float GetArea(Bounds bound, System.Numerics.Vector3 pos, float radius)
    {
        var min = bound.Min;
        var max = bound.Max;
        return Area(min.X - pos.X, max.X - pos.X, min.Z - pos.Z, max.Z - pos.Z, radius);
    }

    public static void Swap<T>(ref T a, ref T b) => (a, b) = (b, a);
}
