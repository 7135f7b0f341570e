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

    protected override PerObjectData PerObjectLightData => PredefinedRenderSettings.GPUPipelinePerObjectData;

    protected override IEnvironmentInfo AddLightEnvironment(RenderGraph renderGraph, Camera camera, ref CullResults cull, int mainLight, int width, int height) =>
        ClusterEnvironment.Add(renderGraph, camera, ref cull, mainLight, camera.CullingMask, width, height, data.clusterZStart, data.clusterZEnd,
            data.enableDecal, data.decalImportance, data.decalDistance);
}
