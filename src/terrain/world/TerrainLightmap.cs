namespace ZK_Terrain;

/// <summary>
/// The baked lightmap set of one chunk. Its textures and slice table come with the surface kinds; until then a
/// chunk's set holds nothing and is ready at once.
/// </summary>
public class TerrainLightmap : TerrainLoaderState
{
    public static int s_unloadingFrame = 10;

    public int idLightMap;
    public int sceneX;
    public int sceneZ;

    public override int GetUnloadingFrameThreshold() => s_unloadingFrame;

    public override void Preload()
    {
        state = TerrainStateType.Preloaded;
        TerrainLoader.s_terrainLoader?.TerrainChunkLightMapPreloaded(this);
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
        TerrainLoader.s_terrainLoader?.TerrainChunkLightMapLoaded(this);
    }

    public virtual void CancelUnloading()
    {
        if (state != TerrainStateType.Unloading)
            return;
        state = TerrainStateType.Loaded;
        unloadingFrame = 0;
        TerrainLoader.s_terrainLoader?.TerrainChunkLightMapCancelUnloading(this);
    }

    public override void Unload()
    {
        state = TerrainStateType.Unloaded;
        generation++;
        TerrainLoader.s_terrainLoader?.TerrainChunkLightMapUnloaded(this);
    }
}
