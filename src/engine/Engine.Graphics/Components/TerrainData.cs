using System.Buffers;
using System.Numerics;
using Engine.Graphics;

namespace Engine;

/// <summary>
/// The data of a heightfield terrain: a square grid of heights (0 to 1, scaled by <see cref="Size"/>.Y) over
/// <see cref="Size"/>.X by <see cref="Size"/>.Z world units, the splat maps that weigh its layers, and the layers.
/// Grid cell (x, z) is split along its diagonal from (x, z) to (x + 1, z + 1), the way the terrain draws it, so the
/// queries answer for the surface that is drawn at full detail.
/// </summary>
public sealed class TerrainData : EngineObject
{
    private int _resolution = 2;
    // Heights and splat maps are never written in place, only replaced whole: a copy shares them.
    private float[] _heights = new float[4];
    private Vector3 _size = new(1, 1, 1);
    private int _alphaResolution;
    private int _alphaLayers;
    // One array per layer: interleaved, six layers of a 64 x 64 map were a large object at every scene load.
    private float[][] _alphamaps = [];
    private TerrainLayer[] _layers = [];
    private Texture2D?[] _control = [];
    private int _controlVersion = -1;

    /// <summary>Changes whenever heights, size, splat maps or layers change: the terrain rebuilds what it drew.</summary>
    public int Version { get; private set; }

