using System.Numerics;

namespace Engine;

/// <summary>Ray, moving-sphere and closest-point tests of the collision shapes. Directions are unit length.</summary>
internal static class CollisionMath
{
    public const float Epsilon = 1e-6f;

    public static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    /// <summary>First t in [0, maxT] where the ray meets the sphere; 0 when it starts inside.</summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float maxT, out float t)
    {
        t = 0;
        var m = o - c;
        var cc = Vector3.Dot(m, m) - r * r;
        if (cc <= 0)
            return true;
        var b = Vector3.Dot(m, d);
        if (b > 0)
            return false;
        var disc = b * b - cc;
        if (disc < 0)
            return false;
        t = -b - MathF.Sqrt(disc);
        return t <= maxT;
    }

    /// <summary>First t in [0, maxT] where the ray meets the capsule around segment a-b; 0 when it starts inside.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, float maxT, out float t)
    {
        t = 0;
        var ab = b - a;
        var len = ab.Length();
        if (len < Epsilon)
            return RaySphere(o, d, a, r, maxT, out t);
        var n = ab / len;
        var ao = o - a;
        var s0 = Math.Clamp(Vector3.Dot(ao, n), 0, len);
        if (Vector3.DistanceSquared(o, a + n * s0) <= r * r)
            return true;
        var best = float.MaxValue;
        var dp = d - Vector3.Dot(d, n) * n;
        var op = ao - Vector3.Dot(ao, n) * n;
        var qa = Vector3.Dot(dp, dp);
        if (qa > Epsilon)
        {
            var qb = 2 * Vector3.Dot(op, dp);
            var qc = Vector3.Dot(op, op) - r * r;
            var disc = qb * qb - 4 * qa * qc;
            if (disc >= 0)
            {
                var tc = (-qb - MathF.Sqrt(disc)) / (2 * qa);
                var s = Vector3.Dot(ao + d * tc, n);
                if (tc >= 0 && s >= 0 && s <= len)
                    best = tc;
            }
        }
        if (RaySphere(o, d, a, r, maxT, out var ta) && ta < best)
            best = ta;
        if (RaySphere(o, d, b, r, maxT, out var tb) && tb < best)
            best = tb;
        if (best > maxT)
            return false;
        t = best;
        return true;
    }

