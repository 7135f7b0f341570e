namespace ZK_Terrain;

/// <summary>Kinds of terrain ids; the value indexes the base table of <see cref="TerrainIDGenerator"/>.</summary>
public enum TerrainIDType
{
    None = 0,
    Block = 1,
    Tile = 2,
    Page = 3,
    Scene = 4,
    Houdini = 5,
    StaticObject = 6,
    Masses = 7,
    Water = 8,
    MovableObject = 9,
    House = 10,
    Reflect = 11,
    HouseStatic = 12,
    Count = 13,
}
