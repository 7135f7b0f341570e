namespace Quillmoor.Rendering;

/// <summary>
/// The game's three pipeline quality levels. Each holds the game's scene renderer (index 0, which the render
/// settings change) and the UI renderer (index 1), and two camera quality types: 0 the 3D view, 1 the UI.
/// What a level turns on: every level draws clustered lights (where the device has compute), the sun's shadows
/// in two cascades and the volumes' height fog. Low: the 3D view at 0.6 of the screen, no post-processing, no
/// screen distortion and no depth prepass, a 512 shadow map reaching 40 units filtered with four taps instead of
/// nine, objects of under about six pixels' radius left out, grass at 0.4 of its density.
/// Middle: the 3D view at the UI's scale (so the UI draws into its buffer), the post chain's uber pass
/// (tonemapping, colour grading, vignette), a 1024 map reaching 70, objects under about three pixels left out.
/// High: full size, bloom and ambient occlusion, a 2048 map to the camera's shadow distance, everything drawn
/// (bloom alone costs the middle level, drawn in software, a fifth of its frame).
/// </summary>
public static class GamePipelineAssets
{
    public const int SceneRendererIndex = 0;
    public const int UIRendererIndex = 1;

    /// <summary>A quality level's name as the render settings name it.</summary>
    public const string Low = "Low";
    public const string Middle = "Middle";
    public const string High = "High";

    /// <summary>
    /// The 3D view's resolution scale at a level (camera quality type 0), which the game module sets when the world
    /// shows. The UI camera stacked on the view draws at <paramref name="uiScale"/> and takes the view's picture at
    /// its own size: below the high level the view draws no finer than that, and at the same size the UI draws
    /// straight into the view's buffer instead of copying it. A UI at the screen's full size over a smaller view
    /// draws over the final copy in the back buffer (<see cref="UGUIRenderer.DrawsOverFinalCopy"/>).
    /// </summary>
    public static float ViewScale(string? level, float uiScale) => level switch
    {
        Low => MathF.Min(0.6f, uiScale),
        Middle => MathF.Min(1f, uiScale),
        _ => 1f,
    };

    /// <summary>The share of the full grass density a level draws.</summary>
    public static float GrassDensity(string? level) => level == Low ? 0.4f : 1f;

    /// <summary>How far the sun's shadows reach at a level; 0 leaves the camera's distance.</summary>
    public static float ShadowDistance(string? level) => level switch
    {
        Low => 40f,
        Middle => 70f,
        _ => 0f,
    };

    /// <summary>
    /// The share of its distance below which an object's radius leaves it undrawn at a level: at 1280 x 720 and the
    /// world's field of view, 0.01 is about six pixels of radius, 0.005 three; the high level draws everything.
    /// </summary>
    public static float DetailCullRatio(string? level) => level switch
    {
        Low => 0.01f,
        Middle => 0.005f,
        _ => 0f,
    };

    public static VLRenderPipelineAsset Create(string name, int opaquePassMSAA = 4) => new()
    {
        Name = name,
        m_renderPipelineResources = VLRenderPipelineResources.CreateDefault(),
        rendererDataList =
        [
            SceneRendererData(name, opaquePassMSAA),
            new UGUIRendererData(),
        ],
        cameraQualityTypeSettings = [new(1f), new(1f)],
    };

    /// <summary>The scene renderer of a level; any other name (the demos, the tools) gets every post effect and the default shadows.</summary>
    public static Sunhollow.Rendering.SunhollowSceneRendererData SceneRendererData(string level, int opaquePassMSAA)
    {
        if (level is not (Low or Middle or High))
            return new Sunhollow.Rendering.SunhollowSceneRendererData { opaquePassMSAA = opaquePassMSAA };
        var high = level == High;
        var low = level == Low;
        // Two cascades at every level: the near one (to a quarter of the shadow distance) has texels fine enough for
        // a figure's legs, which one cascade over the whole distance blurs away, leaving its body's shadow off its feet.
        var shadows = ShadowQualitySetting.Default with { cascadeCount = CascadeCount._2, maxShadowDistance = ShadowDistance(level) };
        if (low)
        {
            shadows.mainLightShadowmapResolution = 512;
            // Nine lookups of the map for every lit pixel are most of what the sun's shadow costs in software.
            shadows.fastShadowFilter = true;
        }
        if (high)
            shadows.mainLightShadowmapResolution = 2048;
        return new Sunhollow.Rendering.SunhollowSceneRendererData
        {
            opaquePassMSAA = opaquePassMSAA,
            // Nothing in the world bends the picture; at the low level the pass's clear and full-screen copy go.
            enableScreenDistortion = !low,
            // The low level is a software renderer's: a second pass over the geometry costs more than the pixels
            // the front-to-back order leaves shaded twice.
            depthPrepass = !low,
            shadowQualitySetting = shadows,
            detailCullRatio = DetailCullRatio(level),
            postProcessQuality = new PostProcessQuality
            {
                PostProcessEnabled = !low,
                BloomEnabled = high,
                HBAOEnabled = high,
            },
        };
    }
}
