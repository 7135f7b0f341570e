namespace ZK_Terrain;

/// <summary>
/// A placed kind's render listener: a change of the tracked position re-evaluates the kind's loaded objects;
/// every other terrain event passes.
/// </summary>
public abstract class TerrainPlacedRender<TManager>(TManager tgm, Action<TManager> refresh) : TerrainLoaderListener
{
    public readonly TManager tgm = tgm;

    public override void TerrainConfigLoaded(TerrainConfig tc, TerrainLoaderType type)
    {
    }

    public override void TerrainPosChanged(float oldPosX, float oldPosZ, float newPosX, float newPosZ, int newBlockX, int newBlockZ) => refresh(tgm);
}
