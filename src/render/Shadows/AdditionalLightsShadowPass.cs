/*
 * Add does the set-up: NeedShadow walks the visible lights and fills static scratch arrays, and
 * Add copies the results into the pass data and registers Render, which draws the slices and then
 * publishes the map and arrays as shader globals. Two numberings run side by side: the light
 * position p indexes the world-to-shadow matrices and shadow parameters, while the slice s indexes
 * the views, projections, biases and draw settings. The z component of a light's parameters links
 * the two. The scratch arrays are shared by all calls, so calls to Add must not overlap.
 */
using System.Numerics;

namespace Quillmoor.Rendering;

/// <summary>
/// Shadows of the shadow-casting spot lights and of directional lights other than the main one: one slice each of
/// one depth array, with per-light world-to-shadow matrices and parameters indexed like the additional-light data.
/// Point lights cast no shadows here.
/// </summary>
public static class AdditionalLightsShadowPass
{
    public const string PassName = "Additional Lights Shadow";
    public const string ShadowmapName = "Additional Shadowmap";
    public const int DirectionalResolution = 512;

    /// <summary>The parameters of a light without a shadow slice.</summary>
    public static readonly Vector4 NoShadowParams = new(0f, 0f, -1f, 0f);

    /// <summary>
    /// Only worldToShadows and shadowParams are indexed by light position. The other arrays are
    /// indexed by slice and are meaningful up to validShadowLightCount.
    /// </summary>
    public sealed class AdditionalLightsShadowPassData
    {
        public ShadowDrawSettings[] shadowDrawingSettings = new ShadowDrawSettings[LightUtil.MaxVisibleAdditionalLights];
        public int validShadowLightCount;
        public Matrix4x4[] worldToShadows = new Matrix4x4[LightUtil.MaxVisibleAdditionalLights];
        /// <summary>
        /// x is the shadow strength, y is 1 for soft shadows and 0 otherwise, z is the slice, or -1
        /// for a light without one, and w is 0.
        /// </summary>
        public Vector4[] shadowParams = new Vector4[LightUtil.MaxVisibleAdditionalLights];
        public Matrix4x4[] viewMatrixes = new Matrix4x4[LightUtil.MaxVisibleAdditionalLights];
        public Matrix4x4[] projMatrixes = new Matrix4x4[LightUtil.MaxVisibleAdditionalLights];
        public Vector4[] shadowBiases = new Vector4[LightUtil.MaxVisibleAdditionalLights];
        public Vector3[] lightDirections = new Vector3[LightUtil.MaxVisibleAdditionalLights];
        /// <summary>
        /// Maps a slice back to the light's index in the cull results' visible lights.
        /// </summary>
        public int[] shadowlightIndices = new int[LightUtil.MaxVisibleAdditionalLights];
        public TextureHandle shadowmap;
    }

    /// <summary>Whether the device has 2D texture arrays; every GL 4.5 device has them.</summary>
    public static bool supportTextureArray = true;

    /// <summary>
    /// Scratch space for NeedShadow, reused from call to call. Values from an earlier call stay
    /// until they are overwritten.
    /// </summary>
    private static readonly Matrix4x4[] c_worldToShadows = new Matrix4x4[LightUtil.MaxVisibleAdditionalLights];
    private static readonly Matrix4x4[] c_viewMatrixes = new Matrix4x4[LightUtil.MaxVisibleAdditionalLights];
    private static readonly Matrix4x4[] c_projMatrixes = new Matrix4x4[LightUtil.MaxVisibleAdditionalLights];
    private static readonly Vector4[] c_shadowParams = new Vector4[LightUtil.MaxVisibleAdditionalLights];
    private static readonly int[] c_shadowLightIndices = new int[LightUtil.MaxVisibleAdditionalLights];

    private static readonly int s_worldToShadow = Shader.PropertyToId("_AdditionalLightsWorldToShadow");
    private static readonly int s_shadowParams = Shader.PropertyToId("_AdditionalShadowParams");
    private static readonly int s_shadowmap = Shader.PropertyToId("_AdditionalLightsShadowmapTextureArray");
    private static readonly Action<AdditionalLightsShadowPassData, PassContext> s_renderFunc = Render;

