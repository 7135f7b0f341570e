using Quillmoor.Rendering;

namespace Sunhollow.Rendering;

/// <summary>The clustered twin of <see cref="SunhollowSceneRenderer"/>: per-pixel lights and decals from the cluster grid.</summary>
public sealed class SunhollowSceneRendererGPU : SunhollowSceneRenderer
{
    public SunhollowSceneRendererGPU(SunhollowSceneRendererData data) : base(data)
    {
    }

    protected override PerObjectData PerObjectLightData => PredefinedRenderSettings.GPUPipelinePerObjectData;

    protected override IEnvironmentInfo AddLightEnvironment(RenderGraph renderGraph, Camera camera, ref CullResults cull, int mainLight, int width, int height) =>
        ClusterEnvironment.Add(renderGraph, camera, ref cull, mainLight, camera.CullingMask, width, height, data.clusterZStart, data.clusterZEnd,
            data.enableDecal, data.decalImportance, data.decalDistance);
}
