namespace ZK_Terrain;

/// <summary>A chunk's elements of one placed kind, without their element type (the chunk's teardown and preloads).</summary>
public abstract class TerrainChunkObjects
{
    public abstract int Count { get; }

    /// <summary>Lets go of every element (what letting go means is the kind's) and empties list and map.</summary>
    public abstract void DeleteAll();

    /// <summary>Preloads every element that is still unloaded.</summary>
    public abstract void PreloadAll();
}
