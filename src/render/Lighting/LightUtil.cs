/*
 * Turns culled lights into the numbers shaders work with. GetMainLightIndex picks an index, and
 * InitializeLightConstants_Common expands an index into vectors and a layer mask, calling
 * GetCorrectRange, GetLightAttenuation and GetLightProbeChannel on the way. A negative index is a
 * valid input there and yields the defaults. The two GetCorrectRange overloads differ: one reads
 * the limit stored on a light, the other computes a limit from intensity and range. The only state
 * kept between calls is the cached light maximum.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Graphics;

namespace Quillmoor.Rendering;

/// <summary>The light data every lit shader of the pipeline reads: the main light, per-light constants, attenuation.</summary>
public static class LightUtil
{
    /// <summary>One additional light as the structured buffer holds it (96 bytes).</summary>
    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    public struct LightData
    {
        public Vector4 position;
        public Vector4 color;
        public Vector4 attenuation;
        public Vector4 direction;
        public Vector4 lightOcclusionChannel;
        public uint layerMask;
        /// <summary>
        /// Five vectors take 80 bytes and the mask 4; these three words fill the rest up to 96, so
        /// the shader-side struct must keep the same order and padding.
        /// </summary>
        public uint padding1;
        public uint padding2;
        public uint padding3;
    }

    public const int k_MaxVisibleAdditionalLightsNonMobile = 128;
    public const int k_MaxVisibleAdditionalLightsMobile = 32;
    public const int k_MaxVisibleAdditionalLightsMobileShaderLevelLessThan45 = 16;

    public static readonly Vector4 k_DefaultLightPosition = new(0f, 0f, 1f, 0f);
    public static readonly Vector4 k_DefaultLightColor = new(0f, 0f, 0f, 1f);
    /// <summary>
    /// Scales of 0 with offsets of 1: scale times value plus offset is 1 at any distance or angle,
    /// so a light left at the default does not fade.
    /// </summary>
    public static readonly Vector4 k_DefaultLightAttenuation = new(0f, 1f, 0f, 1f);
    public static readonly Vector4 k_DefaultLightSpotDirection = new(0f, 0f, 1f, 0f);
    public static readonly Vector4 k_DefaultLightsProbeChannel = Vector4.Zero;

    private static int? s_maxVisibleAdditionalLights;

    /// <summary>Fixed when first read, from the device's platform.</summary>
    public static int MaxVisibleAdditionalLights => s_maxVisibleAdditionalLights ??= MaxVisibleAdditionalLightsFor(GraphicUtil.Device);

    public static int MaxVisibleAdditionalLightsFor(RenderDevice device)
    {
        if (!device.IsMobile)
            return k_MaxVisibleAdditionalLightsNonMobile;
        // An unknown minimum version counts as 3.2, so an OpenGLES3 device that reports none gets
        // 32 lights, while one reporting 3.0 gets 16.
        var minimum = device.MinimumOpenGLESVersion ?? new Version(3, 2);
        return device.Api == RenderDeviceApi.OpenGLES2 || (device.Api == RenderDeviceApi.OpenGLES3 && minimum < new Version(3, 1))
            ? k_MaxVisibleAdditionalLightsMobileShaderLevelLessThan45
            : k_MaxVisibleAdditionalLightsMobile;
    }

    internal static void ResetForTests() => s_maxVisibleAdditionalLights = null;

    /// <summary>
    /// The layer is a bit number, not a mask: layer 5 tests the bit of value 32.
    /// </summary>
    public static bool LayerHit(int layer, int layerMask) => (layerMask & (1 << (layer & 31))) != 0;

    /// <summary>
    /// Returns an index into VisibleLights, or -1 when no directional light on the masked layers
    /// qualifies.
    /// </summary>
    public static int GetMainLightIndex(CullResults cullingResults, int layerMask)
    {
        var lights = cullingResults.VisibleLights;
        if (lights.Count == 0)
            return -1;
        var sun = RenderSettings.Sun;
        var best = -1;
        var brightest = 0f;
        for (var i = 0; i < lights.Count; i++)
        {
            var light = lights[i].Light;
            // The first entry without a live light ends the scan, so later entries are not
            // considered and the best one found so far is returned.
            if (!light.IsAlive())
                break;
            if (lights[i].Type != LightType.Directional || !LayerHit(light.SceneObject.Layer, layerMask))
                continue;
            // The sun wins at once, whatever its intensity, but only after passing the type and
            // layer tests above.
            if (ReferenceEquals(light, sun))
                return i;
            // The strict comparison keeps the earlier of two equally bright lights and leaves out
            // lights of intensity 0.
            if (light.Intensity > brightest)
            {
                brightest = light.Intensity;
                best = i;
            }
        }
        return best;
    }

    public static void InitializeLightConstants_Common(IReadOnlyList<VisibleLight> lights, int lightIndex, out Vector4 lightPos, out Vector4 lightColor,
        out Vector4 lightAttenuation, out Vector4 lightSpotDir, out Vector4 lightOcclusionProbeChannel, out uint lightLayerMask)
    {
        // Defaults go in first, so the -1 of GetMainLightIndex can be passed straight in and gives
        // a black light with layer mask 0.
        lightPos = k_DefaultLightPosition;
        lightColor = k_DefaultLightColor;
        lightOcclusionProbeChannel = k_DefaultLightsProbeChannel;
        lightAttenuation = k_DefaultLightAttenuation;
        lightSpotDir = k_DefaultLightSpotDirection;
        lightLayerMask = 0;
        if (lightIndex < 0)
            return;
        var v = lights[lightIndex];
        var c = v.FinalColor;
        lightColor = new Vector4(c.R, c.G, c.B, c.A);
        var m = v.LocalToWorld;
        // With row vectors the third row of the matrix is the forward axis and the fourth the
        // translation.
        var forward = new Vector3(m.M31, m.M32, m.M33);
        var position = new Vector3(m.M41, m.M42, m.M43);
        // The direction points back towards the light, and W is half the cone in radians: 60
        // degrees gives about 0.524.
        lightSpotDir = new Vector4(-forward, v.SpotAngle * MathF.PI / 180f * 0.5f);
        // W tells the two kinds apart: 0 marks a direction, otherwise it carries the corrected
        // range beside a world position.
        if (v.Type == LightType.Directional)
            lightPos = new Vector4(-forward, 0f);
        else
            lightPos = new Vector4(position, GetCorrectRange(v));
        GetLightAttenuation(v, out lightAttenuation);
        GetLightProbeChannel(v, out lightOcclusionProbeChannel);
        // This lookup adds the settings component when the light has none, so it can change the
        // scene object; without a live light the mask stays 0.
        if (v.Light.IsAlive())
            lightLayerMask = (uint)v.Light.GetVLAdditionalLightData().lightLayerMask;
    }

    public static void GetLightAttenuation(in VisibleLight visibleLight, out Vector4 attenuation)
    {
        attenuation = k_DefaultLightAttenuation;
        if (visibleLight.Type == LightType.Directional)
            return;
        var r2 = visibleLight.Range * visibleLight.Range;
        // The fade band ends at the range and starts at 0.8 of it, since 0.64 is 0.8 squared. For
        // range 10, r2 is 100 and fadeRange -36, so Y is 2.78 and the mobile X is -0.028: squared
        // distance times X plus Y gives 1 at distance 8 and 0 at 10. Elsewhere X is the inverse
        // squared range, 0.01.
        var fadeRange = 0.64f * r2 - r2;
        var device = GraphicUtil.Device;
        attenuation.X = device.IsMobile || device.Api == RenderDeviceApi.Switch ? 1f / fadeRange : 1f / MathF.Max(r2, 0.0001f);
        attenuation.Y = -r2 / fadeRange;
        if (visibleLight.Type != LightType.Spot)
            return;
        var half = visibleLight.SpotAngle * MathF.PI / 180f * 0.5f;
        var cosOuter = MathF.Cos(half);
        // Without a live light there is no inner angle to read, so it is derived from the outer
        // one by scaling the tangent by 46/64.
        var cosInner = visibleLight.Light.IsAlive()
            ? MathF.Cos(visibleLight.Light.InnerSpotAngle * MathF.PI / 180f * 0.5f)
            : MathF.Cos(MathF.Atan(MathF.Tan(half) * 46f / 64f));
        // The cosine of the angle times Z plus W runs from 0 at the outer edge to 1 at the inner.
        // Cones of 60 and 40 degrees give Z about 13.57 and W about -11.76; the floor of 0.001
        // prevents a division by zero when both angles match.
        var inv = 1f / MathF.Max(0.001f, cosInner - cosOuter);
        attenuation.Z = inv;
        attenuation.W = -cosOuter * inv;
    }

    public static void GetLightProbeChannel(in VisibleLight visibleLight, out Vector4 channel)
    {
        channel = Vector4.Zero;
        if (!visibleLight.Light.IsAlive())
            return;
        var baking = visibleLight.Light.BakingOutput;
        // Sets one component to 1: channel 2 gives (0, 0, 1, 0). Lights that are not mixed, or
        // whose channel lies outside 0 to 3, keep zeros.
        if (baking.LightmapBakeType == LightmapBakeType.Mixed && baking.OcclusionMaskChannel is >= 0 and <= 3)
            channel[baking.OcclusionMaskChannel] = 1f;
    }

    public static MixedLightingMode GetMixedLightingMode(IReadOnlyList<VisibleLight> visibleLights)
    {
        for (var i = 0; i < visibleLights.Count; i++)
        {
            var light = visibleLights[i].Light;
            if (!light.IsAlive() || light.BakingOutput.LightmapBakeType != LightmapBakeType.Mixed || light.Shadows == LightShadows.None)
                continue;
            // The first live, mixed, shadow-casting light decides for the whole list, even when
            // its mode maps to None.
            return light.BakingOutput.MixedLightingMode switch
            {
                Engine.MixedLightingMode.Subtractive => MixedLightingMode.Subtractive,
                Engine.MixedLightingMode.Shadowmask => MixedLightingMode.Shadowmask,
                _ => MixedLightingMode.None,
            };
        }
        return MixedLightingMode.None;
    }

    /// <summary>Lights of range 50 or more are cut to their data's corrected range.</summary>
    public static float GetCorrectRange(in VisibleLight visibleLight)
    {
        var range = visibleLight.Range;
        if (range < 50f)
            return range;
        // Unlike the layer mask lookup, this does not add a missing component; the range then
        // stays uncut.
        var data = visibleLight.Light.IsAlive() ? visibleLight.Light.GetComponent<VLAdditionalLightData>() : null;
        return data is not null ? MathF.Min(range, data.correctRange) : range;
    }

    public static float CalcAtten(float intensity, float range, float distance)
    {
        var d2 = distance * distance;
        var f = d2 / MathF.Max(range * range, 0.0001f);
        // A window that brings the inverse-square falloff down to 0 at the range: halfway out f is
        // 0.25, s is 0.9375 and the factor s * s about 0.88.
        var s = Math.Clamp(1f - f * f, 0f, 1f);
        return intensity / d2 * s * s;
    }

    /// <summary>The distance where the light falls below what an 8-bit target shows, by ten bisection steps.</summary>
    public static float GetCorrectRange(float intensity, float range)
    {
        var lo = 0f;
        // The upper bound is where plain inverse-square falloff has just passed the threshold,
        // capped by the range: intensity 1 gives about 128.1 unless the range is shorter.
        var hi = MathF.Min(MathF.Sqrt(intensity / 6.1e-5f) + 0.1f, range);
        var mid = (lo + hi) * 0.5f;
        // Light at lo stays above the threshold and at hi does not, so each step halves the
        // bracket; from 100, ten steps leave about 0.1.
        for (var i = 0; i < 10; i++)
        {
            if (CalcAtten(intensity, range, mid) > 6.1e-5f)
                lo = mid;
            else
                hi = mid;
            mid = (lo + hi) * 0.5f;
        }
        return mid;
    }
}
