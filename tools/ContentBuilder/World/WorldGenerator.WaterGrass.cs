using System.Numerics;
using ZK_Terrain;

namespace ContentBuilder.World;

/// <summary>What floats on the lake and the marks projected on the ground: paths and the village square.</summary>
public sealed partial class WorldGenerator
{
    public const int FloatCount = 6;

    /// <summary>Buoys and crates spread round the lake within sight of its shores, at the water level: the client floats them on the waves.</summary>
    private void PlaceFloats()
    {
        // A generator of their own, so the rest of the world does not shift when these change.
        var random = new WorldRandom((ulong)_s.Seed * 0x9E3779B1UL + 4242);
        for (var i = 0; i < FloatCount; i++)
        {
            var angle = random.Range(0f, MathF.Tau);
            // Out toward the shore all round: from the lake's middle a float is a speck to anyone on land.
            var p = _plan.Lake + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * _plan.LakeRadius * random.Range(0.6f, 0.82f);
            var (bx, bz) = BlockOf(p.X, p.Y);
            var name = WorldModels.FloatNames[i % WorldModels.FloatNames.Length];
            ChunkAt(p.X, p.Y).AddMovableObjectConfig(new TerrainMovableObjectConfig
            {
                type = (byte)TerrainMovableObjectType.Entity,
                name = name,
                blockX = bx,
                blockZ = bz,
                vPos = new Vector3(p.X, WorldPlan.WaterLevel, p.Y),
                vRot = new Vector3(0, random.Range(0f, 360f), 0),
                vScale = Vector3.One,
                iicf = WorldModels.LodInfo(),
            });
        }
    }

    /// <summary>
    /// Decal boxes: worn patches along each path and marks on the village square. The client projects them with the
    /// pipeline's decals; the box's scale is the projected size.
    /// </summary>
    private void PlaceDecals()
    {
        var random = new WorldRandom((ulong)_s.Seed * 0x9E3779B1UL + 4343);
        foreach (var path in _plan.Paths)
        {
            for (var i = 1; i < path.Length; i += 2)
            {
                var p = path[i];
                var along = path[i] - path[i - 1];
                var yaw = MathF.Atan2(along.X, along.Y) * (180f / MathF.PI);
                AddDecal(WorldModels.DecalNames[0], p, yaw, new Vector3(random.Range(2.4f, 3.2f), 2f, random.Range(4f, 6f)));
            }
        }
        for (var i = 0; i < 5; i++)
        {
            var angle = random.Range(0f, MathF.Tau);
            var p = _plan.Village + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * _plan.VillageRadius * random.Range(0f, 0.25f);
            var s = random.Range(1.5f, 3f);
            AddDecal(WorldModels.DecalNames[1], p, random.Range(0f, 360f), new Vector3(s, 2f, s));
        }
    }

    private void AddDecal(string name, Vector2 p, float yaw, Vector3 size)
    {
        var (bx, bz) = BlockOf(p.X, p.Y);
        ChunkAt(p.X, p.Y).AddMovableObjectConfig(TerrainMovableObjectType.Entity, name, bx, bz, Ground3(p.X, p.Y), new Vector3(0, yaw, 0), size);
    }
}
