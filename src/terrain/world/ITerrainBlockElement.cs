namespace ZK_Terrain;

/// <summary>A placed element that a chunk files under the block holding it.</summary>
public interface ITerrainBlockElement
{
    ulong GetIDBlock();
}
