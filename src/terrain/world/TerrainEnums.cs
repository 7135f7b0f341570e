namespace ZK_Terrain;

/// <summary>Cell levels of the grid; also the load and unload level of the placement records.</summary>
public enum TerrainLoaderLayerType
{
    Block = 0,
    Tile = 1,
    Page = 2,
    Scene = 3,
    Count = 4,
}

/// <summary>Camera and control mode of a world.</summary>
public enum TerrainLoaderType
{
    FirstPersion = 0,
    ThirdPersionFree = 1,
    ThirdPersionFix = 2,
}

public enum TerrainStaticObjectType
{
    Building = 0,
    Stone = 1,
    Road = 2,
    Count = 3,
}

public enum TerrainHouseObjectType
{
    Building = 0,
    Count = 1,
}

public enum TerrainMovableObjectType
{
    Entity = 0,
    Count = 1,
}

public enum TerrainReflectObjectType
{
    Reflect = 0,
    Count = 1,
}
