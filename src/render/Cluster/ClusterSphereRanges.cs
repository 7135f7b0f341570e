using System.Numerics;

namespace Quillmoor.Rendering;

/// <summary>
/// The block of clusters (tiles and slices) that each light's or decal's sphere can reach, worked out once a frame
/// from the same tile rays and slice depths the culling kernel uses, and handed to it packed two spheres a vector.
/// The kernel then runs its exact sphere test only where a sphere's block holds its cluster: most spheres reach a
/// few hundred of the 32768 clusters, and on a software renderer the kernel runs on the main thread.
/// A block is a bound, never tighter than the exact test: it is widened by a tile and a slice on every side.
/// The tiles' ray slopes and the slices' depths are handed over too, so the kernel makes no unprojection or power
/// of its own for a cluster's box.
/// </summary>
public sealed class ClusterSphereRanges
{
    private const int XRes = ClusterEnvironment.XRes;
    private const int YRes = ClusterEnvironment.YRes;
    private const int ZRes = ClusterEnvironment.ZRes;

    /// <summary>Lights the kernel finds blocks for (the desktop's most visible lights); any further ones it tests everywhere.</summary>
    public const int MaxLights = 128;

    /// <summary>Decals the kernel finds blocks for (all it takes).</summary>
    public const int MaxDecals = DecalManager.MAX_DECAL_ON_SCREEN;

    // x/z and y/z of the tiles' edge rays: a column's and a row's least and greatest over its edges.
    private readonly float[] _columnMin = new float[XRes];
    private readonly float[] _columnMax = new float[XRes];
    private readonly float[] _rowMin = new float[YRes];
    private readonly float[] _rowMax = new float[YRes];
    private readonly Vector2[] _ratios = new Vector2[(XRes + 1) * (YRes + 1)];
    private Matrix4x4 _view;
    private float _zNear;
    private float _zEnd;
    private float _zLast;
    private float _logRange;

    /// <summary>Blocks of the lights, two a vector (xy, zw), for "_clusterLightRanges".</summary>
    public Vector4[] Lights { get; } = new Vector4[MaxLights / 2];

    /// <summary>Blocks of the decals, two a vector, for "_clusterDecalRanges".</summary>
    public Vector4[] Decals { get; } = new Vector4[MaxDecals / 2];

    /// <summary>Each tile column's least and greatest x/z of its edge rays, two columns a vector, for "_clusterColumnRatios".</summary>
    public Vector4[] ColumnRatios { get; } = new Vector4[XRes / 2];

    /// <summary>Each tile row's least and greatest y/z, two rows a vector, for "_clusterRowRatios".</summary>
    public Vector4[] RowRatios { get; } = new Vector4[YRes / 2];

    /// <summary>The 65 depths that bound the slices (the last reaching on to the far plane), four a vector, for "_clusterSliceDepths".</summary>
    public Vector4[] SliceDepths { get; } = new Vector4[(ZRes + 4) / 4];

    /// <summary>A block that holds no cluster.</summary>
    public static readonly Vector2 Empty = Pack(0, -1, 0, -1, 0, -1);

    /// <summary>Takes the view the next blocks are for.</summary>
    public void SetView(in ClusterInfo info)
    {
        _view = info.V;
        _zNear = info.zNear;
        _zEnd = MathF.Max(info.zEnd, info.zNear * 1.0001f);
        _zLast = MathF.Max(info.zFar, SliceDepth(ZRes));
        _logRange = MathF.Log(_zEnd / _zNear);
        for (var j = 0; j <= YRes; j++)
        {
            for (var i = 0; i <= XRes; i++)
            {
                var p = Vector4.Transform(new Vector4(i / (float)XRes * 2f - 1f, j / (float)YRes * 2f - 1f, -1f, 1f), info.invP);
                _ratios[j * (XRes + 1) + i] = new Vector2(p.X / p.Z, p.Y / p.Z);
            }
        }
        for (var i = 0; i < XRes; i++)
        {
            float lo = float.MaxValue, hi = float.MinValue;
            for (var j = 0; j <= YRes; j++)
            {
                var a = _ratios[j * (XRes + 1) + i].X;
                var b = _ratios[j * (XRes + 1) + i + 1].X;
                lo = MathF.Min(lo, MathF.Min(a, b));
                hi = MathF.Max(hi, MathF.Max(a, b));
            }
            _columnMin[i] = lo;
            _columnMax[i] = hi;
        }
        for (var j = 0; j < YRes; j++)
        {
            float lo = float.MaxValue, hi = float.MinValue;
            for (var i = 0; i <= XRes; i++)
            {
                var a = _ratios[j * (XRes + 1) + i].Y;
                var b = _ratios[(j + 1) * (XRes + 1) + i].Y;
                lo = MathF.Min(lo, MathF.Min(a, b));
                hi = MathF.Max(hi, MathF.Max(a, b));
            }
            _rowMin[j] = lo;
            _rowMax[j] = hi;
        }
        for (var i = 0; i < XRes; i++)
            Put(ColumnRatios, i, new Vector2(_columnMin[i], _columnMax[i]));
        for (var j = 0; j < YRes; j++)
            Put(RowRatios, j, new Vector2(_rowMin[j], _rowMax[j]));
        for (var k = 0; k <= ZRes; k++)
            SliceDepths[k >> 2][k & 3] = k == 0 ? _zNear : k == ZRes ? _zLast : SliceDepth(k);
    }

