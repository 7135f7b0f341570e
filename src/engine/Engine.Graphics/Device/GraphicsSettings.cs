namespace Engine.Graphics;

/// <summary>Process-wide rendering settings that shaders and pipelines read.</summary>
public static class GraphicsSettings
{
    /// <summary>
    /// Linear: colour properties are decoded from sRGB when uploaded and shading happens in linear light; targets that
    /// are not sRGB get the encode in the shader (keyword <c>_LINEAR_TO_SRGB_CONVERSION</c>).
    /// </summary>
    public static ColorSpace ColorSpace { get; set; } = ColorSpace.Linear;

    /// <summary>Light colours are multiplied by intensity in linear space (else in gamma space, then decoded).</summary>
    public static bool LightsUseLinearIntensity { get; set; } = true;

    /// <summary>Selects shader sub-variants written for a pipeline; empty for the default pipeline.</summary>
    public static string RenderPipelineTag { get; set; } = string.Empty;

    /// <summary>The highest shader level of detail passes may use.</summary>
    public static int GlobalMaximumLod { get; set; } = int.MaxValue;

    public static uint DefaultRenderingLayerMask { get; set; } = 1;

    /// <summary>The pipeline's batching switch; our draws batch the same way either way, so it is only kept.</summary>
    public static bool UseScriptableRenderPipelineBatching { get; set; }

    public static ShadowmaskMode ShadowmaskMode { get; set; } = ShadowmaskMode.DistanceShadowmask;

    /// <summary>
    /// What a pipeline would tell a light baker about its lights. Nothing here bakes, so the hook is only kept for
    /// the pipeline that sets it.
    /// </summary>
    public static Delegate? LightmapperLightRequest { get; set; }

    internal static void Reset()
    {
        ColorSpace = ColorSpace.Linear;
        LightsUseLinearIntensity = true;
        RenderPipelineTag = string.Empty;
        GlobalMaximumLod = int.MaxValue;
        DefaultRenderingLayerMask = 1;
        UseScriptableRenderPipelineBatching = false;
        ShadowmaskMode = ShadowmaskMode.DistanceShadowmask;
        LightmapperLightRequest = null;
    }
}
