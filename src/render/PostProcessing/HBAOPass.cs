/*
 * Adds an ambient occlusion pass that works on four interleaved layers and darkens the camera
 * colour in place. Add runs while the graph is built: it returns early at zero strength, otherwise
 * it sizes the layers, computes the shader values through PrepareHBAOParameters and declares the
 * textures. Render runs later and must keep its order, since each stage reads what the one before
 * wrote: split depth, split normals, march each layer, weave, then composite. The jitter table is
 * built once and indexed by direction count, which is why that count is clamped.
 */
using System.Numerics;

namespace Quillmoor.Rendering;

/// <summary>
/// Horizon-based ambient occlusion, deinterleaved: depth and normals split into four quarter-size layers, occlusion
/// marched per layer with its own jitter, the layers woven back together and multiplied into the camera colour.
/// </summary>
public static class HBAOPass
{
    public const int MaxRayMarchingDirectionCount = 8;
    public const int NoiseTexSize = 4;
    /// <summary>
    /// Two per axis gives the four layers; the arrays, slices and loops of 4 rely on it.
    /// </summary>
    private const int DeinterleaveFactor = 2;

    public sealed class HBAOPassData
    {
        public TextureHandle[] dDepthBuffer = new TextureHandle[4];
        public TextureHandle[] dNormalBuffer = new TextureHandle[4];
        public TextureHandle colorBuffer;
        public TextureHandle depthBuffer;
        public TextureHandle normalBuffer;
        public TextureHandle aoBuffer;
        public TextureHandle dAOBuffer;
        public Material? material;
        public HBAOParameters parameters;
        /// <summary>
        /// When true, the scene depth is bound beside the colour for the final draw; Add and Render
        /// must both follow it.
        /// </summary>
        public bool attemptReduceSwitchRT;
    }

    public readonly record struct HBAOPassOutput(TextureHandle colorBuffer);

    /// <summary>Per direction count 3 to 8, the angle and step offset of each of the four layers.</summary>
    internal static readonly Vector4[][] jitter = BuildJitter();

    /// <summary>
    /// The array and the flag are set together at the end of a successful build, and stay unset
    /// while there is no device.
    /// </summary>
    private static Texture2D[]? noiseTexes;
    private static bool noiseTexInitialized;

    private static TextureDescription aoRTTextureDesc = new(1, 1) { Name = "AO RT", ColorFormat = GraphicsFormat.R8_UNorm, Filter = FilterMode.Bilinear, Wrap = WrapMode.Clamp };
    private static TextureDescription dDepthRTTextureDesc = new(1, 1) { Name = "AO Depth RT Array", Filter = FilterMode.Point, Wrap = WrapMode.Clamp };
    private static TextureDescription dNormalRTTextureDesc = new(1, 1) { Name = "AO Normal RT Array", Filter = FilterMode.Point, Wrap = WrapMode.Clamp };
    /// <summary>
    /// One array texture with a slice per layer, so the weave can read all four layers through a
    /// single binding.
    /// </summary>
    private static TextureDescription dAORTTextureDesc = new(1, 1)
    {
        Name = "AO RT Array",
        ColorFormat = GraphicsFormat.R8_UNorm,
        Filter = FilterMode.Bilinear,
        Wrap = WrapMode.Clamp,
        Dimension = TextureDimension.Tex2DArray,
        Slices = 4,
    };

    private static readonly Action<HBAOPassData, PassContext> s_render = Render;
    /// <summary>
    /// Reused by each Render call, which refills all four entries before binding them.
    /// </summary>
    private static readonly RenderTargetBinding[] s_depthTargets = new RenderTargetBinding[4];
    private static readonly RenderTargetBinding[] s_normalTargets = new RenderTargetBinding[4];