    public static TextureHandle Add(RenderGraph renderGraph, Camera camera, ref CullResults cullingResults, int mainLightIndex, float shadowDepthBias,
        float shadowNormalBias, int layerMask) =>
        Add(renderGraph, camera, ref cullingResults, mainLightIndex, shadowDepthBias, shadowNormalBias, layerMask, 512);

    /// <summary>
    /// Returns a null handle, and adds no pass, when no additional light gets a slice. Otherwise
    /// the returned handle is a depth array with exactly one slice for each shadowed light.
    /// </summary>
    public static TextureHandle Add(RenderGraph renderGraph, Camera camera, ref CullResults cullingResults, int mainLightIndex, float shadowDepthBias,
        float shadowNormalBias, int layerMask, int resolution)
    {
        _ = camera;
        var lightIndices = c_shadowLightIndices;
        var worldToShadows = c_worldToShadows;
        var views = c_viewMatrixes;
        var projs = c_projMatrixes;
        var shadowParams = c_shadowParams;
        if (!NeedShadow(ref cullingResults, mainLightIndex, layerMask, out var count, ref lightIndices, ref worldToShadows, ref views, ref projs, ref shadowParams))
            return TextureHandle.Null;
        using var builder = PassNames.Add<AdditionalLightsShadowPassData>(renderGraph, PassName, out var data);
        var map = ShadowUtil.CreateShadowBuffer(ShadowmapName, renderGraph, resolution, resolution, count);
        var lights = cullingResults.VisibleLights;
        var n = Math.Min(lights.Count - (mainLightIndex >= 0 ? 1 : 0), LightUtil.MaxVisibleAdditionalLights);
        // The pass needs its own copies because the next call to Add overwrites the scratch
        // arrays, possibly before this pass has run.
        Array.Copy(worldToShadows, data.worldToShadows, data.worldToShadows.Length);
        Array.Copy(shadowParams, data.shadowParams, data.shadowParams.Length);
        // Entries past the walked lights read as unshadowed.
        for (var p = Math.Max(n, 0); p < data.shadowParams.Length; p++)
        {
            data.worldToShadows[p] = Matrix4x4.Identity;
            data.shadowParams[p] = NoShadowParams;
        }
        // Slice-indexed data is copied only up to count, since Render reads no further.
        Array.Copy(views, data.viewMatrixes, count);
        Array.Copy(projs, data.projMatrixes, count);
        Array.Copy(lightIndices, data.shadowlightIndices, count);
        data.validShadowLightCount = count;
        for (var s = 0; s < count; s++)
        {
            // Slice numbers skip unshadowed lights, so the visible-light index has to be looked up
            // before the light's settings are read.
            var j = lightIndices[s];
            var visible = lights[j];
            data.shadowDrawingSettings[s] = new ShadowDrawSettings(cullingResults, j, default, true);
            var bias = ShadowUtil.LightBiases(visible.Light, shadowDepthBias, shadowNormalBias);
            data.shadowBiases[s] = ShadowUtil.GetShadowBias(visible, j, bias, projs[s], resolution);
            data.lightDirections[s] = ShadowUtil.LightDirection(visible);
        }
        data.shadowmap = builder.WriteTexture(map);
        // Render also sets shader globals, an effect that would be lost if the graph dropped the
        // pass for lack of a reader of its texture.
        builder.NeverCull();
        builder.SetRenderFunc(s_renderFunc);
        return data.shadowmap;
    }

