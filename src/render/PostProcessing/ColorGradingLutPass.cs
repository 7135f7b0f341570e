/*
 * Works out the colour grading once for each texel of a lookup texture, so that it need not be
 * evaluated for each screen pixel. Add declares the pass and calls Fill, which converts the volume
 * settings into shader values while the graph is built. Render runs later: it fetches the curve
 * textures, fills the shared property block, draws the lookup and publishes the numbers needed to
 * read it. _Lut_Params has two meanings: the block's value serves the bake, the global one serves
 * the readers.
 */
using System.Numerics;

namespace Quillmoor.Rendering;

/// <summary>Bakes the camera's colour grading into a 32³ lookup texture laid out as 32 slices side by side.</summary>
public static class ColorGradingLutPass
{
    public sealed class ColorGradingLutPassData
    {
        public TextureHandle lut;
        public Material? material;
        public int lutHeight;
        public Vector3 colorBalance;
        /// <summary>
        /// Filled by Render and not by Fill, so they are not usable while the graph is being built.
        /// </summary>
        public Texture? master, red, green, blue, hueVsHue, hueVsSat, lumVsSat, satVsSat;
        public Vector3 hueSatCon;
        /// <summary>
        /// A linear factor that is left out of the values given to the bake; readers get it in the
        /// last component of the global _Lut_Params.
        /// </summary>
        public float postExposure;
        public Color colorFilter;
        public Vector3 channelMixerRed, channelMixerGreen, channelMixerBlue;
        public Vector3 lift, gamma, gain;
        public Vector4 splitShadows;
        public Vector3 splitHighlights;
        public TonemappingMode tonemappingMode;
        public Vector4 shadowsHighlightsLimits;
        public Vector3 shadows, midtones, highlights;

        // The curves are rasterised into their textures when the pass runs, on the device.
        public ColorCurves? curves;
    }

    /// <summary>
    /// The format the lookup is created with. It has eight bits per channel and stores only 0 to 1,
    /// so anything the bake outputs beyond that is cut off.
    /// </summary>
    public static readonly GraphicsFormat hdrLutFormat = GraphicsFormat.R8G8B8A8_UNorm;
    public static readonly GraphicsFormat ldrLutFormat = GraphicsFormat.None;
    public const int lutSize = 32;
    /// <summary>
    /// For a size of 32 the strip is 1024 by 32. This field must stay below hdrLutFormat: static
    /// initialisers run in textual order, and placed above it this one would read the format before
    /// it is set.
    /// </summary>
    public static readonly TextureDescription lutDesc = new(lutSize * lutSize, lutSize)
    {
        ColorFormat = hdrLutFormat,
        Filter = FilterMode.Bilinear,
        Wrap = WrapMode.Clamp,
        DepthBits = 0,
        MsaaSamples = 1,
        Name = "Color Grading Lut",
    };

    public const string TonemapAces = "_TONEMAP_ACES";
    public const string TonemapNeutral = "_TONEMAP_NEUTRAL";

    private static readonly Action<ColorGradingLutPassData, PassContext> s_render = Render;
    /// <summary>
    /// Shared by all bakes to save allocations, which is why Render clears it before filling it.
    /// </summary>
    private static readonly MaterialPropertyBlock s_block = new();
    private static readonly int _Lut_Params = Shader.PropertyToId("_Lut_Params");
    private static readonly int _ColorBalance = Shader.PropertyToId("_ColorBalance");
    private static readonly int _ColorFilter = Shader.PropertyToId("_ColorFilter");
    private static readonly int _ChannelMixerRed = Shader.PropertyToId("_ChannelMixerRed");
    private static readonly int _ChannelMixerGreen = Shader.PropertyToId("_ChannelMixerGreen");
    private static readonly int _ChannelMixerBlue = Shader.PropertyToId("_ChannelMixerBlue");
    private static readonly int _HueSatCon = Shader.PropertyToId("_HueSatCon");
    private static readonly int _Lift = Shader.PropertyToId("_Lift");
    private static readonly int _Gamma = Shader.PropertyToId("_Gamma");
    private static readonly int _Gain = Shader.PropertyToId("_Gain");
    private static readonly int _Shadows = Shader.PropertyToId("_Shadows");
    private static readonly int _Midtones = Shader.PropertyToId("_Midtones");
    private static readonly int _Highlights = Shader.PropertyToId("_Highlights");
    private static readonly int _ShaHiLimits = Shader.PropertyToId("_ShaHiLimits");
    private static readonly int _SplitShadows = Shader.PropertyToId("_SplitShadows");
    private static readonly int _SplitHighlights = Shader.PropertyToId("_SplitHighlights");
    private static readonly int _CurveMaster = Shader.PropertyToId("_CurveMaster");
    private static readonly int _CurveRed = Shader.PropertyToId("_CurveRed");
    private static readonly int _CurveGreen = Shader.PropertyToId("_CurveGreen");
    private static readonly int _CurveBlue = Shader.PropertyToId("_CurveBlue");
    private static readonly int _CurveHueVsHue = Shader.PropertyToId("_CurveHueVsHue");
    private static readonly int _CurveHueVsSat = Shader.PropertyToId("_CurveHueVsSat");
    private static readonly int _CurveSatVsSat = Shader.PropertyToId("_CurveSatVsSat");
    private static readonly int _CurveLumVsSat = Shader.PropertyToId("_CurveLumVsSat");