    private static readonly int _SourceRes_TexelSize = Shader.PropertyToId("_SourceRes_TexelSize");
    private static readonly int _LayerRes_TexelSize = Shader.PropertyToId("_LayerRes_TexelSize");
    private static readonly int _Deinterleaving_Offset0010 = Shader.PropertyToId("_Deinterleaving_Offset0010");
    private static readonly int _Deinterleaving_Offset0111 = Shader.PropertyToId("_Deinterleaving_Offset0111");
    private static readonly int _Intensity = Shader.PropertyToId("_Intensity");
    private static readonly int _MaxPixelRadius = Shader.PropertyToId("_MaxPixelRadius");
    private static readonly int _RayMarchingStepCount = Shader.PropertyToId("_RayMarchingStepCount");
    private static readonly int _RayMarchingDirectionCount = Shader.PropertyToId("_RayMarchingDirectionCount");
    private static readonly int _AngleBiasValue = Shader.PropertyToId("_AngleBiasValue");
    private static readonly int _AOmultiplier = Shader.PropertyToId("_AOmultiplier");
    private static readonly int _MaxDistance = Shader.PropertyToId("_MaxDistance");
    private static readonly int _DistanceFalloff = Shader.PropertyToId("_DistanceFalloff");
    private static readonly int _UVToView = Shader.PropertyToId("_UVToView");
    private static readonly int _Radius = Shader.PropertyToId("_Radius");
    private static readonly int _NegInvRadius2 = Shader.PropertyToId("_NegInvRadius2");
    private static readonly int _HBAO_Jitter = Shader.PropertyToId("_HBAO_Jitter");
    private static readonly int _HBAO_LayerOffset = Shader.PropertyToId("_HBAO_LayerOffset");
    private static readonly int _HBAO_Deinterleave_Depth = Shader.PropertyToId("_HBAO_Deinterleave_Depth");
    private static readonly int _HBAO_Deinterleave_Normal = Shader.PropertyToId("_HBAO_Deinterleave_Normal");
    private static readonly int _HBAO_AOArray = Shader.PropertyToId("_HBAO_AOArray");
    private static readonly int _NormalTex = Shader.PropertyToId("_NormalTex");

    private static Vector4[][] BuildJitter()
    {
        // Counts 3 to 8 make six rows, so the row for a count is at index count - 3.
        var rows = new Vector4[MaxRayMarchingDirectionCount - 2][];
        for (var i = 0; i < rows.Length; i++)
        {
            rows[i] = new Vector4[4];
            // The angle splits the sector between two directions into quarters: with 4 directions,
            // 90 degrees apart, the layers start at 0, 22.5, 45 and 67.5 degrees. The step offsets
            // are 0.125, 0.375, 0.625 and 0.875, the middles of four equal parts of a step.
            // Together the four layers thus cover angles and distances that one layer would miss.
            for (var j = 0; j < 4; j++)
                rows[i][j] = new Vector4(j * 2f * MathF.PI / (i + 3) * 0.25f, (j + 0.5f) * 0.25f, 0f, 0f);
        }
        return rows;
    }

