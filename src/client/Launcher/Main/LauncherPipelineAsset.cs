namespace Client;

/// <summary>
/// One authored quality level of the render pipeline, reduced to what the launcher and the module change: the
/// resolution scale per camera quality type and the renderer data list.
/// </summary>
public sealed class LauncherPipelineAsset
{
    public string name = "Middle";

    public List<CameraQualityTypeSetting> cameraQualityTypeSettings = new() { new(1f), new(1f) };

    public List<LauncherRendererData> rendererDataList = new() { new() };
}
