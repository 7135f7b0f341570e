/*
 * Gives receivers of terrain streaming events a base class whose callbacks do nothing unless
 * overridden. A subclass has to handle TerrainConfigLoaded, which is abstract, and picks the other
 * events it cares about. The callbacks follow the life of chunk configurations, materials,
 * lightmaps, grid terrain and masses, and the last three report moves of the tracked position. The
 * class keeps no state, so an override need not call its base.
 */
namespace ZK_Terrain;

/// <summary>Receiver of the terrain events; only the configuration event must be implemented.</summary>
public abstract class TerrainLoaderListener
{
    protected TerrainLoaderListener()
    {
    }

    public abstract void TerrainConfigLoaded(TerrainConfig tc, TerrainLoaderType type);

    public virtual void TerrainChunkConfigLoaded(TerrainResourceChunk chunk) { }

    public virtual void TerrainChunkConfigLoadedAll() { }

    public virtual void TerrainChunkConfigUnloaded(TerrainResourceChunk chunk) { }

    public virtual void TerrainChunkMaterialPreloaded(TerrainMaterial tm) { }

    public virtual void TerrainChunkMaterialLoaded(TerrainMaterial tm) { }

    public virtual void TerrainChunkMaterialCancelUnloading(TerrainMaterial tm) { }

    public virtual void TerrainChunkMaterialUnloaded(TerrainMaterial tm) { }

    public virtual void TerrainChunkLightMapPreloaded(TerrainLightmap tm) { }

    public virtual void TerrainChunkLightMapLoaded(TerrainLightmap tm) { }

    public virtual void TerrainChunkLightMapCancelUnloading(TerrainLightmap tm) { }

    public virtual void TerrainChunkLightMapUnloaded(TerrainLightmap tm) { }

    public virtual void TerrainChunkTerrainPreloaded(TerrainBase tb) { }

    public virtual void TerrainChunkTerrainLoaded(TerrainBase tb) { }

    public virtual void TerrainChunkTerrainCancelUnloading(TerrainBase tb) { }

    public virtual void TerrainChunkTerrainUnloaded(TerrainBase tb) { }

    public virtual void TerrainChunkMassesLoaded(TerrainResourceChunk chunk) { }

    public virtual void TerrainChunkMassesLoadedAll() { }

    public virtual void TerrainChunkAllStaticObjectloaded(TerrainBase tb) { }

    /// <summary>
    /// The old cell comes first and the new one second, so a receiver can compare them without
    /// remembering the previous cell.
    /// </summary>
    public virtual void TerrainSceneChanged(int oldSceneX, int oldSceneZ, int newSceneX, int newSceneZ) { }

    public virtual void TerrainBlockChanged(int oldBlockX, int oldBlockZ, int newBlockX, int newBlockZ) { }

    /// <summary>
    /// Carries both positions but only the new block, so a receiver that needs the old block has to
    /// remember it.
    /// </summary>
    public virtual void TerrainPosChanged(float oldPosX, float oldPosZ, float newPosX, float newPosZ, int newBlockX, int newBlockZ) { }
}
