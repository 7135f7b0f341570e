/*
 * Keeps shader keywords in one place; each string must match the shader's spelling exactly,
 * leading underscore included, because the compiler cannot detect a mismatch.
 */
namespace Quillmoor.Rendering;

internal static class ShaderKeywordNames
{
    public const string LinearToSrgbConversion = "_LINEAR_TO_SRGB_CONVERSION";
    public const string LightingPassOutputNeedNormal = "LIGHTING_PASS_OUTPUT_NEED_NORMAL";
    public const string MainLightShadows = "_MAIN_LIGHT_SHADOWS";
    public const string AdditionalLightShadows = "_ADDITIONAL_LIGHT_SHADOWS";
    public const string AdditionalLights = "_ADDITIONAL_LIGHTS";
    public const string GpuPipeline = "GPU_PIPELINE";
    public const string LightmapShadowMixing = "LIGHTMAP_SHADOW_MIXING";
    public const string ShadowsShadowmask = "SHADOWS_SHADOWMASK";
    /// <summary>
    /// Multisampled depth has one keyword for each sample count: 2, 4 and 8.
    /// </summary>
    public const string DepthMsaa2 = "_DEPTH_MSAA_2";
    public const string DepthMsaa4 = "_DEPTH_MSAA_4";
    public const string DepthMsaa8 = "_DEPTH_MSAA_8";
}
