using System.Numerics;
using ZK_Terrain;

namespace ContentBuilder.World;

/// <summary>The placements beyond the first pass: the pond by the village and the villagers' records.</summary>
public sealed partial class WorldGenerator
{
    /// <summary>The pond's centre on the ground, its surface height and its radius; radius 0 when there is none.</summary>
    public readonly record struct Pond(Vector2 Centre, float Surface, float Radius);

    public const float PondRadius = 8f;

    public Pond PondPlaced => _pond;

    private bool InPond(float x, float z) => _pond.Radius > 0 && Vector2.Distance(new Vector2(x, z), _pond.Centre) < _pond.Radius + 1.5f;

    /// <summary>
    /// The flattest dry meadow just outside the village, away from the paths: searched in a fixed order, so the
    /// same plan gives the same pond, and without the placements' random numbers.
    /// </summary>
    private Pond FindPond()
    {
        var best = new Pond(Vector2.Zero, 0, 0);
        var bestSpread = float.MaxValue;
        foreach (var ring in new[] { 1.05f, 1.2f, 1.35f })
        {
            for (var k = 0; k < 32; k++)
            {
                var a = MathF.Tau * k / 32;
                var c = _plan.Village + new Vector2(MathF.Cos(a), MathF.Sin(a)) * _plan.VillageRadius * ring;
                if (c.X < PondRadius || c.Y < PondRadius || c.X > _plan.SizeX - PondRadius || c.Y > _plan.SizeZ - PondRadius)
                    continue;
                float lo = float.MaxValue, hi = float.MinValue;
                var fits = true;
                for (var s = 0; s <= 16 && fits; s++)
                {
                    var p = s == 16 ? c : c + new Vector2(MathF.Cos(MathF.Tau * s / 16), MathF.Sin(MathF.Tau * s / 16)) * PondRadius;
                    var h = _plan.Height(p.X, p.Y);
                    fits = h > WorldPlan.WaterLevel + 1.5f && _plan.PathDistance(p.X, p.Y) > 8 && _plan.Forest(p.X, p.Y) < 0.1f && _plan.Rim(p.X, p.Y) < 0.5f;
                    lo = MathF.Min(lo, h);
                    hi = MathF.Max(hi, h);
                }
                if (fits && hi - lo < bestSpread)
                {
                    bestSpread = hi - lo;
                    // A little over the lowest ground of its disc: the ground that rises above it is the pond's shore.
                    best = new Pond(c, lo + MathF.Min(0.3f, (hi - lo) / 2), PondRadius);
                }
            }
        }
        return best;
    }

    /// <summary>The pond as an ordinary water of the one scene that holds its centre.</summary>
    private void PlacePond()
    {
        if (_pond.Radius <= 0)
            return;
        var chunk = ChunkAt(_pond.Centre.X, _pond.Centre.Y);
        chunk.AddWaterUnit(WorldModels.PondWater, new Vector3(_pond.Centre.X, _pond.Surface, _pond.Centre.Y), Vector3.Zero, new Vector3(_pond.Radius, 1, _pond.Radius));
        var water = chunk.GetWaterConfig(WorldModels.PondWater)!;
        water.idWater = _config.GetNextWaterID();
        (water.blockX, water.blockZ) = BlockOf(_pond.Centre.X, _pond.Centre.Y);
    }

    /// <summary>Stones round the lake where its shore meets the water, from hashes of their index so that the other placements keep their random numbers.</summary>
    private void PlaceShoreStones()
    {
        const int count = 56;
        for (var k = 0; k < count; k++)
        {
            var a = MathF.Tau * (k + 0.7f * WorldRandom.Hash(k, 0, _s.Seed + 400)) / count;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Out from inside the bowl to where the ground first stands a little over the water.
            var at = -1f;
            for (var r = _plan.LakeRadius * 0.7f; r < _plan.LakeRadius * 1.4f; r += 0.5f)
            {
                var q = _plan.Lake + dir * r;
                if (_plan.Height(q.X, q.Y) > WorldPlan.WaterLevel + 0.05f)
                {
                    at = r;
                    break;
                }
            }
            if (at < 0)
                continue;
            var p = _plan.Lake + dir * (at + 0.8f * WorldRandom.Hash(k, 1, _s.Seed + 400));
            if (_plan.PathDistance(p.X, p.Y) < 2.5f)
                continue;
            var scale = 0.7f + 0.8f * WorldRandom.Hash(k, 2, _s.Seed + 400);
            Static(TerrainStaticObjectType.Stone, WorldModels.WetStoneName, Ground3(p.X, p.Y, 0.05f), 360 * WorldRandom.Hash(k, 3, _s.Seed + 400), scale, -1, WorldModels.NoLod());
        }
    }

    private static TerrainMovableObjectConfig Villager(int look, int blockX, int blockZ, Vector3 pos, float yaw) => new()
    {
        type = (byte)TerrainMovableObjectType.Entity,
        name = WorldModels.VillagerNames[look],
        blockX = blockX,
        blockZ = blockZ,
        vPos = pos,
        vRot = new Vector3(0, yaw, 0),
        vScale = Vector3.One,
        iicf = WorldModels.VillagerHasLevels[look] ? WorldModels.LodInfo() : WorldModels.NoLod(),
    };
}
