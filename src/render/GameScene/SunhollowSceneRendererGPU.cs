using Quillmoor.Rendering;

namespace Sunhollow.Rendering;

/// <summary>The clustered twin of <see cref="SunhollowSceneRenderer"/>: per-pixel lights and decals from the cluster grid.</summary>
public sealed class SunhollowSceneRendererGPU : SunhollowSceneRenderer
{
    public SunhollowSceneRendererGPU(SunhollowSceneRendererData data) : base(data)
    {
    }

    protected override bool Clustered => true;
}
