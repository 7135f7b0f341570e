using System.Numerics;
using Engine;
using Engine.Graphics;

namespace ContentBuilder.World;

// The reflection probes' pictures: what can be seen from the probe, all round, as a latitude-longitude picture
// (the shaders read it along atan(x, z) and asin(y)): the sky with its clouds, the hills, the lake and the village's
// houses, lit as the world is and hazed with distance. Glass, metal and water reflect it.
public sealed partial class WorldGenerator
{
    public const int ProbePictureWidth = 256;
    public const int ProbePictureHeight = 128;

    private const float ProbeTraceLength = 900;

    private static readonly Color WaterSurface = new Color(0.12f, 0.26f, 0.3f).Linear;
    private static readonly Color CloudColor = new Color(0.96f, 0.97f, 1f).Linear;

    /// <summary>A house as the probes see it: its footprint's centre, its turn and its size and colours.</summary>
    private readonly record struct SeenHouse(Vector3 At, float Cos, float Sin, float W, float D, float H, Color Wall, Color Roof);

    /// <summary>The picture of the probe at <paramref name="at"/>: sRGB texels, rows from the bottom, with mips for rough surfaces.</summary>
    private TextureData ProbePicture(Vector3 at)
    {
        var houses = SeenHouses();
        const int w = ProbePictureWidth;
        const int h = ProbePictureHeight;
        var pixels = new byte[w * h * 4];
        for (var j = 0; j < h; j++)
        {
            var theta = ((j + 0.5f) / h - 0.5f) * MathF.PI;
            for (var i = 0; i < w; i++)
            {
                var phi = ((i + 0.5f) / w - 0.5f) * MathF.Tau;
                var d = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Sin(theta), MathF.Cos(phi) * MathF.Cos(theta));
                var c = Srgb(Seen(at, d, houses));
                var o = (j * w + i) * 4;
                pixels[o] = Byte(c.R);
                pixels[o + 1] = Byte(c.G);
                pixels[o + 2] = Byte(c.B);
                pixels[o + 3] = 255;
            }
        }
        return new TextureData
        {
            Width = w,
            Height = h,
            Format = GraphicsFormat.R8G8B8A8_SRGB,
            MipChain = true,
            Filter = FilterMode.Trilinear,
            WrapU = WrapMode.Repeat,
            WrapV = WrapMode.Clamp,
            Pixels = pixels,
        };
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);

    private List<SeenHouse> SeenHouses()
    {
        var list = new List<SeenHouse>();
        foreach (var chunk in _chunks)
        {
            foreach (var house in chunk.listHouseObjects)
            {
                var look = Array.IndexOf(WorldModels.HouseNames, house.name);
                if (look < 0)
                    continue;
                var (wall, roof, w, d, h) = WorldModels.HouseLooks[look];
                var yaw = house.vRot.Y * MathF.PI / 180;
                list.Add(new SeenHouse(house.vPos, MathF.Cos(yaw), MathF.Sin(yaw), w, d, h, MeshKit.Paint(wall), MeshKit.Paint(roof)));
            }
        }
        return list;
    }

    /// <summary>The light coming to <paramref name="p"/> from direction <paramref name="d"/> (linear).</summary>
    private Color Seen(Vector3 p, Vector3 d, List<SeenHouse> houses)
    {
        var nearest = float.MaxValue;
        var color = default(Color);
        foreach (var house in houses)
        {
            if (HitHouse(house, p, d, out var t, out var c) && t < nearest)
            {
                nearest = t;
                color = c;
            }
        }
        var step = _plan.Step;
        for (var t = step * 0.5f; t < MathF.Min(nearest, ProbeTraceLength); t += step * (t < 32 ? 0.5f : t < 200 ? 1f : 2f))
        {
            var q = p + d * t;
            var ground = _plan.Height(q.X, q.Z);
            if (q.Y < WorldPlan.WaterLevel && ground < WorldPlan.WaterLevel)
            {
                nearest = t;
                // Open water: dark, with the sky in it toward the horizon.
                color = Mix(WaterSurface, Sky(new Vector3(d.X, -d.Y, d.Z)), 0.2f + 0.6f * MathF.Pow(1 - MathF.Min(-d.Y, 1), 5));
                break;
            }
            if (q.Y < ground)
            {
                nearest = t;
                color = GroundRadiance(q.X, q.Z);
                break;
            }
        }
        if (nearest == float.MaxValue)
            return d.Y > 0 ? Sky(d) : GroundRadiance(p.X + d.X * ProbeTraceLength, p.Z + d.Z * ProbeTraceLength);
        // The haze thickens with distance, as the world's fog does.
        var fog = WorldPlan.Smooth(FogRange.X * 0.3f, FogRange.Y, nearest);
        return Mix(color, ProbeHorizon, fog);
    }

    /// <summary>The sky along d: horizon haze to zenith blue, a glow round the sun, and soft clouds.</summary>
    private Color Sky(Vector3 d)
    {
        var up = MathF.Max(d.Y, 0);
        var sky = Mix(ProbeHorizon, ProbeZenith, WorldPlan.Smooth(0f, 0.6f, up));
        var glow = MathF.Pow(MathF.Max(Vector3.Dot(d, _plan.ToSun), 0), 24);
        sky = Mix(sky, SunColor.Linear, 0.5f * glow);
        // Clouds on a plane above the valley: seen nearer overhead, flattened toward the horizon.
        var k = 1 / MathF.Max(up, 0.06f);
        var cloud = WorldPlan.Smooth(0.52f, 0.72f, WorldRandom.Fbm(d.X * k * 0.9f, d.Z * k * 0.9f, _s.Seed + 300));
        return Mix(sky, CloudColor, cloud * 0.85f * WorldPlan.Smooth(0.02f, 0.12f, up));
    }

    /// <summary>A ray against a house's walls and its gable roof, in the house's own frame (x along the ridge).</summary>
    private bool HitHouse(in SeenHouse house, Vector3 p, Vector3 d, out float t, out Color color)
    {
        t = float.MaxValue;
        color = default;
        var o = p - house.At;
        var lo = new Vector3(o.X * house.Cos - o.Z * house.Sin, o.Y, o.X * house.Sin + o.Z * house.Cos);
        var ld = new Vector3(d.X * house.Cos - d.Z * house.Sin, d.Y, d.X * house.Sin + d.Z * house.Cos);
        var found = false;
        var wallMin = new Vector3(-house.W / 2, 0, -house.D / 2);
        var wallMax = new Vector3(house.W / 2, house.H, house.D / 2);
        if (Slab(lo, ld, wallMin, wallMax, out var tw, out var axis) && tw > 0)
        {
            t = tw;
            var n = axis switch
            {
                0 => new Vector3(-MathF.Sign(ld.X), 0, 0),
                1 => new Vector3(0, -MathF.Sign(ld.Y), 0),
                _ => new Vector3(0, 0, -MathF.Sign(ld.Z)),
            };
            color = Lit(house.Wall, ToWorld(house, n));
            found = true;
        }
        // The roof: the prism over the walls' top, its ridge along x.
        var rw = (house.W + 0.8f) / 2;
        var rd = (house.D + 0.9f) / 2;
        var rh = house.H * 0.55f;
        if (Slab(lo, ld, new Vector3(-rw, house.H, -rd), new Vector3(rw, house.H + rh, rd), out var tr, out _, out var trOut))
        {
            const int steps = 24;
            for (var s = 0; s <= steps; s++)
            {
                var ts = tr + (trOut - tr) * s / steps;
                if (ts <= 0 || ts >= t)
                    continue;
                var q = lo + ld * ts;
                if (q.Y - house.H <= rh * (1 - MathF.Abs(q.Z) / rd))
                {
                    t = ts;
                    var n = Vector3.Normalize(new Vector3(0, rd, MathF.Sign(q.Z) * rh));
                    color = Lit(house.Roof, ToWorld(house, n));
                    found = true;
                    break;
                }
            }
        }
        return found;
    }

    private static Vector3 ToWorld(in SeenHouse house, Vector3 n) => new(n.X * house.Cos + n.Z * house.Sin, n.Y, -n.X * house.Sin + n.Z * house.Cos);

    /// <summary>A surface of the given colour facing n, lit by the sky and by the sun where <paramref name="sunVisible"/> of it reaches, as the ground is.</summary>
    private Color Lit(Color albedo, Vector3 n, float sunVisible = 1f)
    {
        var sun = MathF.Max(0, Vector3.Dot(n, _plan.ToSun)) * sunVisible * 1.15f;
        var sky = 0.65f + 0.35f * n.Y;
        var linearSun = SunColor.Linear;
        var linearSky = SkyAmbient.Linear;
        return new Color(
            albedo.R * (linearSun.R * sun + linearSky.R * sky),
            albedo.G * (linearSun.G * sun + linearSky.G * sky),
            albedo.B * (linearSun.B * sun + linearSky.B * sky));
    }

    private static bool Slab(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float tNear, out int axis) =>
        Slab(o, d, min, max, out tNear, out axis, out _);

    /// <summary>Where a ray enters and leaves an axis-aligned box, and the axis of the face it enters by.</summary>
    private static bool Slab(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float tNear, out int axis, out float tFar)
    {
        tNear = float.MinValue;
        tFar = float.MaxValue;
        axis = 0;
        for (var a = 0; a < 3; a++)
        {
            if (MathF.Abs(d[a]) < 1e-6f)
            {
                if (o[a] < min[a] || o[a] > max[a])
                    return false;
                continue;
            }
            var t0 = (min[a] - o[a]) / d[a];
            var t1 = (max[a] - o[a]) / d[a];
            if (t0 > t1)
                (t0, t1) = (t1, t0);
            if (t0 > tNear)
            {
                tNear = t0;
                axis = a;
            }
            tFar = MathF.Min(tFar, t1);
        }
        return tNear <= tFar && tFar > 0;
    }
}
