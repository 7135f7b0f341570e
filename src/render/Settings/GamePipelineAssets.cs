namespace Quillmoor.Rendering;

/// <summary>
/// The game's three pipeline quality levels. Each holds the game's scene renderer (index 0, which the render
/// settings change) and the UI renderer (index 1), and two camera quality types: 0 the 3D view, 1 the UI.
/// </summary>
public static class GamePipelineAssets
{
    public const int SceneRendererIndex = 0;
    public const int UIRendererIndex = 1;

    public static VLRenderPipelineAsset Create(string name, int opaquePassMSAA = 4) => new()
    {
        Name = name,
        m_renderPipelineResources = VLRenderPipelineResources.CreateDefault(),
        rendererDataList =
        [
            // Clustered lights are not built yet: the per-object CPU lights draw every quality level.
            // Two cascades: the near one (to a quarter of the shadow distance) has texels fine enough for a figure's
            // legs, which one cascade over the whole distance blurs away, leaving its body's shadow off its feet.
            new Sunhollow.Rendering.SunhollowSceneRendererData
            {
                useGPUPipeline = false,
                opaquePassMSAA = opaquePassMSAA,
                shadowQualitySetting = ShadowQualitySetting.Default with { cascadeCount = CascadeCount._2 },
            },
            new UGUIRendererData(),
        ],
        cameraQualityTypeSettings = [new(1f), new(1f)],
    };
}
