namespace ZK_Terrain;

/// <summary>
/// The terrain material of one coarse texturing cell, shared and counted by its chunks. The material's own
/// loading (layers, texture arrays, shader contract) comes with the surface kinds; until then a cell's material
/// holds nothing and is ready at once.
/// </summary>
public class TerrainMaterial : TerrainLoaderState
{
    public static int s_unloadingFrame = 10;

    public ulong idMaterial;
    public int houdiniX;
    public int houdiniZ;
    public int refCount;

    public void AddRef() => refCount++;

    public override int GetUnloadingFrameThreshold() => s_unloadingFrame;

    public override void Preload()
    {
        state = TerrainStateType.Preloaded;
        TerrainLoader.s_terrainLoader?.TerrainChunkMaterialPreloaded(this);
    }

    public override void Load()
    {
        if (state == TerrainStateType.Unloaded)
            state = TerrainStateType.Preloaded;
        Loaded();
    }

    public virtual void Loaded()
    {
        state = TerrainStateType.Loaded;
        unloadingFrame = 0;
        TerrainLoader.s_terrainLoader?.TerrainChunkMaterialLoaded(this);
    }

    public virtual void CancelUnloading()
    {
        if (state != TerrainStateType.Unloading)
            return;
        state = TerrainStateType.Loaded;
        unloadingFrame = 0;
        TerrainLoader.s_terrainLoader?.TerrainChunkMaterialCancelUnloading(this);
    }

    public override void Unload()
    {
        state = TerrainStateType.Unloaded;
        generation++;
        TerrainLoader.s_terrainLoader?.TerrainChunkMaterialUnloaded(this);
    }
}
