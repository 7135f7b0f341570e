namespace Quillmoor.Rendering;

/// <summary>
/// The clustered twin of <see cref="CommonSceneRenderer"/>: the lights and decals of each pixel come from the
/// cluster grid the culling kernel writes, not from per-object light lists.
/// </summary>
public sealed class CommonSceneRendererGPU : CommonSceneRenderer
{
    public CommonSceneRendererGPU(CommonSceneRendererData data) : base(data)
    {
    }

    protected override bool Clustered => true;
}