    /// <summary>Height samples per side (at least 2).</summary>
    public int HeightmapResolution => _resolution;

    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!(value.X > 0 && value.Z > 0) || !float.IsFinite(value.Y) || !float.IsFinite(value.X) || !float.IsFinite(value.Z))
                throw new ArgumentOutOfRangeException(nameof(value), "A terrain's width and length are positive and finite.");
            _size = value;
            Version++;
        }
    }

    /// <summary>World distance between neighbouring samples along x and z, and the height scale in y.</summary>
    public Vector3 HeightmapScale => new(_size.X / (_resolution - 1), _size.Y, _size.Z / (_resolution - 1));

    /// <summary>Replaces the heights: <paramref name="resolution"/> squared values, row by row (z), each 0 to 1.</summary>
    public void SetHeights(int resolution, ReadOnlySpan<float> heights)
    {
        if (resolution < 2)
            throw new ArgumentOutOfRangeException(nameof(resolution), "A heightmap has at least 2 samples per side.");
        if (heights.Length != resolution * resolution)
            throw new ArgumentException($"{resolution} x {resolution} heights expected, {heights.Length} given.", nameof(heights));
        var h = new float[heights.Length];
        for (var i = 0; i < h.Length; i++)
            h[i] = float.IsFinite(heights[i]) ? Math.Clamp(heights[i], 0f, 1f) : 0f;
        AdoptHeights(resolution, h);
    }

    /// <summary>Takes <paramref name="heights"/> (resolution squared, each 0 to 1) as its own, without a copy.</summary>
    internal void AdoptHeights(int resolution, float[] heights)
    {
        _resolution = resolution;
        _heights = heights;
        Version++;
    }

    /// <summary>A copy of the heights (0 to 1), row by row.</summary>
    public float[] GetHeights() => (float[])_heights.Clone();

    /// <summary>The world height of sample (x, z) above the terrain's own position; indices are clamped to the grid.</summary>
    public float GetHeight(int x, int z)
    {
        var r = _resolution - 1;
        return _heights[Math.Clamp(z, 0, r) * _resolution + Math.Clamp(x, 0, r)] * _size.Y;
    }

    /// <summary>The height of the drawn surface at normalised (0 to 1) coordinates, in world units above the terrain.</summary>
    public float GetInterpolatedHeight(float nx, float nz)
    {
        var r = _resolution - 1;
        var fx = Math.Clamp(nx, 0f, 1f) * r;
        var fz = Math.Clamp(nz, 0f, 1f) * r;
        var x = Math.Min((int)fx, r - 1);
        var z = Math.Min((int)fz, r - 1);
        var u = fx - x;
        var v = fz - z;
        var h00 = GetHeight(x, z);
        var h11 = GetHeight(x + 1, z + 1);
        // Upper triangle (x, z) (x, z+1) (x+1, z+1) where v >= u, lower (x, z) (x+1, z+1) (x+1, z) otherwise.
        return v >= u
            ? h00 + (GetHeight(x, z + 1) - h00) * v + (h11 - GetHeight(x, z + 1)) * u
            : h00 + (GetHeight(x + 1, z) - h00) * u + (h11 - GetHeight(x + 1, z)) * v;
    }

    /// <summary>The surface normal of the drawn triangle at normalised coordinates, in the terrain's own space.</summary>
    public Vector3 GetInterpolatedNormal(float nx, float nz)
    {
        var r = _resolution - 1;
        var fx = Math.Clamp(nx, 0f, 1f) * r;
        var fz = Math.Clamp(nz, 0f, 1f) * r;
        var x = Math.Min((int)fx, r - 1);
        var z = Math.Min((int)fz, r - 1);
        var s = HeightmapScale;
        var h00 = GetHeight(x, z);
        var h11 = GetHeight(x + 1, z + 1);
        // Rise per world unit along x and z on the triangle under the point.
        float dx, dz;
        if (fz - z >= fx - x)
        {
            var h01 = GetHeight(x, z + 1);
            dx = (h11 - h01) / s.X;
            dz = (h01 - h00) / s.Z;
        }
        else
        {
            var h10 = GetHeight(x + 1, z);
            dx = (h10 - h00) / s.X;
            dz = (h11 - h10) / s.Z;
        }
        return Vector3.Normalize(new Vector3(-dx, 1, -dz));
    }

    /// <summary>The smooth normal at sample (x, z), from its neighbours (what the drawn vertices carry).</summary>
    public Vector3 GetSampleNormal(int x, int z)
    {
        var s = HeightmapScale;
        var dx = (GetHeight(x + 1, z) - GetHeight(x - 1, z)) / (s.X * (Math.Min(x + 1, _resolution - 1) - Math.Max(x - 1, 0)));
        var dz = (GetHeight(x, z + 1) - GetHeight(x, z - 1)) / (s.Z * (Math.Min(z + 1, _resolution - 1) - Math.Max(z - 1, 0)));
        return Vector3.Normalize(new Vector3(-dx, 1, -dz));
    }

    /// <summary>Lowest and highest sample, in world units above the terrain.</summary>
    public (float Min, float Max) HeightRange()
    {
        var min = float.MaxValue;
        var max = float.MinValue;
        foreach (var h in _heights)
        {
            min = Math.Min(min, h);
            max = Math.Max(max, h);
        }
        return (min * _size.Y, max * _size.Y);
    }

    /// <summary>
    /// The first point where a ray in the terrain's own space meets the surface within <paramref name="maxDistance"/>
    /// (in units of the direction's length): walks the grid cells under the ray and tests their two triangles.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = Vector3.UnitY;
        if (direction == Vector3.Zero || !(maxDistance > 0))
            return false;
        var (minH, maxH) = HeightRange();
        if (!ClipToBox(origin, direction, new Vector3(0, minH, 0), new Vector3(_size.X, maxH, _size.Z), out var t0, out var t1))
            return false;
        t1 = Math.Min(t1, maxDistance);
        if (t0 > t1)
            return false;
        var s = HeightmapScale;
        var r = _resolution - 1;
        var start = origin + direction * t0;
        var cx = Math.Clamp((int)MathF.Floor(start.X / s.X), 0, r - 1);
        var cz = Math.Clamp((int)MathF.Floor(start.Z / s.Z), 0, r - 1);
        var stepX = direction.X > 0 ? 1 : -1;
        var stepZ = direction.Z > 0 ? 1 : -1;
        // Ray parameters of the next cell borders along x and z, and how far one cell is along each.
        var nextX = direction.X == 0 ? float.PositiveInfinity : ((cx + (stepX > 0 ? 1 : 0)) * s.X - origin.X) / direction.X;
        var nextZ = direction.Z == 0 ? float.PositiveInfinity : ((cz + (stepZ > 0 ? 1 : 0)) * s.Z - origin.Z) / direction.Z;
        var deltaX = direction.X == 0 ? float.PositiveInfinity : s.X / MathF.Abs(direction.X);
        var deltaZ = direction.Z == 0 ? float.PositiveInfinity : s.Z / MathF.Abs(direction.Z);
        while (true)
        {
            if (HitCell(cx, cz, origin, direction, t0, t1, out distance, out normal))
                return true;
            if (nextX < nextZ)
            {
                if (nextX > t1)
                    return false;
                cx += stepX;
                nextX += deltaX;
            }
            else
            {
                if (nextZ > t1)
                    return false;
                cz += stepZ;
                nextZ += deltaZ;
            }
            if (cx < 0 || cz < 0 || cx >= r || cz >= r)
                return false;
        }
    }

    private bool HitCell(int x, int z, Vector3 o, Vector3 d, float tMin, float tMax, out float t, out Vector3 n)
    {
        var s = HeightmapScale;
        Vector3 P(int i, int j) => new(i * s.X, GetHeight(i, j), j * s.Z);
        var a = P(x, z);
        var c = P(x + 1, z + 1);
        var best = float.PositiveInfinity;
        n = Vector3.UnitY;
        if (Triangle(o, d, a, P(x, z + 1), c, out var t1) && t1 >= tMin - 1e-4f && t1 <= tMax && t1 < best)
        {
            best = t1;
            n = Vector3.Normalize(Vector3.Cross(P(x, z + 1) - a, c - a));
        }
        if (Triangle(o, d, a, c, P(x + 1, z), out var t2) && t2 >= tMin - 1e-4f && t2 <= tMax && t2 < best)
        {
            best = t2;
            n = Vector3.Normalize(Vector3.Cross(c - a, P(x + 1, z) - a));
        }
        t = best;
        return best < float.PositiveInfinity;
    }

    private static bool Triangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        var det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f)
            return false;
        var inv = 1f / det;
        var q = o - a;
        var u = Vector3.Dot(q, p) * inv;
        if (u < -1e-5f || u > 1 + 1e-5f)
            return false;
        var qe = Vector3.Cross(q, e1);
        var v = Vector3.Dot(d, qe) * inv;
        if (v < -1e-5f || u + v > 1 + 1e-5f)
            return false;
        t = Vector3.Dot(e2, qe) * inv;
        return t >= 0;
    }

    private static bool ClipToBox(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float t0, out float t1)
    {
        t0 = 0;
        t1 = float.PositiveInfinity;
        for (var i = 0; i < 3; i++)
        {
            var oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            var di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            var lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z;
            var hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            if (di == 0)
            {
                if (oi < lo - 1e-4f || oi > hi + 1e-4f)
                    return false;
                continue;
            }
            var a = (lo - oi) / di;
            var b = (hi - oi) / di;
            if (a > b)
                (a, b) = (b, a);
            t0 = Math.Max(t0, a - 1e-4f);
            t1 = Math.Min(t1, b + 1e-4f);
            if (t0 > t1)
                return false;
        }
        return true;
    }

    // ---- splat maps and layers ----

    /// <summary>Splat samples per side; 0 without splat maps.</summary>
    public int AlphamapResolution => _alphaResolution;

    public int AlphamapLayers => _alphaLayers;

    /// <summary>
    /// Replaces the splat maps: <paramref name="resolution"/> squared texels, row by row (z), each with
    /// <paramref name="layers"/> weights. Each texel's weights are scaled to sum to 1 (all zero gives layer 0), so
    /// layers drawn in separate passes add up to the whole surface.
    /// </summary>
    public void SetAlphamaps(int resolution, int layers, ReadOnlySpan<float> weights)
    {
        if (resolution < 1 || layers < 1)
            throw new ArgumentOutOfRangeException(nameof(resolution), "Splat maps have at least one texel and one layer.");
        if (weights.Length != resolution * resolution * layers)
            throw new ArgumentException($"{resolution} x {resolution} x {layers} weights expected, {weights.Length} given.", nameof(weights));
        var w = NewAlphamaps(resolution, layers);
        for (var t = 0; t < resolution * resolution; t++)
        {
            for (var l = 0; l < layers; l++)
                w[l][t] = weights[t * layers + l];
        }
        NormaliseAlphamaps(resolution, layers, w);
    }

    /// <summary>As <see cref="SetAlphamaps(int, int, ReadOnlySpan{float})"/> from bytes, each weight the byte over 255.</summary>
    internal void SetAlphamaps(int resolution, int layers, ReadOnlySpan<byte> weights)
    {
        var w = NewAlphamaps(resolution, layers);
        for (var t = 0; t < resolution * resolution; t++)
        {
            for (var l = 0; l < layers; l++)
                w[l][t] = weights[t * layers + l] / 255f;
        }
        NormaliseAlphamaps(resolution, layers, w);
    }

    private static float[][] NewAlphamaps(int resolution, int layers)
    {
        var w = new float[layers][];
        for (var l = 0; l < layers; l++)
            w[l] = new float[resolution * resolution];
        return w;
    }

    private void NormaliseAlphamaps(int resolution, int layers, float[][] w)
    {
        for (var t = 0; t < resolution * resolution; t++)
        {
            var sum = 0f;
            for (var l = 0; l < layers; l++)
            {
                var v = w[l][t];
                v = float.IsFinite(v) ? Math.Max(v, 0f) : 0f;
                w[l][t] = v;
                sum += v;
            }
            if (sum <= 1e-6f)
                w[0][t] = sum = 1;
            for (var l = 0; l < layers; l++)
                w[l][t] /= sum;
        }
        _alphaResolution = resolution;
        _alphaLayers = layers;
        _alphamaps = w;
        Version++;
    }

    /// <summary>The weight of a layer at splat texel (x, z); 0 for a layer the maps do not hold.</summary>
    public float GetAlphamap(int x, int z, int layer)
    {
        if (_alphaResolution == 0 || (uint)layer >= (uint)_alphaLayers)
            return layer == 0 && _alphaResolution == 0 ? 1 : 0;
        var r = _alphaResolution - 1;
        return _alphamaps[layer][Math.Clamp(z, 0, r) * _alphaResolution + Math.Clamp(x, 0, r)];
    }

    /// <summary>A copy of the splat maps, texel by texel (rows of rising z), each texel's layers together.</summary>
    public float[] GetAlphamaps()
    {
        var texels = _alphaResolution * _alphaResolution;
        var all = new float[texels * _alphaLayers];
        for (var l = 0; l < _alphaLayers; l++)
        {
            var layer = _alphamaps[l];
            for (var t = 0; t < texels; t++)
                all[t * _alphaLayers + l] = layer[t];
        }
        return all;
    }

    /// <summary>The layers; a copy of the list (the layers themselves are shared).</summary>
    public TerrainLayer[] TerrainLayers
    {
        get => (TerrainLayer[])_layers.Clone();
        set
        {
            _layers = value is null ? [] : Array.FindAll(value, l => l is not null);
            Version++;
        }
    }

    public int LayerCount => _layers.Length;

    internal TerrainLayer LayerAt(int i) => _layers[i];

    /// <summary>
    /// The splat maps as textures, four layers to one RGBA texture (layer 4g + c in channel c of texture g), made on
    /// the current device when first asked for after a change. Without splat maps every texel is layer 0.
    /// </summary>
    public Texture2D ControlTexture(int group)
    {
        var groups = Math.Max(1, (Math.Max(_layers.Length, _alphaLayers) + 3) / 4);
        if (_controlVersion != Version || _control.Length != groups)
        {
            foreach (var t in _control)
                DestroyImmediate(t);
            _control = new Texture2D?[groups];
            _controlVersion = Version;
        }
        if ((uint)group >= (uint)groups)
            throw new ArgumentOutOfRangeException(nameof(group));
        if (_control[group] is { } made && made.IsAlive())
            return made;
        var res = Math.Max(1, _alphaResolution);
        var pixels = ArrayPool<Color>.Shared.Rent(res * res);
        for (var z = 0; z < res; z++)
        {
            for (var x = 0; x < res; x++)
            {
                pixels[z * res + x] = new Color(GetAlphamap(x, z, group * 4), GetAlphamap(x, z, group * 4 + 1),
                    GetAlphamap(x, z, group * 4 + 2), GetAlphamap(x, z, group * 4 + 3));
            }
        }
        var tex = new Texture2D(res, res, GraphicsFormat.R8G8B8A8_UNorm, false) { Name = Name + " control " + group };
        tex.SetPixels(pixels.AsSpan(0, res * res));
        ArrayPool<Color>.Shared.Return(pixels);
        tex.Apply(false);
        tex.Sampler = SamplerState.LinearClamp;
        return (_control[group] = tex);
    }

    /// <summary>
    /// A copy whose heights, splat maps and layers are set apart from the original's; the layers' textures are
    /// shared, and so are the heights and splat maps until one of the two sets new ones.
    /// </summary>
    public TerrainData Clone()
    {
        var c = new TerrainData { Name = Name };
        c._resolution = _resolution;
        c._heights = _heights;
        c._size = _size;
        c._alphaResolution = _alphaResolution;
        c._alphaLayers = _alphaLayers;
        c._alphamaps = _alphamaps;
        c._layers = (TerrainLayer[])_layers.Clone();
        return c;
    }

    protected internal override void OnDestroyed()
    {
        foreach (var t in _control)
            DestroyImmediate(t);
        _control = [];
        base.OnDestroyed();
    }
}
