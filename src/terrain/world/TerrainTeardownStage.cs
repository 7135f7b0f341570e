namespace ZK_Terrain;

/// <summary>
/// Where a placed kind's manager goes in the world's teardown. The world runs the stages in this order and adds its
/// own managers: terrain materials before every kind, lightmaps between the waters and the houses.
/// </summary>
public enum TerrainTeardownStage
{
    StaticObjects = 1,
    Masses = 2,
    Waters = 3,
    Houses = 5,
    Movables = 6,

    /// <summary>Kinds the fixed order does not name (reflection probes): after all the others, in registration order.</summary>
    Other = 7,
}
