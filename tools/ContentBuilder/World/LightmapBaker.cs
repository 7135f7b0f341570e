using System.Numerics;

namespace ContentBuilder.World;

/// <summary>
/// Bakes what the sun and the sky see of the static world: rays from a surface point toward the sun (shadow mask)
/// and over the sky dome (sky light) are marched against the ground heights and the static occluders (houses as
/// turned boxes, trees and the like as upright cylinders). Deterministic: a fixed set of directions, no noise.
/// </summary>
public sealed class LightmapBaker
{
    private const float OccluderCell = 16;
    private const float SunReach = 200;
    private const float SkyReach = 40;

    // Sky directions: rings of azimuths at a few elevations, weighted by the cosine to the zenith.
    private static readonly (Vector3 Dir, float Weight)[] s_sky = SkyDirections();

    private readonly Func<float, float, float> _height;
    private readonly Vector3 _toSun;
    private readonly List<LightmapOccluder> _occluders = new();
    private readonly Dictionary<(int, int), List<int>> _grid = new();
    private float _tallest;

    public LightmapBaker(Func<float, float, float> height, Vector3 toSun)
    {
        _height = height;
        _toSun = Vector3.Normalize(toSun);
    }

    public int OccluderCount => _occluders.Count;

    public void Add(in LightmapOccluder o)
    {
        var index = _occluders.Count;
        _occluders.Add(o);
        _tallest = MathF.Max(_tallest, o.Top);
        var r = o.Reach;
        for (var cx = (int)MathF.Floor((o.Centre.X - r) / OccluderCell); cx <= (int)MathF.Floor((o.Centre.X + r) / OccluderCell); cx++)
        {
            for (var cz = (int)MathF.Floor((o.Centre.Y - r) / OccluderCell); cz <= (int)MathF.Floor((o.Centre.Y + r) / OccluderCell); cz++)
            {
                if (!_grid.TryGetValue((cx, cz), out var list))
                    _grid[(cx, cz)] = list = new List<int>();
                list.Add(index);
            }
        }
    }

    /// <summary>1 where the sun reaches the point, 0 in full shadow; soft toward the edge of a hill's shadow.</summary>
    public float SunVisibility(Vector3 p, Vector3 n)
    {
        if (Vector3.Dot(n, _toSun) <= 0)
            return 0;
        return March(p + n * 0.15f, _toSun, SunReach, soft: true);
    }

    /// <summary>The share of the sky dome above the surface that the point sees, 0 to 1.</summary>
    public float SkyVisibility(Vector3 p, Vector3 n)
    {
        float seen = 0, total = 0;
        foreach (var (dir, weight) in s_sky)
        {
            var c = Vector3.Dot(dir, n);
            if (c <= 0)
                continue;
            total += weight * c;
            seen += weight * c * March(p + n * 0.15f, dir, SkyReach, soft: false);
        }
        return total > 0 ? seen / total : 0;
    }

    /// <summary>
    /// A square area's maps, row by row from its low-z edge: the sky light and the sun visibility of each texel's
    /// centre, with the normal the caller gives.
    /// </summary>
    public (float[] Sky, float[] Sun) Bake(float x0, float z0, float size, int resolution, Func<float, float, Vector3> normal)
    {
        var sky = new float[resolution * resolution];
        var sun = new float[resolution * resolution];
        Parallel.For(0, resolution, j =>
        {
            for (var i = 0; i < resolution; i++)
            {
                var x = x0 + (i + 0.5f) / resolution * size;
                var z = z0 + (j + 0.5f) / resolution * size;
                var p = new Vector3(x, _height(x, z), z);
                var n = normal(x, z);
                sky[j * resolution + i] = SkyVisibility(p, n);
                sun[j * resolution + i] = SunVisibility(p, n);
            }
        });
        return (sky, sun);
    }

    private float March(Vector3 p, Vector3 d, float reach, bool soft)
    {
        var lit = 1f;
        var t = 0.25f;
        while (t < reach)
        {
            var q = p + d * t;
            var above = q.Y - _height(q.X, q.Z);
            if (above < 0)
                return 0;
            if (soft)
                lit = MathF.Min(lit, Math.Clamp(above / (0.04f * t + 0.6f), 0, 1));
            if (q.Y <= _tallest && Hits(q))
                return 0;
            // Fine steps near the surface, where the small casters stand; coarse ones over the hills.
            t += t < 12 ? 0.35f : t < 40 ? 1f : 2.5f;
            if (d.Y > 0 && q.Y > _tallest + 400)
                break;
        }
        return lit;
    }

    private bool Hits(Vector3 q)
    {
        if (!_grid.TryGetValue(((int)MathF.Floor(q.X / OccluderCell), (int)MathF.Floor(q.Z / OccluderCell)), out var list))
            return false;
        foreach (var k in list)
        {
            if (_occluders[k].Contains(q))
                return true;
        }
        return false;
    }

    private static (Vector3, float)[] SkyDirections()
    {
        var list = new List<(Vector3, float)>();
        foreach (var (elevation, count) in new[] { (10f, 12), (30f, 8), (58f, 4) })
        {
            var e = elevation * MathF.PI / 180;
            for (var k = 0; k < count; k++)
            {
                var a = MathF.Tau * (k + (count == 8 ? 0.5f : 0f)) / count;
                var dir = new Vector3(MathF.Cos(e) * MathF.Cos(a), MathF.Sin(e), MathF.Cos(e) * MathF.Sin(a));
                list.Add((dir, MathF.Cos(e) / count));
            }
        }
        list.Add((Vector3.UnitY, 0.3f));
        return list.ToArray();
    }
}
