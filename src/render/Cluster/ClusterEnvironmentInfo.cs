/*
 * Carries the cluster handles from Add to the passes that shade with them, which call ReadInfo to
 * declare their reads to the render graph.
 */
namespace Quillmoor.Rendering;

/// <summary>The clustered light set-up's grid and buffers; null handles where none were made.</summary>
public readonly record struct ClusterEnvironmentInfo(TextureHandle clusterGrid, BufferHandle lightBuffer, BufferHandle clusterIndexList) : IEnvironmentInfo
{
    public static ClusterEnvironmentInfo None => new(TextureHandle.Null, BufferHandle.Null, BufferHandle.Null);

    public void ReadInfo<TData>(in PassBuilder<TData> builder) where TData : class, new()
    {
        // Handles are tested one by one, since a decal-only frame has a grid and index list but no
        // light buffer.
        if (clusterGrid.IsValid)
            builder.ReadTexture(clusterGrid);
        if (lightBuffer.IsValid)
            builder.ReadBuffer(lightBuffer);
        if (clusterIndexList.IsValid)
            builder.ReadBuffer(clusterIndexList);
    }
}
