/*
 * Draws the shadows of the main light and of other spot and directional lights in one render graph
 * pass. Add calls NeedShadow, which tests the lights and fills static scratch arrays, then copies
 * these into the pass data; Render draws and publishes from that copy when the graph executes. Two
 * orders exist side by side: the shader matrices and parameters follow the visible-light index,
 * while views, projections, biases and draw settings follow the draw order. Calls of Add share the
 * scratch arrays, so they must not overlap.
 */
using System.Numerics;

namespace Quillmoor.Rendering;

/// <summary>
/// The main light and the additional lights in one pass, for renderers of their own: the main light gets its own
/// 1024 array, every other shadowed spot or directional light a slice of a 512 array. Matrices and parameters are
/// indexed by visible-light index, main light included. The scene renderers here use the two passes apart instead.
/// </summary>
public static class GPULightsShadowPass
{
    public const string PassName = "GPU Lights Shadow";
    public const string MainShadowmapName = "Main Shadowmap";
    public const string AdditionalShadowmapName = "Additional Shadowmap";
    /// <summary>
    /// Used for the light's matrices, its bias and the texture size, which must agree because the
    /// bias is scaled by the texel size.
    /// </summary>
    public const int MainLightResolution = 1024;
    public const int AdditionalLightResolution = 512;

    public sealed class GPULightsShadowPassData
    {
        public ShadowDrawSettings[] shadowDrawingSettings = new ShadowDrawSettings[LightUtil.MaxVisibleAdditionalLights];
        public Matrix4x4[] worldToShadows = new Matrix4x4[LightUtil.MaxVisibleAdditionalLights];
        public Vector4[] shadowParams = new Vector4[LightUtil.MaxVisibleAdditionalLights];
        /// <summary>
        /// Indexed by draw, like the arrays below it; only the first drawnLightCount entries belong
        /// to the current pass.
        /// </summary>
        public Matrix4x4[] viewMatrixes = new Matrix4x4[LightUtil.MaxVisibleAdditionalLights];
        public Matrix4x4[] projMatrixes = new Matrix4x4[LightUtil.MaxVisibleAdditionalLights];
        public Vector4[] shadowBiases = new Vector4[LightUtil.MaxVisibleAdditionalLights];
        public Vector3[] lightDirections = new Vector3[LightUtil.MaxVisibleAdditionalLights];
        public int[] shadowlightIndices = new int[LightUtil.MaxVisibleAdditionalLights];

        /// <summary>Drawn lights in order: the main light first when it casts, then the additional slices.</summary>
        public int drawnLightCount;
        public bool hasMainLightShadow;
        public Vector4 fadeParams;
        public TextureHandle mainLightShadowmap;
        public TextureHandle additionalLightShadowmap;
    }

    private static readonly int s_worldToShadow = Shader.PropertyToId("_GPULightsWorldToShadow");
    private static readonly int s_shadowParams = Shader.PropertyToId("_GPULightsShadowParams");
    private static readonly int s_mainShadowmap = Shader.PropertyToId("_GPU_MainLightShadowmapArray");
    private static readonly int s_additionalShadowmap = Shader.PropertyToId("_GPU_AdditionalLightsShadowmapArray");
    private static readonly int s_fadeParams = Shader.PropertyToId("_GPULightsShadowFadeParams");
    private static readonly Action<GPULightsShadowPassData, PassContext> s_renderFunc = Render;

    /// <summary>
    /// The first two scratch arrays are reset in full by each NeedShadow call; the other three keep
    /// old entries past the drawn lights.
    /// </summary>
    private static readonly Matrix4x4[] c_worldToShadows = new Matrix4x4[LightUtil.MaxVisibleAdditionalLights];
    private static readonly Vector4[] c_shadowParams = new Vector4[LightUtil.MaxVisibleAdditionalLights];
    private static readonly Matrix4x4[] c_viewMatrixes = new Matrix4x4[LightUtil.MaxVisibleAdditionalLights];
    private static readonly Matrix4x4[] c_projMatrixes = new Matrix4x4[LightUtil.MaxVisibleAdditionalLights];
    private static readonly int[] c_shadowLightIndices = new int[LightUtil.MaxVisibleAdditionalLights];