    /// <summary>Fills <see cref="Lights"/> for the records as the kernel reads them; returns how many vectors hold blocks.</summary>
    public int SetLights(ReadOnlySpan<LightUtil.LightData> lights)
    {
        var n = Math.Min(lights.Length, MaxLights);
        for (var i = 0; i < n; i++)
        {
            var l = lights[i];
            // The kernel lists no light without a position or a range.
            var block = l.position.W == 0f || !(l.attenuation.X > 0f)
                ? Empty
                : Block(new Vector3(l.position.X, l.position.Y, l.position.Z), 1f / MathF.Sqrt(l.attenuation.X));
            Put(Lights, i, block);
        }
        return (n + 1) / 2;
    }

    /// <summary>Fills <see cref="Decals"/> for the decals' world bounding spheres; returns how many vectors hold blocks.</summary>
    public int SetDecals(ReadOnlySpan<Vector4> spheres)
    {
        var n = Math.Min(spheres.Length, MaxDecals);
        for (var i = 0; i < n; i++)
            Put(Decals, i, Block(new Vector3(spheres[i].X, spheres[i].Y, spheres[i].Z), spheres[i].W));
        return (n + 1) / 2;
    }

    /// <summary>The packed block of clusters a world sphere can touch in the view last set.</summary>
    public Vector2 Block(Vector3 worldCentre, float radius)
    {
        if (!(radius >= 0f))
            return Empty;
        var c = Vector3.Transform(worldCentre, _view);
        // A hair more than the sphere, for the kernel's own rounding; the tile and slice on each side do the rest.
        var r = radius * 1.001f + 1e-4f;
        var zMin = c.Z - r;
        var zMax = c.Z + r;
        if (!(zMax >= _zNear) || !(zMin <= _zLast))
            return Empty;
        var k0 = zMin <= _zNear ? 0 : Math.Clamp(SliceIndex(zMin) - 1, 0, ZRes - 1);
        var k1 = zMax >= _zEnd ? ZRes - 1 : Math.Clamp(SliceIndex(zMax) + 1, 0, ZRes - 1);
        // The depths the block's slices span, as the kernel cuts them.
        var za = k0 == 0 ? _zNear : SliceDepth(k0);
        var zb = k1 == ZRes - 1 ? _zLast : SliceDepth(k1 + 1);
        var (x0, x1) = Span(_columnMin, _columnMax, za, zb, c.X, r);
        var (y0, y1) = Span(_rowMin, _rowMax, za, zb, c.Y, r);
        return x0 > x1 || y0 > y1 ? Empty : Pack(x0, x1, y0, y1, k0, k1);
    }

    /// <summary>
    /// Whether a packed block holds a cluster, as the kernel reads it (for tests and debug views).
    /// </summary>
    public static bool Holds(Vector2 block, int x, int y, int z)
    {
        var a = (uint)block.X;
        var b = (uint)block.Y;
        return x >= (a & 31) && x <= ((a >> 5) & 31) && y >= ((a >> 10) & 15) && y <= ((a >> 14) & 15) && z >= (b & 63) && z <= ((b >> 6) & 63);
    }

    // Whole numbers below 2^24, so the floats carry them exactly: x0, x1 (5 bits each), y0, y1 (4 bits) in the
    // first, z0, z1 (6 bits) in the second; a block whose low end passes its high end is empty.
    private static Vector2 Pack(int x0, int x1, int y0, int y1, int z0, int z1)
    {
        if (x0 > x1 || y0 > y1 || z0 > z1)
            return new Vector2(31 | (15 << 10), 63);
        return new Vector2(x0 | (x1 << 5) | (y0 << 10) | (y1 << 14), z0 | (z1 << 6));
    }

    private static void Put(Vector4[] into, int i, Vector2 block)
    {
        ref var v = ref into[i >> 1];
        if ((i & 1) == 0)
            (v.X, v.Y) = (block.X, block.Y);
        else
            (v.Z, v.W) = (block.X, block.Y);
    }

    // The tiles of one axis whose rays, between the two depths, come within r of the centre; widened by one.
    private static (int Lo, int Hi) Span(float[] min, float[] max, float za, float zb, float centre, float r)
    {
        int lo = int.MaxValue, hi = -1;
        for (var i = 0; i < min.Length; i++)
        {
            var from = MathF.Min(min[i] * za, min[i] * zb);
            var to = MathF.Max(max[i] * za, max[i] * zb);
            if (to >= centre - r && from <= centre + r)
            {
                lo = Math.Min(lo, i);
                hi = i;
            }
        }
        return hi < 0 ? (0, -1) : (Math.Max(lo - 1, 0), Math.Min(hi + 1, min.Length - 1));
    }

    private float SliceDepth(int k) => _zNear * MathF.Pow(_zEnd / _zNear, k / (float)ZRes);

    private int SliceIndex(float z)
    {
        var k = MathF.Floor(ZRes * MathF.Log(z / _zNear) / _logRange);
        return float.IsFinite(k) ? (int)Math.Clamp(k, -1f, ZRes) : 0;
    }
}
