namespace Client;

/// <summary>
/// The front through which the launcher and the module change the active pipeline asset's resolution scale per
/// camera quality type and the opaque-pass sample count; out-of-range indices and no active asset change nothing.
/// </summary>
public static class RendererSettings
{
    /// <summary>The pipeline's current asset: the engine's default pipeline for the current quality level.</summary>
    public static LauncherPipelineAsset? CurrentAsset { get; set; }

    public static void SetResolutionScale(int qualityTypeIndex, float resolutionScale)
    {
        var asset = CurrentAsset;
        if (asset is null || qualityTypeIndex < 0 || qualityTypeIndex >= asset.cameraQualityTypeSettings.Count)
            return;
        asset.cameraQualityTypeSettings[qualityTypeIndex] = asset.cameraQualityTypeSettings[qualityTypeIndex] with { resolutionScale = resolutionScale };
    }

    public static void SetMSAA(int renderIndex, MSAA samples)
    {
        var asset = CurrentAsset;
        if (asset is null || renderIndex < 0 || renderIndex >= asset.rendererDataList.Count)
            return;
        asset.rendererDataList[renderIndex].opaquePassMSAA = samples;
    }

    public static void SetGameScreenResolution(float scale) => SetResolutionScale(0, scale);

    public static void SetUIResolution(float scale) => SetResolutionScale(1, scale);

    public static void SetMSAA(MSAA samples) => SetMSAA(0, samples);
}
