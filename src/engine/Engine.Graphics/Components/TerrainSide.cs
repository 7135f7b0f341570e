namespace Engine;

/// <summary>An edge of a terrain or of one of its patches: left is -x, top +z, right +x, bottom -z.</summary>
public enum TerrainSide
{
    Left = 0,
    Top = 1,
    Right = 2,
    Bottom = 3,
}