    public static LightShadowPassOutput Add(RenderGraph renderGraph, Camera camera, ref CullResults cullingResults, int mainLightIndex, float shadowMaxDistance,
        float shadowDepthBias, float shadowNormalBias, int layerMask)
    {
        _ = camera;
        if (!NeedShadow(ref cullingResults, mainLightIndex, layerMask, c_worldToShadows, c_shadowParams, c_viewMatrixes, c_projMatrixes, c_shadowLightIndices,
                out var mainShadow, out var additional))
            return default;

        using var builder = PassNames.Add<GPULightsShadowPassData>(renderGraph, PassName, out var data);
        var lights = cullingResults.VisibleLights;
        // Copied whole, since Render uploads every entry, lights without a shadow included; the
        // per-draw arrays need just the drawn part.
        Array.Copy(c_worldToShadows, data.worldToShadows, data.worldToShadows.Length);
        Array.Copy(c_shadowParams, data.shadowParams, data.shadowParams.Length);
        var drawn = (mainShadow ? 1 : 0) + additional;
        Array.Copy(c_viewMatrixes, data.viewMatrixes, drawn);
        Array.Copy(c_projMatrixes, data.projMatrixes, drawn);
        Array.Copy(c_shadowLightIndices, data.shadowlightIndices, drawn);
        for (var k = 0; k < drawn; k++)
        {
            var j = c_shadowLightIndices[k];
            var visible = lights[j];
            var resolution = j == mainLightIndex ? MainLightResolution : AdditionalLightResolution;
            data.shadowDrawingSettings[k] = new ShadowDrawSettings(cullingResults, j, default, true);
            var bias = ShadowUtil.LightBiases(visible.Light!, shadowDepthBias, shadowNormalBias);
            // A spot's texel is taken at the far end of its cone: 90 degrees and range 10 give tan
            // 45° × 10 = 10, and 10 / 512 is about 0.0195.
            data.shadowBiases[k] = ShadowUtil.GetShadowBias(visible, j, bias, c_projMatrixes[k], resolution);
            data.lightDirections[k] = ShadowUtil.LightDirection(visible);
        }
        data.drawnLightCount = drawn;
        data.hasMainLightShadow = mainShadow;
        // Only the scale and bias are kept, so the strength of 1 has no effect; each light's own
        // strength travels in shadowParams. A maximum distance of 10 gives fadeParams (0.1, -9, 0,
        // 0).
        var fade = DirectionalStandardShadowPass.ShadowParams(1f, shadowMaxDistance * shadowMaxDistance);
        data.fadeParams = new Vector4(fade.Z, fade.W, 0f, 0f);
        data.mainLightShadowmap = mainShadow
            ? builder.WriteTexture(ShadowUtil.CreateShadowBuffer(MainShadowmapName, renderGraph, MainLightResolution, MainLightResolution, 1))
            : TextureHandle.Null;
        // One slice per additional light, matching the slice numbers in shadowParams; with none,
        // no texture is created.
        data.additionalLightShadowmap = additional > 0
            ? builder.WriteTexture(ShadowUtil.CreateShadowBuffer(AdditionalShadowmapName, renderGraph, AdditionalLightResolution, AdditionalLightResolution,
                additional))
            : TextureHandle.Null;
        builder.NeverCull();
        builder.SetRenderFunc(s_renderFunc);
        return new LightShadowPassOutput(data.mainLightShadowmap, data.additionalLightShadowmap);
    }

