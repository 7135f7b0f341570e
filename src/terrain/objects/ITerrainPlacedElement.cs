namespace ZK_Terrain;

/// <summary>The steps of a placed element that the kinds drive from outside the element.</summary>
public interface ITerrainPlacedElement : ITerrainBlockElement
{
    void Loaded();

    void CancelUnloading();

    void Unpreload();
}
