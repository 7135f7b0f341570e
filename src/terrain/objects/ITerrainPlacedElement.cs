namespace ZK_Terrain;

/// <summary>The steps of a placed element that the kinds drive from outside the element.</summary>
public interface ITerrainPlacedElement : ITerrainBlockElement
{
    /// <summary>The key of the element in its manager's registries.</summary>
    ulong GetID();

    void Loaded();

    void CancelUnloading();

    void Unpreload();
}