    /// <summary>
    /// Walks the first visible lights (main light included) and fills, by visible-light index, the world-to-shadow
    /// matrices and the parameters (strength, soft, slice, 1 for the main light); the drawn lights go to the per-draw
    /// arrays in draw order, the main light first.
    /// </summary>
    public static bool NeedShadow(ref CullResults cullingResults, int mainLightIndex, int layerMask, Matrix4x4[] worldToShadows, Vector4[] shadowParams,
        Matrix4x4[] viewMatrixes, Matrix4x4[] projMatrixes, int[] lightIndices, out bool mainLightShadow, out int additionalShadowCount)
    {
        mainLightShadow = false;
        additionalShadowCount = 0;
        // Only the length of worldToShadows is checked, so shadowParams must be at least as long
        // and the per-draw arrays must hold all drawn lights. The fills come before the first
        // return, so a caller that gets false still has identity matrices and no-shadow
        // parameters.
        var max = Math.Min(LightUtil.MaxVisibleAdditionalLights, worldToShadows.Length);
        Array.Fill(worldToShadows, Matrix4x4.Identity, 0, max);
        Array.Fill(shadowParams, AdditionalLightsShadowPass.NoShadowParams, 0, max);
        if (!AdditionalLightsShadowPass.supportTextureArray)
            return false;
        var lights = cullingResults.VisibleLights;
        // Lights past the limit get no shadow, and that includes the main light if its index falls
        // there.
        var n = Math.Min(lights.Count, max);
        // The main light draws first, so the other lights' draws start after it when it casts.
        if (mainLightIndex >= 0 && mainLightIndex < n && TryLight(cullingResults, mainLightIndex, layerMask, MainLightResolution, out var shadow, out var view, out var proj))
        {
            var light = lights[mainLightIndex].Light!;
            worldToShadows[mainLightIndex] = shadow;
            // The slice is 0 because the main light has an array to itself; the 1 in W tells it
            // apart from slice 0 of the additional array.
            shadowParams[mainLightIndex] = new Vector4(light.ShadowStrength, light.Shadows == LightShadows.Soft ? 1f : 0f, 0f, 1f);
            viewMatrixes[0] = view;
            projMatrixes[0] = proj;
            lightIndices[0] = mainLightIndex;
            mainLightShadow = true;
        }
        // Say lights 0 and 2 are spots, 1 is the main light and all cast: the draws are 1, 0, 2,
        // and lights 0 and 2 get slices 0 and 1. If the main light does not cast, first is 0 and
        // the draws are 0, 2.
        var first = mainLightShadow ? 1 : 0;
        for (var j = 0; j < n; j++)
        {
            // The main light is passed over even when it failed above, so it never takes an
            // additional slice.
            if (j == mainLightIndex || !TryLight(cullingResults, j, layerMask, AdditionalLightResolution, out var shadow2, out var view2, out var proj2))
                continue;
            var light = lights[j].Light!;
            // Counted only after TryLight succeeds, which keeps the slice numbers free of gaps.
            var s = additionalShadowCount++;
            worldToShadows[j] = shadow2;
            shadowParams[j] = new Vector4(light.ShadowStrength, light.Shadows == LightShadows.Soft ? 1f : 0f, s, 0f);
            viewMatrixes[first + s] = view2;
            projMatrixes[first + s] = proj2;
            lightIndices[first + s] = j;
        }
        return mainLightShadow || additionalShadowCount > 0;
    }

    /// <summary>
    /// On false the out matrices carry no meaning, and both callers ignore them.
    /// </summary>
    private static bool TryLight(CullResults cull, int j, int layerMask, int resolution, out Matrix4x4 shadow, out Matrix4x4 view, out Matrix4x4 proj)
    {
        shadow = view = proj = Matrix4x4.Identity;
        var visible = cull.VisibleLights[j];
        if (!ShadowUtil.IsValidShadowCastingLight(visible.Light, layerMask) || !cull.TryGetShadowCasterBounds(j, out var bounds))
            return false;
        // A directional light takes the single-cascade form, where its fit mode may use the caster
        // bounds. For a spot the bounds query only decides whether to go on.
        return visible.Type == LightType.Directional
            ? ShadowUtil.ExtractDirectionalLightmatrix(cull, bounds, j, resolution, visible.Light!.ShadowNearPlane, out shadow, out view, out proj)
            : ShadowUtil.ExtractSpotLightMatrix(cull, j, out shadow, out view, out proj);
    }

    private static void Render(GPULightsShadowPassData d, PassContext ctx)
    {
        var cmd = ctx.Commands;
        // ShadowSliceDrawing.Draw begins by clearing the list, so anything recorded earlier has to
        // run now or be lost.
        ctx.RenderContext.ExecuteCommandList(cmd);
        var mainMap = d.hasMainLightShadow ? ctx.Texture(d.mainLightShadowmap) : null;
        var additionalMap = d.additionalLightShadowmap.IsValid ? ctx.Texture(d.additionalLightShadowmap) : null;
        for (var s = 0; s < d.drawnLightCount; s++)
        {
            var isMain = d.hasMainLightShadow && s == 0;
            var map = isMain ? mainMap : additionalMap;
            // With a main light shadow, draw 3 goes to additional slice 2; without one, to slice
            // 3.
            var slice = isMain ? 0 : s - (d.hasMainLightShadow ? 1 : 0);
            ShadowSliceDrawing.Draw(ctx, map!, slice, d.viewMatrixes[s], d.projMatrixes[s], d.shadowBiases[s], d.lightDirections[s], d.shadowDrawingSettings[s]);
        }
        // The last Draw ran its list but left it filled; clearing it keeps that draw from running
        // again with the globals below.
        cmd.Clear();
        cmd.SetGlobalMatrixArray(s_worldToShadow, d.worldToShadows);
        cmd.SetGlobalVectorArray(s_shadowParams, d.shadowParams);
        cmd.SetGlobalVector(s_fadeParams, d.fadeParams);
        // A map that was not created is not bound, so this pass leaves its global as it was.
        if (mainMap is not null)
            cmd.SetGlobalTexture(s_mainShadowmap, mainMap);
        if (additionalMap is not null)
            cmd.SetGlobalTexture(s_additionalShadowmap, additionalMap);
    }
}