    public static TextureHandle Add(RenderGraph renderGraph, Camera camera, VolumeStack stack, Material? material)
    {
        using var builder = PassNames.Add<ColorGradingLutPassData>(renderGraph, "Color Grading Lut", out var data);
        data.lut = builder.WriteTexture(renderGraph.CreateTexture(lutDesc));
        data.material = material;
        data.lutHeight = lutSize;
        // The settings are read now, from this camera's stack, because the render function
        // receives only the pass data.
        Fill(data, stack);
        builder.SetRenderFunc(s_render);
        return data.lut;
    }

    /// <summary>
    /// Converts settings in the units of the user interface into the factors the shader expects. It
    /// needs neither graph nor command list, and it leaves the curve textures to Render.
    /// </summary>
    internal static void Fill(ColorGradingLutPassData data, VolumeStack stack)
    {
        var wb = stack.Get<WhiteBalance>();
        var curves = stack.Get<ColorCurves>();
        var ca = stack.Get<ColorAdjustments>();
        var mixer = stack.Get<ChannelMixer>();
        var lgg = stack.Get<LiftGammaGain>();
        var split = stack.Get<SplitToning>();
        var tm = stack.Get<Tonemapping>();
        var smh = stack.Get<ShadowsMidtonesHighlights>();

        data.colorBalance = ColorGradingMath.ColorBalanceToLmsCoefficients(wb.temperature.Value, wb.tint.Value);
        data.curves = curves;
        // The hue shift goes from degrees to turns, so 180 becomes 0.5. Saturation and contrast
        // are percentages around 0 that become factors around 1: −100 gives 0, 0 gives 1 and 100
        // gives 2.
        data.hueSatCon = new Vector3(ca.hueShift.Value / 360f, ca.saturation.Value / 100f + 1f, ca.contrast.Value / 100f + 1f);
        data.colorFilter = ca.colorFilter.Value.Linear;
        // The setting counts in stops, each doubling the light: 1 gives 2, 0 gives 1 and −1 gives
        // 0.5.
        data.postExposure = MathF.Pow(2f, ca.postExposure.Value);
        // One vector for each output channel, holding the weights of the red, green and blue
        // inputs. Percentages become factors, so 100, 0, 0 turns into (1, 0, 0), which leaves red
        // unchanged.
        data.channelMixerRed = new Vector3(mixer.redOutRedIn.Value, mixer.redOutGreenIn.Value, mixer.redOutBlueIn.Value) / 100f;
        data.channelMixerGreen = new Vector3(mixer.greenOutRedIn.Value, mixer.greenOutGreenIn.Value, mixer.greenOutBlueIn.Value) / 100f;
        data.channelMixerBlue = new Vector3(mixer.blueOutRedIn.Value, mixer.blueOutGreenIn.Value, mixer.blueOutBlueIn.Value) / 100f;
        (data.lift, data.gamma, data.gain) = ColorGradingMath.PrepareLiftGammaGain(lgg.lift.Value, lgg.gamma.Value, lgg.gain.Value);
        (data.splitShadows, data.splitHighlights) = ColorGradingMath.PrepareSplitToning(split.shadows.Value, split.highlights.Value, split.balance.Value);
        data.tonemappingMode = tm.mode.Value;
        // Start and end of the shadows go in x and y, those of the highlights in z and w.
        data.shadowsHighlightsLimits = new Vector4(smh.shadowsStart.Value, smh.shadowsEnd.Value, smh.highlightsStart.Value, smh.highlightsEnd.Value);
        (data.shadows, data.midtones, data.highlights) = ColorGradingMath.PrepareShadowsMidtonesHighlights(smh.shadows.Value, smh.midtones.Value, smh.highlights.Value);
    }