    // A fixed 4×4 rotation pattern per slot; kept for shaders that want per-pixel noise (the passes here jitter per layer).
    public static void InitNoiseTextures(bool force)
    {
        if (noiseTexInitialized && !force)
            return;
        // Returning before the flag is set lets a later call try again once a device exists.
        if (GraphicsDevice.Current is null)
            return;
        noiseTexes = new Texture2D[9];
        // A fixed seed gives the same textures on every rebuild.
        var rng = new Random(4);
        for (var t = 0; t < noiseTexes.Length; t++)
        {
            var px = new Color[NoiseTexSize * NoiseTexSize];
            for (var i = 0; i < px.Length; i++)
                px[i] = new Color((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble());
            var tex = new Texture2D(NoiseTexSize, NoiseTexSize, GraphicsFormat.R8G8B8A8_UNorm, false) { Name = "HBAO Noise " + t };
            tex.Sampler = new SamplerState(FilterMode.Point);
            tex.SetPixels(px);
            tex.Apply(false);
            noiseTexes[t] = tex;
        }
        noiseTexInitialized = true;
    }

    public static void EnsureNoiseTextureAvailable()
    {
        // The textures are built together on one device, so the first stands for all of them.
        // Force is needed because the flag stays true after a texture or its device is gone.
        if (noiseTexes is null || noiseTexes.Length == 0 || !noiseTexes[0].IsAlive() || noiseTexes[0].Device.IsDisposed)
            InitNoiseTextures(true);
    }

    /// <summary>The layer size for a source of <paramref name="width"/> × <paramref name="height"/> at a down-sampling exponent.</summary>
    public static (int Width, int Height) LayerSize(int width, int height, int downSample)
    {
        // Source pixels per layer texel on each axis; the division below rounds up so edge pixels
        // keep a texel. A width of 1921 gives 961 at exponent 0 (a = 2) and 481 at exponent 1 (a =
        // 4).
        var a = 1 << (downSample + 1);
        return ((width + a - 1) / a, (height + a - 1) / a);
    }

    /// <summary>The direction count the jitter table can serve: an authored count outside 3 … 8 would index past it.</summary>
    public static int DirectionCount(PostProcessQuality quality) => Math.Clamp(quality.RayMarchingDirectionCount, 3, MaxRayMarchingDirectionCount);

    /// <summary>
    /// Computes the shader values from the settings, quality and camera without touching the graph.
    /// The layer size and the two factors must describe the same down-sampling, as Add ensures by
    /// deriving both from one exponent.
    /// </summary>
    public static HBAOParameters PrepareHBAOParameters(HBAO hbao, PostProcessQuality quality, Camera camera, int sourceWidth, int sourceHeight, int deWidth,
        int deHeight, int deinterleaveFactor, int downFactor)
    {
        // Half the vertical field of view, from degrees to radians; the tangent is half the view
        // height at depth 1, and 90 degrees gives 1.
        var t = MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        var fx = t * sourceWidth / sourceHeight;
        var fy = t;
        // Source pixels per layer texel, the same number as the divisor in LayerSize: factor 2
        // with downFactor 2 gives 4.
        var scale = deinterleaveFactor * downFactor;
        var r = hbao.RayMarchingRadius.Value;
        // uvToView maps a 0 to 1 coordinate to the view plane at depth 1: u from -fx to fx, v from
        // fy down to -fy. The radius is half the marching radius in layer texels at depth 1:
        // height 1080, 90 degrees, radius 0.8 and scale 2 give 540 × 0.4 / 2 = 108. The pixel
        // limit is divided by the deinterleave factor alone, so 128 becomes 64. The multiplier is
        // 2 / 0.95, about 2.11, at a bias of 0.05, and negInvRadius2 is -1.5625 at radius 0.8.
        return new HBAOParameters(
            uvToView: new Vector4(2f * fx, -2f * fy, -fx, fy),
            sourceResTexelSize: new Vector4(1f / sourceWidth, 1f / sourceHeight, scale, 0f),
            layerResTexelSize: new Vector4(1f / deWidth, 1f / deHeight, deWidth, deHeight),
            intensity: hbao.Strength.Value,
            maxPixelRadius: hbao.MaxPixelRadius.Value / deinterleaveFactor,
            angleBiasValue: hbao.AngleBiasValue.Value,
            aoMultiplier: 2f / (1f - hbao.AngleBiasValue.Value),
            maxDistance: hbao.MaxDistance.Value,
            distanceFalloff: hbao.DistanceFalloff.Value,
            radius: sourceHeight / (2f * t) * (r * 0.5f) / scale,
            negInvRadius2: -1f / (r * r),
            rayMarchingStepCount: quality.RayMarchingStepCount,
            rayMarchingDirectionCount: DirectionCount(quality),
            downFactor: downFactor);
    }

    /// <summary>
    /// Returns the same colour handle it was given, because the occlusion is applied in place.
    /// </summary>
    public static TextureHandle Add(RenderGraph renderGraph, Camera camera, HBAO hbao, Material? material, PostProcessQuality quality, TextureHandle colorBuffer,
        TextureHandle depthBuffer, TextureHandle normalBuffer, bool attemptReduceSwitchRT)
    {
        // Written as a negated test so that NaN also skips the pass.
        if (!(hbao.Strength.Value > 0f))
            return colorBuffer;
        EnsureNoiseTextureAvailable();
        var desc = renderGraph.Describe(colorBuffer);
        using var builder = PassNames.Add<HBAOPassData>(renderGraph, "HBAO", out var data);
        data.material = material;
        data.colorBuffer = builder.WriteTexture(colorBuffer);
        data.depthBuffer = builder.ReadTexture(depthBuffer);
        data.normalBuffer = builder.ReadTexture(normalBuffer);
        data.attemptReduceSwitchRT = attemptReduceSwitchRT;
        // A negative exponent would break the shift below: C# masks the shift count, so 1 << -1 is
        // int.MinValue.
        var s = Math.Max(0, quality.DownSample);
        var (deWidth, deHeight) = LayerSize(desc.Width, desc.Height, s);
        var downFactor = 1 << s;
        data.parameters = PrepareHBAOParameters(hbao, quality, camera, desc.Width, desc.Height, deWidth, deHeight, DeinterleaveFactor, downFactor);

        // The woven result has two layer texels per axis, so it keeps every sample of the four layers.
        aoRTTextureDesc.Width = deWidth * DeinterleaveFactor;
        aoRTTextureDesc.Height = deHeight * DeinterleaveFactor;
        data.aoBuffer = builder.CreateTransientTexture(aoRTTextureDesc);
        // All layer textures share one size, so a texel position means the same place in depth,
        // normals and occlusion.
        dDepthRTTextureDesc.Width = dNormalRTTextureDesc.Width = dAORTTextureDesc.Width = deWidth;
        dDepthRTTextureDesc.Height = dNormalRTTextureDesc.Height = dAORTTextureDesc.Height = deHeight;
        dDepthRTTextureDesc.ColorFormat = VLRenderPipeline.DepthFormatHighPrecision;
        dNormalRTTextureDesc.ColorFormat = GraphicsFormat.R16G16B16A16_SFloat;
        for (var i = 0; i < 4; i++)
        {
            // One depth and one normal texture per layer, because each set is bound as four render
            // targets in a single draw.
            data.dDepthBuffer[i] = builder.CreateTransientTexture(dDepthRTTextureDesc);
            data.dNormalBuffer[i] = builder.CreateTransientTexture(dNormalRTTextureDesc);
        }
        data.dAOBuffer = builder.CreateTransientTexture(dAORTTextureDesc);
        // Declares the depth as a read-only attachment too, matching the target Render binds for
        // the last draw.
        if (attemptReduceSwitchRT)
            builder.UseDepthBuffer(depthBuffer, DepthAccess.Read);
        builder.SetRenderFunc(s_render);
        return data.colorBuffer;
    }

    private static void Render(HBAOPassData d, PassContext ctx)
    {
        if (d.material is not { } mat)
            return;
        var cmd = ctx.Commands;
        var p = d.parameters;
        // Submits what has been recorded so far, then empties the list so those commands do not
        // run again when it is next executed.
        ctx.RenderContext.ExecuteCommandList(cmd);
        cmd.Clear();
        for (var i = 0; i < 4; i++)
        {
            // The old contents need not be loaded, as a full-screen draw overwrites them, but the
            // results must be stored because the march reads them.
            s_depthTargets[i] = new RenderTargetBinding(ctx.Target(d.dDepthBuffer[i]), RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store);
            s_normalTargets[i] = new RenderTargetBinding(ctx.Target(d.dNormalBuffer[i]), RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store);
        }
        var f = p.downFactor;
        cmd.SetGlobalVector(_SourceRes_TexelSize, p.sourceResTexelSize);
        cmd.SetGlobalVector(_LayerRes_TexelSize, p.layerResTexelSize);
        // Pixel offsets of the four layers, two per vector: (0, 0) and (f, 0) here, (0, f) and (f,
        // f) below. Layer k thus sits at (k & 1, k >> 1) times f, the order used for
        // _HBAO_LayerOffset.
        cmd.SetGlobalVector(_Deinterleaving_Offset0010, new Vector4(0f, 0f, f, 0f));
        cmd.SetGlobalVector(_Deinterleaving_Offset0111, new Vector4(0f, f, f, f));
        cmd.SetGlobalVector(_UVToView, p.uvToView);

        // Pass 4 writes all four depth layers in one three-vertex draw.
        cmd.SetGlobalTexture(PostProcessIds._SourceTex, ctx.Texture(d.depthBuffer));
        cmd.SetRenderTargets(s_depthTargets, RenderTargetBinding.None);
        cmd.DrawProcedural(Matrix4x4.Identity, mat, 4, MeshTopology.Triangles, 3);
        // Pass 5 does the same for the normals.
        cmd.SetGlobalTexture(_NormalTex, ctx.Texture(d.normalBuffer));
        cmd.SetRenderTargets(s_normalTargets, RenderTargetBinding.None);
        cmd.DrawProcedural(Matrix4x4.Identity, mat, 5, MeshTopology.Triangles, 3);

        cmd.SetGlobalFloat(_Intensity, p.intensity);
        cmd.SetGlobalFloat(_MaxPixelRadius, p.maxPixelRadius);
        cmd.SetGlobalInt(_RayMarchingStepCount, p.rayMarchingStepCount);
        cmd.SetGlobalInt(_RayMarchingDirectionCount, p.rayMarchingDirectionCount);
        cmd.SetGlobalFloat(_AngleBiasValue, p.angleBiasValue);
        cmd.SetGlobalFloat(_AOmultiplier, p.aoMultiplier);
        cmd.SetGlobalFloat(_MaxDistance, p.maxDistance);
        cmd.SetGlobalFloat(_DistanceFalloff, p.distanceFalloff);
        cmd.SetGlobalFloat(_Radius, p.radius);
        cmd.SetGlobalFloat(_NegInvRadius2, p.negInvRadius2);
        // DirectionCount keeps the count within 3 to 8, so the index stays within 0 to 5.
        var row = jitter[p.rayMarchingDirectionCount - 3];
        var aoArray = ctx.Texture(d.dAOBuffer);
        // Marches one layer per draw, each with its own jitter, depth and normals, into slice k of
        // the occlusion array.
        for (var k = 0; k < 4; k++)
        {
            cmd.SetGlobalVector(_HBAO_Jitter, row[k]);
            // The low bit of k is the column and the high bit the row: layer 2 gives (0, 1) and
            // layer 3 gives (1, 1).
            cmd.SetGlobalVector(_HBAO_LayerOffset, new Vector4(k & 1, k >> 1, 0f, 0f));
            cmd.SetGlobalTexture(_HBAO_Deinterleave_Depth, ctx.Texture(d.dDepthBuffer[k]));
            cmd.SetGlobalTexture(_HBAO_Deinterleave_Normal, ctx.Texture(d.dNormalBuffer[k]));
            cmd.SetRenderTarget(new RenderTargetIdentifier(aoArray, 0, k), RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store);
            cmd.DrawProcedural(Matrix4x4.Identity, mat, 6, MeshTopology.Triangles, 3);
        }
        // All four slices must be written before this point, since pass 7 weaves them into one
        // image.
        cmd.SetGlobalTexture(_HBAO_AOArray, aoArray);
        cmd.SetRenderTarget(ctx.Target(d.aoBuffer), RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store);
        cmd.DrawProcedural(Matrix4x4.Identity, mat, 7, MeshTopology.Triangles, 3);
        // Replaces the depth bound earlier under the same name, so the composite reads the woven
        // occlusion.
        cmd.SetGlobalTexture(PostProcessIds._SourceTex, ctx.Texture(d.aoBuffer));
        // Binding the depth here follows the UseDepthBuffer call in Add; without the flag only the
        // colour is bound.
        if (d.attemptReduceSwitchRT)
            cmd.SetRenderTarget(ctx.Target(d.colorBuffer), ctx.Target(d.depthBuffer));
        else
            cmd.SetRenderTarget(ctx.Target(d.colorBuffer));
        cmd.DrawProcedural(Matrix4x4.Identity, mat, 8, MeshTopology.Triangles, 3);
    }
}
