namespace ZK_Terrain;

/// <summary>
/// The placed kinds a chunk keeps per block, in the order its teardown lets them go (the lightmap goes between
/// the movable objects and the houses).
/// </summary>
public enum TerrainChunkKind
{
    StaticObject = 0,
    Masses = 1,
    Water = 2,
    MovableObject = 3,
    HouseObject = 4,
    ReflectObject = 5,
    Count = 6,
}
