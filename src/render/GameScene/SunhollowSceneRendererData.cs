using Quillmoor.Rendering;

namespace Sunhollow.Rendering;

/// <summary>
/// The game's scene renderer settings, the first entry of the game's pipeline assets; the launcher's render
/// settings write <see cref="CommonSceneRendererData.opaquePassMSAA"/>. To the common renderer's settings it adds
/// the depth copy and the tips layers.
/// </summary>
public sealed class SunhollowSceneRendererData : CommonSceneRendererData
{
    public const string AssetMenu = "VL Render Pipeline/Sunhollow Scene Renderer";

    public bool requireDepthTexture;
    /// <summary>Right shift of the depth copy's width and height (0 full size, 1 half).</summary>
    public int depthTextureDownSample;
    /// <summary>Layers drawn after post-processing by the Tips Pass and left out of the transparent pass.</summary>
    public int tipsLayer;

    public override VLScriptableRenderer Create() =>
        PassUtilities.IsGPUPipelineDisabled() || !useGPUPipeline ? new SunhollowSceneRenderer(this) : new SunhollowSceneRendererGPU(this);
}
