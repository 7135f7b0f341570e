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
    private const float SkyReach = 24;

    // Sky directions: rings of azimuths at a few elevations, weighted by the cosine to the zenith.
    private static readonly (Vector3 Dir, float Weight)[] s_sky = SkyDirections();

    private readonly Func<float, float, float> _height;
    private readonly Vector3 _toSun;
    private readonly List<LightmapOccluder> _occluders = new();
    // Occluders by ground cell over the world's extent, with the highest top in each cell.
    private readonly int _cellsX;
    private readonly int _cellsZ;
    private readonly List<int>?[] _grid;
    private readonly float[] _cellTop;

    /// <param name="height">Ground height at (x, z).</param>
    /// <param name="toSun">Direction toward the sun.</param>
    /// <param name="sizeX">The world's extent along x from 0; occluders and rays outside see no occluders.</param>
    /// <param name="sizeZ">The same along z.</param>
    public LightmapBaker(Func<float, float, float> height, Vector3 toSun, float sizeX, float sizeZ)
    {
        _height = height;
        _toSun = Vector3.Normalize(toSun);
        _cellsX = Math.Max(1, (int)MathF.Ceiling(sizeX / OccluderCell));
        _cellsZ = Math.Max(1, (int)MathF.Ceiling(sizeZ / OccluderCell));
        _grid = new List<int>?[_cellsX * _cellsZ];
        _cellTop = new float[_grid.Length];
        Array.Fill(_cellTop, float.NegativeInfinity);
    }

    public int OccluderCount => _occluders.Count;

    public void Add(in LightmapOccluder o)
    {
        var index = _occluders.Count;
        _occluders.Add(o);
        var r = o.Reach;
        var x0 = Math.Max(0, (int)MathF.Floor((o.Centre.X - r) / OccluderCell));
        var x1 = Math.Min(_cellsX - 1, (int)MathF.Floor((o.Centre.X + r) / OccluderCell));
        var z0 = Math.Max(0, (int)MathF.Floor((o.Centre.Y - r) / OccluderCell));
        var z1 = Math.Min(_cellsZ - 1, (int)MathF.Floor((o.Centre.Y + r) / OccluderCell));
        for (var cz = z0; cz <= z1; cz++)
        {
            for (var cx = x0; cx <= x1; cx++)
            {
                var c = cz * _cellsX + cx;
                (_grid[c] ??= new List<int>()).Add(index);
                _cellTop[c] = MathF.Max(_cellTop[c], o.Top);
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
        // The sky light changes slowly: it is traced at half the resolution and spread over each 2 x 2 block.
        var half = Math.Max(1, resolution / 2);
        var coarse = new float[half * half];
        Parallel.For(0, half, j =>
        {
            for (var i = 0; i < half; i++)
            {
                var x = x0 + (i + 0.5f) / half * size;
                var z = z0 + (j + 0.5f) / half * size;
                coarse[j * half + i] = SkyVisibility(new Vector3(x, _height(x, z), z), normal(x, z));
            }
        });
        Parallel.For(0, resolution, j =>
        {
            for (var i = 0; i < resolution; i++)
            {
                var x = x0 + (i + 0.5f) / resolution * size;
                var z = z0 + (j + 0.5f) / resolution * size;
                sun[j * resolution + i] = SunVisibility(new Vector3(x, _height(x, z), z), normal(x, z));
                sky[j * resolution + i] = Bilinear(coarse, half, (i + 0.5f) * half / resolution - 0.5f, (j + 0.5f) * half / resolution - 0.5f);
            }
        });
        return (sky, sun);
    }

    private static float Bilinear(float[] map, int n, float fx, float fz)
    {
        fx = Math.Clamp(fx, 0, n - 1);
        fz = Math.Clamp(fz, 0, n - 1);
        var i = Math.Min((int)fx, n - 2 < 0 ? 0 : n - 2);
        var j = Math.Min((int)fz, n - 2 < 0 ? 0 : n - 2);
        if (n == 1)
            return map[0];
        fx -= i;
        fz -= j;
        var a = map[j * n + i];
        var b = map[j * n + i + 1];
        var c = map[(j + 1) * n + i];
        var d = map[(j + 1) * n + i + 1];
        return a + (b - a) * fx + (c - a) * fz + (a - b - c + d) * fx * fz;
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
                // The penumbra widens with the distance to what casts it.
                lit = MathF.Min(lit, Math.Clamp(above / (0.05f * t), 0, 1));
            if (Hits(q))
                return 0;
            // Fine steps near the surface, where the small casters stand; coarse ones over the hills.
            t += t < 12 ? 0.4f : t < 40 ? 1.2f : 3f;
        }
        return lit;
    }

    private bool Hits(Vector3 q)
    {
        var cx = (int)MathF.Floor(q.X / OccluderCell);
        var cz = (int)MathF.Floor(q.Z / OccluderCell);
        if ((uint)cx >= (uint)_cellsX || (uint)cz >= (uint)_cellsZ)
            return false;
        var c = cz * _cellsX + cx;
        if (q.Y > _cellTop[c] || _grid[c] is not { } list)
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
        foreach (var (elevation, count) in new[] { (15f, 8), (45f, 4) })
        {
            var e = elevation * MathF.PI / 180;
            for (var k = 0; k < count; k++)
            {
                var a = MathF.Tau * (k + (count == 4 ? 0.5f : 0f)) / count;
                var dir = new Vector3(MathF.Cos(e) * MathF.Cos(a), MathF.Sin(e), MathF.Cos(e) * MathF.Sin(a));
                list.Add((dir, MathF.Cos(e) / count));
            }
        }
        list.Add((Vector3.UnitY, 0.3f));
        return list.ToArray();
    }
}