    /// <summary>(h, 0.5 / h², 0.5 / h, h / (h − 1)) for the baker.</summary>
    public static Vector4 BakeParams(int h) => new(h, 0.5f / (h * h), 0.5f / h, h / (h - 1f));

    /// <summary>
    /// Shader vectors have four components, so the three-component settings are padded with a 0.
    /// </summary>
    private static Vector4 V(Vector3 v) => new(v, 0f);

    private static void Render(ColorGradingLutPassData d, PassContext ctx)
    {
        var cmd = ctx.Commands;
        var h = d.lutHeight;
        // Without curves the texture fields keep what they hold, which is null in new pass data.
        if (d.curves is { } c)
        {
            d.master = c.master.Value.GetTexture();
            d.red = c.red.Value.GetTexture();
            d.green = c.green.Value.GetTexture();
            d.blue = c.blue.Value.GetTexture();
            d.hueVsHue = c.hueVsHue.Value.GetTexture();
            d.hueVsSat = c.hueVsSat.Value.GetTexture();
            d.satVsSat = c.satVsSat.Value.GetTexture();
            d.lumVsSat = c.lumVsSat.Value.GetTexture();
        }
        var b = s_block;
        b.Clear();
        // For h = 32 this is (32, 0.5/1024, 0.5/32, 32/31). The middle two are half a texel across
        // and down. Taking off half a texel puts the last texel centre at 31/32, and the factor
        // 32/31 stretches that to exactly 1, so the lookup covers the full range.
        b.SetVector(_Lut_Params, BakeParams(h));
        b.SetVector(_ColorBalance, V(d.colorBalance));
        b.SetVector(_ChannelMixerRed, V(d.channelMixerRed));
        b.SetVector(_ChannelMixerGreen, V(d.channelMixerGreen));
        b.SetVector(_ChannelMixerBlue, V(d.channelMixerBlue));
        b.SetVector(_HueSatCon, V(d.hueSatCon));
        b.SetVector(_Lift, V(d.lift));
        b.SetVector(_Gamma, V(d.gamma));
        b.SetVector(_Gain, V(d.gain));
        b.SetVector(_Shadows, V(d.shadows));
        b.SetVector(_Midtones, V(d.midtones));
        b.SetVector(_Highlights, V(d.highlights));
        b.SetVector(_SplitHighlights, V(d.splitHighlights));
        // This value and the next two have four components of their own, so they are passed
        // without padding.
        b.SetVector(_ColorFilter, d.colorFilter.ToVector4());
        b.SetVector(_ShaHiLimits, d.shadowsHighlightsLimits);
        b.SetVector(_SplitShadows, d.splitShadows);
        b.SetTexture(_CurveMaster, d.master);
        b.SetTexture(_CurveRed, d.red);
        b.SetTexture(_CurveGreen, d.green);
        b.SetTexture(_CurveBlue, d.blue);
        b.SetTexture(_CurveHueVsHue, d.hueVsHue);
        b.SetTexture(_CurveHueVsSat, d.hueVsSat);
        b.SetTexture(_CurveSatVsSat, d.satVsSat);
        b.SetTexture(_CurveLumVsSat, d.lumVsSat);
        // Both keywords are set on or off at each bake, so the mode of an earlier camera cannot
        // linger. A mode other than ACES and Neutral leaves both off.
        cmd.SetKeyword(TonemapAces, d.tonemappingMode == TonemappingMode.ACES);
        cmd.SetKeyword(TonemapNeutral, d.tonemappingMode == TonemappingMode.Neutral);
        if (d.material is { } m)
        {
            // The previous contents are not loaded, so the triangle has to cover the whole strip;
            // a texel it missed would be undefined.
            cmd.SetRenderTarget(ctx.Target(d.lut), RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store);
            cmd.DrawProcedural(Matrix4x4.Identity, m, 0, MeshTopology.Triangles, 3, 1, b);
        }
        // The layout for readers, which replaces nothing in the block used by the bake. For h = 32
        // it is (1/1024, 1/32, 31, exposure): the width and height of a texel, the index of the
        // last slice and the factor from Fill. It is set even when there is no material.
        cmd.SetGlobalVector(_Lut_Params, new Vector4(1f / (h * h), 1f / h, h - 1f, d.postExposure));
    }
}
