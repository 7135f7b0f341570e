/*
 * Records a render graph pass that draws the main light's casters once per cascade and publishes
 * what shaders need to sample the result. The longest Add does the work: it calls NeedShadow,
 * computes the cascades into a pooled array and copies them into the pass data. Render runs when
 * the graph executes, draws each slice from that data, then sets the matrices, fade values,
 * spheres, map and keywords as globals. When Add returns the null handle no pass is recorded, and
 * this code leaves those globals and keywords untouched.
 */
using System.Numerics;

namespace Quillmoor.Rendering;

/// <summary>
/// The main light's shadow map: one depth slice per cascade (one or two), with the world-to-shadow matrices,
/// cascade spheres, bias and fade values the lit shaders read.
/// </summary>
public static class DirectionalStandardShadowPass
{
    /// <summary>
    /// The four sphere properties and the four radii packed into one vector are written out by
    /// hand, so a higher limit needs those extended too.
    /// </summary>
    public const int k_MaxCascades = 4;
    public const string PassName = "Directional Standard Shadow";
    public const string ShadowmapName = "Shadowmap";
    public const string CascadeKeyword = "_MAIN_LIGHT_SHADOWS_CASCADE";

    /// <summary>On: the lit shaders filter the map with four bilinear compared taps (a 3 x 3 tent) instead of nine.</summary>
    public const string FastFilterKeyword = "_MAIN_LIGHT_SHADOWS_FAST";

    public sealed class MainLightShadowPassData
    {
        public ShadowSliceData[] cascadeSlices = new ShadowSliceData[k_MaxCascades];
        public ShadowDrawSettings shadowDrawSettings;
        public TextureHandle shadowmap;
        public Vector3 lightDirection;
        /// <summary>
        /// Holds the squared distance, the form ShadowParams takes: a maximum of 50 is stored as
        /// 2500.
        /// </summary>
        public float shadowDistance;
        /// <summary>
        /// X is the depth bias and Y the normal bias; Render multiplies them by each cascade's
        /// texel size.
        /// </summary>
        public Vector2 bias;
        public float shadowStrength;
        public int cascadesCount;
        public int resolution;
        public bool fastFilter;
    }

    private static readonly int s_shadowBias = Shader.PropertyToId("_ShadowBias");
    private static readonly int s_lightDirection = Shader.PropertyToId("_LightDirection");
    private static readonly int s_worldToShadow = Shader.PropertyToId("_MainLightWorldToShadow");
    private static readonly int s_shadowParams = Shader.PropertyToId("_MainLightShadowParams");
    private static readonly int s_shadowmap = Shader.PropertyToId("_MainLightShadowmapTextureArray");
    private static readonly int[] s_splitSpheres =
    [
        Shader.PropertyToId("_CascadeShadowSplitSpheres0"), Shader.PropertyToId("_CascadeShadowSplitSpheres1"),
        Shader.PropertyToId("_CascadeShadowSplitSpheres2"), Shader.PropertyToId("_CascadeShadowSplitSpheres3"),
    ];
    private static readonly int s_splitRadii = Shader.PropertyToId("_CascadeShadowSplitSphereRadii");
    /// <summary>
    /// One entry more than the cascade limit: index 4 lies beyond any cascade and always receives
    /// NoOpShadowMatrix. Render rewrites the whole array before each upload.
    /// </summary>
    private static readonly Matrix4x4[] s_worldToShadows = new Matrix4x4[k_MaxCascades + 1];
    private static readonly Action<MainLightShadowPassData, PassContext> s_renderFunc = Render;

    public static TextureHandle Add(RenderGraph renderGraph, Camera camera, ref CullResults cullingResults, int mainLightIndex, float shadowMaxDistance,
        float shadowDepthBias, float shadowNormalBias, int layerMask) =>
        Add(renderGraph, camera, ref cullingResults, mainLightIndex, shadowMaxDistance, shadowDepthBias, shadowNormalBias, layerMask, 1024);

    public static TextureHandle Add(RenderGraph renderGraph, Camera camera, ref CullResults cullingResults, int mainLightIndex, float shadowMaxDistance,
        float shadowDepthBias, float shadowNormalBias, int layerMask, int resolution) =>
        Add(renderGraph, camera, ref cullingResults, mainLightIndex, shadowMaxDistance, shadowDepthBias, shadowNormalBias, layerMask, resolution,
            CascadeCount._1, new Vector3(1f, 0f, 0f));

