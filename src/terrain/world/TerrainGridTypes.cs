namespace ZK_Terrain;

/// <summary>The scene edge to preload: Top is +z, Right +x, Bottom −z, Left −x.</summary>
public enum TerrainPreloadType
{
    None = 0,
    Top = 1,
    Right = 2,
    Bottom = 3,
    Left = 4,
}

/// <summary>The scene edge or corner to preload.</summary>
public enum TerrainPreloadDetailType
{
    None = 0,
    Top = 1,
    RightTop = 2,
    Right = 3,
    RightBottom = 4,
    Bottom = 5,
    LeftBottom = 6,
    Left = 7,
    LeftTop = 8,
}

/// <summary>The four quadrants of a cell.</summary>
public enum TerrainCoordType
{
    LeftBottom = 0,
    RightBottom = 1,
    LeftTop = 2,
    RightTop = 3,
    Count = 4,
}