    /// <summary>Slab test against the box [-h, h] in box space; the entered face's axis and sign give the normal.</summary>
    public static bool RayBox(Vector3 o, Vector3 d, Vector3 h, float maxT, out float t, out int axis, out float sign)
    {
        var tMin = 0f;
        var tMax = maxT;
        axis = -1;
        sign = 0;
        t = 0;
        for (var i = 0; i < 3; i++)
        {
            var oi = Get(o, i);
            var di = Get(d, i);
            var hi = Get(h, i);
            if (MathF.Abs(di) < Epsilon)
            {
                if (oi < -hi || oi > hi)
                    return false;
                continue;
            }
            var t1 = (-hi - oi) / di;
            var t2 = (hi - oi) / di;
            var s = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                s = 1f;
            }
            if (t1 > tMin)
            {
                tMin = t1;
                axis = i;
                sign = s;
            }
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
                return false;
        }
        t = tMin;
        return true;
    }

    /// <summary>
    /// A sphere of radius r moving from o along d against the box [-h, h] in box space: the ray against the box
    /// grown by r, then the rounded edges and corners where that lands outside a face's region.
    /// </summary>
    public static bool SphereBox(Vector3 o, Vector3 d, Vector3 h, float r, float maxT, out float t)
    {
        if (!RayBox(o, d, h + new Vector3(r), maxT, out t, out _, out _))
            return false;
        var p = o + d * t;
        var u = 0;
        var v = 0;
        for (var i = 0; i < 3; i++)
        {
            var pi = Get(p, i);
            var hi = Get(h, i);
            if (pi < -hi)
                u |= 1 << i;
            if (pi > hi)
                v |= 1 << i;
        }
        var m = u | v;
        if ((m & (m - 1)) == 0)
            return true;
        var best = float.MaxValue;
        if (m == 7)
        {
            // A corner region: the three edges meeting at that corner.
            var corner = Corner(h, v);
            for (var bit = 1; bit < 8; bit <<= 1)
            {
                if (RayCapsule(o, d, corner, Corner(h, v ^ bit), r, maxT, out var te) && te < best)
                    best = te;
            }
        }
        else if (RayCapsule(o, d, Corner(h, u ^ 7), Corner(h, v), r, maxT, out var te) && te < best)
            best = te;
        if (best > maxT)
            return false;
        t = best;
        return true;
    }

    private static Vector3 Corner(Vector3 h, int n) =>
        new((n & 1) != 0 ? h.X : -h.X, (n & 2) != 0 ? h.Y : -h.Y, (n & 4) != 0 ? h.Z : -h.Z);

    /// <summary>The point of the box [-h, h] nearest p; inside, the nearest point of its surface.</summary>
    public static Vector3 ClosestOnBox(Vector3 p, Vector3 h, out bool inside)
    {
        var q = Vector3.Clamp(p, -h, h);
        inside = q == p;
        if (!inside)
            return q;
        var best = float.MaxValue;
        var axis = 0;
        for (var i = 0; i < 3; i++)
        {
            var gap = Get(h, i) - MathF.Abs(Get(p, i));
            if (gap < best)
            {
                best = gap;
                axis = i;
            }
        }
        var sign = Get(p, axis) >= 0 ? 1f : -1f;
        return axis switch
        {
            0 => new Vector3(sign * h.X, p.Y, p.Z),
            1 => new Vector3(p.X, sign * h.Y, p.Z),
            _ => new Vector3(p.X, p.Y, sign * h.Z),
        };
    }

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var l2 = Vector3.Dot(ab, ab);
        if (l2 < Epsilon)
            return a;
        return a + ab * Math.Clamp(Vector3.Dot(p - a, ab) / l2, 0, 1);
    }

    /// <summary>The point of triangle abc nearest p (by its Voronoi regions).</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = Vector3.Dot(ab, ap);
        var d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0)
            return a;
        var bp = p - b;
        var d3 = Vector3.Dot(ab, bp);
        var d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3)
            return b;
        var vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0)
            return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        var d5 = Vector3.Dot(ab, cp);
        var d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6)
            return c;
        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0)
            return a + ac * (d2 / (d2 - d6));
        var va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0)
            return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        var denom = 1 / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>Ray against triangle abc, either side.</summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, float maxT, out float t)
    {
        t = 0;
        var e1 = b - a;
        var e2 = c - a;
        var pv = Vector3.Cross(d, e2);
        var det = Vector3.Dot(e1, pv);
        if (MathF.Abs(det) < 1e-9f)
            return false;
        var inv = 1 / det;
        var tv = o - a;
        var u = Vector3.Dot(tv, pv) * inv;
        if (u < 0 || u > 1)
            return false;
        var qv = Vector3.Cross(tv, e1);
        var v = Vector3.Dot(d, qv) * inv;
        if (v < 0 || u + v > 1)
            return false;
        t = Vector3.Dot(e2, qv) * inv;
        return t >= 0 && t <= maxT;
    }

    /// <summary>A sphere moving along d against triangle abc: its face pushed out by r, then its edges as capsules.</summary>
    public static bool SphereTriangle(Vector3 o, Vector3 d, float r, Vector3 a, Vector3 b, Vector3 c, float maxT, out float t)
    {
        t = 0;
        var q = ClosestOnTriangle(o, a, b, c);
        if (Vector3.DistanceSquared(q, o) <= r * r)
            return true;
        var best = float.MaxValue;
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() > 1e-12f)
        {
            n = Vector3.Normalize(n);
            if (Vector3.Dot(n, o - a) < 0)
                n = -n;
            var off = n * r;
            if (RayTriangle(o, d, a + off, b + off, c + off, maxT, out var tf))
                best = tf;
        }
        if (RayCapsule(o, d, a, b, r, maxT, out var t1) && t1 < best)
            best = t1;
        if (RayCapsule(o, d, b, c, r, maxT, out var t2) && t2 < best)
            best = t2;
        if (RayCapsule(o, d, c, a, r, maxT, out var t3) && t3 < best)
            best = t3;
        if (best > maxT)
            return false;
        t = best;
        return true;
    }

    /// <summary>The outward normal at a contact between a sphere centred at c and its nearest surface point q.</summary>
    public static Vector3 ContactNormal(Vector3 c, Vector3 q, Vector3 fallback)
    {
        var n = c - q;
        var l = n.Length();
        return l > Epsilon ? n / l : fallback;
    }
}
