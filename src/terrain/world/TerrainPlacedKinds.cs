namespace ZK_Terrain;

/// <summary>
/// A kind of placed content (static objects, houses, masses, waters, ...) plugged into the chunk and scene
/// elements: it creates its elements from a chunk's configuration, finishes them from the scene's tick and lets
/// go of them when the chunk or the world goes. Kinds register once with <see cref="TerrainManager.RegisterKind"/>.
/// </summary>
public interface ITerrainPlacedKind
{
    /// <summary>The chunk's configuration is in: create and register this kind's elements.</summary>
    void InitChunk(TerrainResourceChunk chunk);

    /// <summary>The chunk's masses batch is in (nothing for kinds other than masses).</summary>
    void InitChunkMasses(TerrainResourceChunk chunk);

    /// <summary>The scene's grid terrain is built: take over this kind's elements of the chunk.</summary>
    void InitScene(TerrainScene scene);

    /// <summary>One scene tick within the frame budget.</summary>
    void TickScene(TerrainScene scene);

    /// <summary>The scene's grid terrain goes: hide what the scene unload layer covers.</summary>
    void DestroyScene(TerrainScene scene);

    /// <summary>The chunk unloads: unload and forget every element of this kind, whatever its state.</summary>
    void DestroyChunk(TerrainResourceChunk chunk);

    /// <summary>Whether the scene's masses are all loaded (kinds without masses answer true).</summary>
    bool IsSceneMassesLoaded(TerrainScene scene);

    /// <summary>World teardown: the kind's manager lets go of everything.</summary>
    void Destroy();

    /// <summary>The per-block list the kind keeps on the chunk, which places it in the chunk's teardown (none: last).</summary>
    TerrainChunkKind? ChunkKind => null;

    /// <summary>When the world's teardown runs <see cref="Destroy"/>.</summary>
    TerrainTeardownStage TeardownStage => TerrainTeardownStage.Other;
}