    public static TextureHandle Add(RenderGraph renderGraph, Camera camera, ref CullResults cullingResults, int mainLightIndex, float shadowMaxDistance,
        float shadowDepthBias, float shadowNormalBias, int layerMask, int resolution, CascadeCount cascadesCount, Vector3 cascadesSplit) =>
        Add(renderGraph, camera, ref cullingResults, mainLightIndex, shadowMaxDistance, shadowDepthBias, shadowNormalBias, layerMask, resolution, cascadesCount,
            cascadesSplit, false);

    /// <summary>As the full form, with <paramref name="fastFilter"/> asking the lit shaders for four taps of the map instead of nine.</summary>
    public static TextureHandle Add(RenderGraph renderGraph, Camera camera, ref CullResults cullingResults, int mainLightIndex, float shadowMaxDistance,
        float shadowDepthBias, float shadowNormalBias, int layerMask, int resolution, CascadeCount cascadesCount, Vector3 cascadesSplit, bool fastFilter)
    {
        _ = camera;
        if (!NeedShadow(ref cullingResults, mainLightIndex, layerMask, out var bounds))
            return TextureHandle.Null;
        // A count of 0 becomes 1 and 6 becomes 4, which keeps the slice indices within the pass
        // data.
        var count = Math.Clamp((int)cascadesCount, 1, k_MaxCascades);
        var visible = cullingResults.VisibleLights[mainLightIndex];
        var light = visible.Light;
        // Borrowed for this call only: the finally block returns it on every exit, a failed
        // cascade included, so the pass data copies the slices and must not keep the array.
        var slices = ArrayPool.Get<ShadowSliceData>(count);
        try
        {
            // All cascades are computed before the pass is added, so a failure leaves nothing half
            // recorded in the graph.
            for (var k = 0; k < count; k++)
            {
                // One failed cascade drops the whole shadow: a partial set would leave a hole in the view.
                if (!ShadowUtil.ExtractDirectionalLightmatrix(cullingResults, bounds, mainLightIndex, k, count, cascadesSplit, resolution, light.ShadowNearPlane,
                        out slices[k].shadowMatrix, out slices[k].viewMatrix, out slices[k].projMatrix, out slices[k].distance))
                    return TextureHandle.Null;
            }
            using var builder = PassNames.Add<MainLightShadowPassData>(renderGraph, PassName, out var data);
            var map = ShadowUtil.CreateShadowBuffer(ShadowmapName, renderGraph, resolution, resolution, count);
            data.shadowDrawSettings = new ShadowDrawSettings(cullingResults, mainLightIndex, default, true);
            data.shadowDistance = shadowMaxDistance * shadowMaxDistance;
            // Covers all four entries, not just count, because Render can upload all four spheres;
            // a cleared one has centre and radius 0.
            for (var k = 0; k < k_MaxCascades; k++)
            {
                if (k < count)
                    data.cascadeSlices[k] = slices[k];
                else
                    data.cascadeSlices[k].Clear();
            }
            data.bias = ShadowUtil.LightBiases(light, shadowDepthBias, shadowNormalBias);
            data.resolution = resolution;
            data.cascadesCount = count;
            data.fastFilter = fastFilter;
            data.lightDirection = ShadowUtil.LightDirection(visible);
            data.shadowStrength = light.ShadowStrength;
            data.shadowmap = builder.WriteTexture(map);
            // Render's globals and keywords are not declared to the graph, so the pass has to run
            // even if no other pass reads the map.
            builder.NeverCull();
            builder.SetRenderFunc(s_renderFunc);
            return data.shadowmap;
        }
        finally
        {
            ArrayPool.Release(slices);
        }
    }

    public static bool NeedShadow(ref CullResults cullingResults, int mainLightIndex, int layerMask, out Bounds bounds)
    {
        bounds = default;
        // Rejects -1 as well as an index past the list, and must come before the lookup below.
        if (mainLightIndex < 0 || mainLightIndex >= cullingResults.VisibleLights.Count)
            return false;
        if (!ShadowUtil.IsValidShadowCastingLight(cullingResults.VisibleLights[mainLightIndex].Light, layerMask))
            return false;
        return cullingResults.TryGetShadowCasterBounds(mainLightIndex, out bounds);
    }

