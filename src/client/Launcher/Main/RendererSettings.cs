using Engine.Graphics;
using Quillmoor.Rendering;

namespace Client;

/// <summary>
/// The front through which the launcher and the module change the active pipeline asset's resolution scale per
/// camera quality type and the opaque-pass sample count of its scene renderer; out-of-range indices and no active
/// asset change nothing. The change shows from the next frame.
/// </summary>
public static class RendererSettings
{
    /// <summary>The pipeline's current asset (the engine's pipeline for the current quality level), when it is the game's.</summary>
    public static VLRenderPipelineAsset? CurrentAsset => VLRenderPipeline.currentAsset;

    public static void SetResolutionScale(int qualityTypeIndex, float resolutionScale)
    {
        var asset = CurrentAsset;
        if (asset is null || qualityTypeIndex < 0 || qualityTypeIndex >= asset.cameraQualityTypeSettings.Count)
            return;
        asset.cameraQualityTypeSettings[qualityTypeIndex] = new VLRenderPipelineAsset.CameraQualityTypeSetting(resolutionScale);
    }

    public static void SetMSAA(int renderIndex, MSAA samples)
    {
        var asset = CurrentAsset;
        if (asset is null || renderIndex < 0 || renderIndex >= asset.rendererDataList.Count)
            return;
        // The game's scene renderer data is a common scene renderer's data too.
        if (asset.rendererDataList[renderIndex] is CommonSceneRendererData data)
            data.opaquePassMSAA = (int)samples;
    }

    /// <summary>
    /// Makes the asset the active pipeline; the screen settings already applied to the one it replaces (resolution
    /// scale per quality type, the scene renderer's sample count) go with it.
    /// </summary>
    public static void UsePipeline(VLRenderPipelineAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (RenderPipelineManager.CurrentAsset is VLRenderPipelineAsset old && !ReferenceEquals(old, asset))
        {
            asset.cameraQualityTypeSettings = [.. old.cameraQualityTypeSettings];
            if (old.rendererDataList.Count > GamePipelineAssets.SceneRendererIndex && asset.rendererDataList.Count > GamePipelineAssets.SceneRendererIndex
                && old.rendererDataList[GamePipelineAssets.SceneRendererIndex] is CommonSceneRendererData from
                && asset.rendererDataList[GamePipelineAssets.SceneRendererIndex] is CommonSceneRendererData to)
                to.opaquePassMSAA = from.opaquePassMSAA;
        }
        RenderPipelineManager.DefaultAsset = asset;
        RenderPipelineManager.CurrentAsset = asset;
    }

    public static void SetGameScreenResolution(float scale) => SetResolutionScale(0, scale);

    public static void SetUIResolution(float scale) => SetResolutionScale(1, scale);

    public static void SetMSAA(MSAA samples) => SetMSAA(0, samples);
}
