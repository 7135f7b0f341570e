using System.Numerics;

namespace ContentBuilder.World;

/// <summary>
/// The shape of the world before anything is placed: rolling hills rising to a rim of mountains, a lake in a
/// bowl, a flattened village with paths to the lake and out of the valley, and a forest in the west and north.
/// Heights come from one grid sampled once, so the terrain meshes, the heightmaps, the bake and the placements agree.
/// </summary>
public sealed class WorldPlan
{
    public const float WaterLevel = 3f;

    private readonly float[] _heights;

    public WorldPlan(WorldSettings settings)
    {
        Settings = settings;
        Seed = settings.Seed;
        SizeX = settings.ScenesX * settings.SceneSize;
        SizeZ = settings.ScenesZ * settings.SceneSize;
        var w = Math.Min(SizeX, SizeZ);
        Lake = new Vector2(0.40f * SizeX, 0.58f * SizeZ);
        LakeRadius = 0.085f * w;
        Village = new Vector2(0.60f * SizeX, 0.42f * SizeZ);
        VillageRadius = 0.05f * w;
        VillageHeight = 7f;
        var shore = Lake + Vector2.Normalize(Village - Lake) * LakeRadius * 0.95f;
        Paths =
        [
            [Village, Vector2.Lerp(Village, shore, 0.5f) + new Vector2(0.03f * w, 0.02f * w), shore],
            [Village, new Vector2(0.66f * SizeX, 0.25f * SizeZ), new Vector2(0.63f * SizeX, 0.06f * SizeZ)],
            [Village, new Vector2(0.78f * SizeX, 0.47f * SizeZ), new Vector2(0.94f * SizeX, 0.50f * SizeZ)],
        ];
        Step = (float)settings.SceneSize / settings.SceneCells;
        CountX = settings.ScenesX * settings.SceneCells + 1;
        CountZ = settings.ScenesZ * settings.SceneCells + 1;
        _heights = new float[CountX * CountZ];
        for (var j = 0; j < CountZ; j++)
        {
            for (var i = 0; i < CountX; i++)
                _heights[j * CountX + i] = ShapeHeight(i * Step, j * Step);
        }
        var sun = Quaternion.CreateFromYawPitchRoll(SunAngles.Y * MathF.PI / 180, SunAngles.X * MathF.PI / 180, SunAngles.Z * MathF.PI / 180);
        ToSun = -Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, sun));
    }

    /// <summary>Euler angles of the sun (degrees), as the lighting set-up stores them.</summary>
    public static readonly Vector3 SunAngles = new(42, -35, 0);

    public WorldSettings Settings { get; }

    public int Seed { get; }

    public float SizeX { get; }

    public float SizeZ { get; }

    public Vector2 Lake { get; }

    public float LakeRadius { get; }

    public Vector2 Village { get; }

    public float VillageRadius { get; }

    public float VillageHeight { get; }

    public Vector2[][] Paths { get; }

    /// <summary>Distance between two grid points.</summary>
    public float Step { get; }

    public int CountX { get; }

    public int CountZ { get; }

    /// <summary>Unit direction toward the sun.</summary>
    public Vector3 ToSun { get; }

    public float GridHeight(int i, int j) => _heights[Math.Clamp(j, 0, CountZ - 1) * CountX + Math.Clamp(i, 0, CountX - 1)];

    /// <summary>The ground height at a position, bilinear on the grid.</summary>
    public float Height(float x, float z)
    {
        var fx = Math.Clamp(x / Step, 0, CountX - 1.001f);
        var fz = Math.Clamp(z / Step, 0, CountZ - 1.001f);
        var i = (int)fx;
        var j = (int)fz;
        fx -= i;
        fz -= j;
        var a = GridHeight(i, j);
        var b = GridHeight(i + 1, j);
        var c = GridHeight(i, j + 1);
        var d = GridHeight(i + 1, j + 1);
        return a + (b - a) * fx + (c - a) * fz + (a - b - c + d) * fx * fz;
    }

    public Vector3 Normal(float x, float z)
    {
        var e = Step;
        var dx = Height(x + e, z) - Height(x - e, z);
        var dz = Height(x, z + e) - Height(x, z - e);
        return Vector3.Normalize(new Vector3(-dx, 2 * e, -dz));
    }

    /// <summary>0 far from the lake, 1 inside its bowl (distance in lake radii).</summary>
    public float LakeDistance(float x, float z) => Vector2.Distance(new Vector2(x, z), Lake) / LakeRadius;

    public float VillageDistance(float x, float z) => Vector2.Distance(new Vector2(x, z), Village) / VillageRadius;

    /// <summary>Distance to the nearest path's centre line.</summary>
    public float PathDistance(float x, float z)
    {
        var p = new Vector2(x, z);
        var best = float.MaxValue;
        foreach (var path in Paths)
        {
            for (var k = 0; k + 1 < path.Length; k++)
                best = MathF.Min(best, SegmentDistance(p, path[k], path[k + 1]));
        }
        return best;
    }

    /// <summary>How much forest grows here, 0 to 1: the west and north, away from the lake, the village and the paths.</summary>
    public float Forest(float x, float z)
    {
        var nx = x / SizeX;
        var nz = z / SizeZ;
        var region = MathF.Max(MathF.Max(Smooth(0.45f, 0.3f, nx), Smooth(0.62f, 0.75f, nz)), 0.55f * Smooth(0.6f, 0.9f, WorldRandom.Fbm(x / 160f, z / 160f, Seed + 41)));
        var patch = WorldRandom.Fbm(x / 90f, z / 90f, Seed + 40);
        var f = region * Smooth(0.32f, 0.52f, patch + 0.2f * region);
        f *= Smooth(1.25f, 1.6f, LakeDistance(x, z)) * Smooth(1.3f, 1.8f, VillageDistance(x, z)) * Smooth(5f, 12f, PathDistance(x, z));
        f *= 1 - Smooth(0.75f, 0.9f, Rim(x, z));
        return f;
    }

    /// <summary>0 in the valley, rising to 1 at the world's edge.</summary>
    public float Rim(float x, float z)
    {
        var e = MathF.Max(MathF.Abs(x / SizeX - 0.5f), MathF.Abs(z / SizeZ - 0.5f)) * 2;
        return Math.Clamp((e - 0.62f) / 0.38f, 0, 1);
    }

    /// <summary>Sun visibility at a point of the ground: a march toward the sun over the height grid.</summary>
    public float SunVisibility(float x, float z)
    {
        var p = new Vector3(x, Height(x, z) + 0.3f, z);
        var lit = 1f;
        for (var t = Step; t < 260; t += Step * 1.5f)
        {
            var q = p + ToSun * t;
            var above = q.Y - Height(q.X, q.Z);
            if (above < 0)
                return 0.15f;
            lit = MathF.Min(lit, 0.15f + 0.85f * Math.Clamp(above / 3f, 0, 1) + 0.01f * t);
        }
        return Math.Clamp(lit, 0.15f, 1);
    }

    public static float Smooth(float edge0, float edge1, float x)
    {
        var t = Math.Clamp((x - edge0) / (edge1 - edge0), 0, 1);
        return t * t * (3 - 2 * t);
    }

    private float ShapeHeight(float x, float z)
    {
        var hills = WorldRandom.Fbm(x / 210f, z / 210f, Seed);
        var h = 4f + 34f * hills * hills + 4f * WorldRandom.Fbm(x / 55f, z / 55f, Seed + 11);
        var rim = Rim(x, z);
        h += 85f * rim * rim * (0.55f + 0.9f * WorldRandom.Fbm(x / 140f, z / 140f, Seed + 23));
        var dl = LakeDistance(x, z);
        var bowl = dl < 1 ? WaterLevel - 7f * (1 - dl * dl) : WaterLevel + (dl - 1) * 9f;
        h += (bowl - h) * Smooth(1.8f, 0.9f, dl);
        // A valley runs from the village down to the lake, so one sees and walks from one to the other.
        var valley = Smooth(90f, 25f, SegmentDistance(new Vector2(x, z), Village, Lake));
        h += (MathF.Min(h, VillageHeight - 1 + 3f * WorldRandom.Fbm(x / 50f, z / 50f, Seed + 13)) - h) * 0.85f * valley;
        var dv = VillageDistance(x, z);
        h += (VillageHeight + 0.6f * WorldRandom.Fbm(x / 30f, z / 30f, Seed + 3) - h) * Smooth(1.35f, 0.75f, dv);
        // Paths are worn a little into the ground and smoothed toward the valley floor.
        var dp = PathDistance(x, z);
        h -= 0.35f * Smooth(4f, 1f, dp);
        return h;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }
}