    /// <summary>(strength, 0, fade scale, fade bias): shadows fade out over the last tenth of the squared distance.</summary>
    public static Vector4 ShadowParams(float strength, float squaredDistance)
    {
        // Used as squared distance × scale + bias, the pair gives 0 at 0.9 d and 1 at d. For d =
        // 100 the range is 10, the scale 0.1 and the bias -9; in plain distance the fade then
        // starts near 9.49 of 10. A distance of 0 would divide by zero, so it gets scale 0 and
        // bias 1, a constant 1.
        var d = squaredDistance;
        var range = d - 0.9f * d;
        return range > 0f ? new Vector4(strength, 0f, 1f / range, -0.9f * d / range) : new Vector4(strength, 0f, 0f, 1f);
    }

    /// <summary>The matrix of an unused cascade: every point maps to depth 0, or 1 on a reversed-depth device.</summary>
    public static Matrix4x4 NoOpShadowMatrix(bool reversedZ)
    {
        var m = new Matrix4x4();
        m.M33 = reversedZ ? 1f : 0f;
        return m;
    }

    private static void Render(MainLightShadowPassData d, PassContext ctx)
    {
        var cmd = ctx.Commands;
        // Runs what the list already holds and empties it, so those commands are not replayed with
        // the first cascade.
        ctx.RenderContext.ExecuteCommandList(cmd);
        cmd.Clear();
        var map = ctx.Texture(d.shadowmap);
        for (var k = 0; k < d.cascadesCount; k++)
        {
            ref var slice = ref d.cascadeSlices[k];
            // Each cascade has its own projection, hence its own texel size: a box 20 wide (M11 =
            // 0.1) at 1024 texels gives about 0.0195 per unit of bias.
            cmd.SetGlobalVector(s_shadowBias, ShadowUtil.GetShadowBias(d.bias, slice.projMatrix, d.resolution));
            cmd.SetGlobalVector(s_lightDirection, new Vector4(d.lightDirection, 0f));
            cmd.SetRenderTargets([RenderTargetBinding.None], new RenderTargetBinding(new RenderTargetIdentifier(map, 0, k)));
            cmd.ClearRenderTarget(true, true, default);
            cmd.SetViewProjectionMatrices(slice.viewMatrix, slice.projMatrix);
            // From the second cascade on, the list still begins with the previous cascade's draw,
            // which thus runs before the target and matrices change. The last draw stays in the
            // list on return, followed by the globals.
            ctx.RenderContext.ExecuteCommandList(cmd);
            cmd.Clear();
            var split = d.shadowDrawSettings.SplitData;
            // The stored direction points against the light's forward axis, so it is negated back.
            // Normalising a zero vector would give NaN, hence the fallback to +z.
            var forward = d.lightDirection == Vector3.Zero ? Vector3.UnitZ : Vector3.Normalize(-d.lightDirection);
            split = split with { CullingSphere = slice.distance, LightForward = forward, Directional = true };
            cmd.DrawShadowCasters(d.shadowDrawSettings with { SplitData = split });
        }
        var reversed = GraphicUtil.Device.UsesReversedZBuffer;
        for (var k = 0; k <= k_MaxCascades; k++)
            s_worldToShadows[k] = k < d.cascadesCount ? d.cascadeSlices[k].shadowMatrix : NoOpShadowMatrix(reversed);
        cmd.SetGlobalMatrixArray(s_worldToShadow, s_worldToShadows);
        cmd.SetGlobalVector(s_shadowParams, ShadowParams(d.shadowStrength, d.shadowDistance));
        cmd.SetGlobalTexture(s_shadowmap, map);
        // A single cascade leaves nothing to choose between, so the sphere globals stay as they
        // were and the cascade keyword goes off below.
        if (d.cascadesCount > 1)
        {
            for (var k = 0; k < k_MaxCascades; k++)
                cmd.SetGlobalVector(s_splitSpheres[k], d.cascadeSlices[k].distance);
            var s = d.cascadeSlices;
            // Squared radii can be compared with squared distances without a root: two cascades of
            // radius 10 and 30 upload (100, 900, 0, 0).
            cmd.SetGlobalVector(s_splitRadii, new Vector4(s[0].distance.W * s[0].distance.W, s[1].distance.W * s[1].distance.W,
                s[2].distance.W * s[2].distance.W, s[3].distance.W * s[3].distance.W));
        }
        // Both keywords are set on each run, off as well as on, so the state of an earlier run
        // does not carry over.
        cmd.SetKeyword(CascadeKeyword, d.cascadesCount > 1);
        cmd.SetKeyword(FastFilterKeyword, d.fastFilter);
    }
}