    /// <summary>
    /// Walks the additional lights in the order of the light upload and gives a slice to each shadowed one.
    /// Position p counts the lights exactly as the light data does (the main light, lights outside the mask and
    /// lights without a component drop out), so a light's shadow entry and its light record share one index even
    /// when the camera's mask excludes lights.
    /// </summary>
    public static bool NeedShadow(ref CullResults cullingResults, int mainLightIndex, int layerMask, out int validShadowCastingLights, ref int[] lightIndices,
        ref Matrix4x4[] worldToShadows, ref Matrix4x4[] viewMatrixes, ref Matrix4x4[] projMatrixes, ref Vector4[] shadowParams)
    {
        validShadowCastingLights = 0;
        if (!supportTextureArray)
            return false;
        var lights = cullingResults.VisibleLights;
        // Only the length of worldToShadows is checked, so the caller's other arrays must be at
        // least as long.
        var max = Math.Min(LightUtil.MaxVisibleAdditionalLights, worldToShadows.Length);
        var p = 0;
        for (var j = 0; j < lights.Count && p < max; j++)
        {
            var light = lights[j].Light;
            // Lights dropped here do not advance p. With the main light at 0, a point light
            // without shadows at 1 and a shadowed spot light at 2, the spot gets position 1 and
            // slice 0, so shadowParams[1].z is 0 and lightIndices[0] is 2.
            if (j == mainLightIndex || !light.IsAlive() || !LightUtil.LayerHit(light.SceneObject.Layer, layerMask))
                continue;
            // The next free slice is the number given out so far. It never exceeds p, so the bound
            // on p covers the slice arrays too.
            var s = validShadowCastingLights;
            if (TryLightMatrices(cullingResults, j, layerMask, out var shadow, out var view, out var proj))
            {
                worldToShadows[p] = shadow;
                shadowParams[p] = new Vector4(light.ShadowStrength, light.Shadows == LightShadows.Soft ? 1f : 0f, s, 0f);
                viewMatrixes[s] = view;
                projMatrixes[s] = proj;
                lightIndices[s] = j;
                validShadowCastingLights++;
            }
            else
            {
                // Written even though the light has no slice, because the reused arrays may still
                // hold another light's values at this position.
                worldToShadows[p] = Matrix4x4.Identity;
                shadowParams[p] = NoShadowParams;
            }
            // Advances for shadowed and unshadowed lights alike, unlike the slice count.
            p++;
        }
        return validShadowCastingLights > 0;
    }

    /// <summary>
    /// A light without valid shadow settings or without caster bounds is refused, and the matrices
    /// are then identity. The bounds must exist for either kind of light, though only the
    /// directional fit is given them.
    /// </summary>
    private static bool TryLightMatrices(CullResults cull, int j, int layerMask, out Matrix4x4 shadow, out Matrix4x4 view, out Matrix4x4 proj)
    {
        shadow = view = proj = Matrix4x4.Identity;
        var visible = cull.VisibleLights[j];
        if (!ShadowUtil.IsValidShadowCastingLight(visible.Light, layerMask) || !cull.TryGetShadowCasterBounds(j, out var bounds))
            return false;
        return visible.Type == LightType.Directional
            ? ShadowUtil.ExtractDirectionalLightmatrix(cull, bounds, j, DirectionalResolution, visible.Light.ShadowNearPlane, out shadow, out view, out proj)
            : ShadowUtil.ExtractSpotLightMatrix(cull, j, out shadow, out view, out proj);
    }

    private static void Render(AdditionalLightsShadowPassData d, PassContext ctx)
    {
        var cmd = ctx.Commands;
        // Runs whatever the command list already holds before the slices are drawn.
        ctx.RenderContext.ExecuteCommandList(cmd);
        var map = ctx.Texture(d.shadowmap);
        // The loop index is also the layer of the depth array drawn to, which must match the slice
        // stored in shadowParams.z.
        for (var s = 0; s < d.validShadowLightCount; s++)
            ShadowSliceDrawing.Draw(ctx, map!, s, d.viewMatrixes[s], d.projMatrixes[s], d.shadowBiases[s], d.lightDirections[s], d.shadowDrawingSettings[s]);
        // The commands executed above are removed first, so that they are not left in the list
        // with the globals recorded next.
        cmd.Clear();
        cmd.SetGlobalMatrixArray(s_worldToShadow, d.worldToShadows);
        cmd.SetGlobalVectorArray(s_shadowParams, d.shadowParams);
        cmd.SetGlobalTexture(s_shadowmap, map);
    }
}
