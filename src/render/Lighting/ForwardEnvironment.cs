/*
 * Works in two stages, recording and execution. Add first has SetupPerObjectLightIndices renumber
 * the light-index map inside the cull results, then walks the new map to gather light constants in
 * the same order, so that a light's number is also its slot in the uploaded data.
 * SetupLightsProperties runs when the graph executes: it uploads those constants, sets the
 * matching keywords, returns the pooled array and updates the decals. The cull results are changed
 * in place, so anything that uses them after Add sees the new numbering.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Quillmoor.Rendering;

/// <summary>
/// The "CPU Light Setup Pass": the main light, the additional lights (a structured buffer on the desktop, uniform
/// arrays on mobile) and the per-object light indices re-packed past the main light and the culled-out lights.
/// </summary>
public static class ForwardEnvironment
{
    public sealed class ForwardCPULightPassData
    {
        public CullResults? cullingResults;
        public Vector4 mainLightColor;
        public Vector4 mainLightPos;
        public Vector4 mainLightOcclusionProbesChannel;
        public float mainLightRenderingLayerMask;
        public int additionalLightsCount;
        /// <summary>
        /// These arrays are filled only on mobile. Their fixed length equals the limit at which the
        /// re-packing stops accepting lights, so a slot index cannot run past the end.
        /// </summary>
        public Vector4[] additionalLightPositions = new Vector4[LightUtil.MaxVisibleAdditionalLights];
        public Vector4[] additionalLightColors = new Vector4[LightUtil.MaxVisibleAdditionalLights];
        public Vector4[] additionalLightAttenuations = new Vector4[LightUtil.MaxVisibleAdditionalLights];
        public Vector4[] additionalLightDirections = new Vector4[LightUtil.MaxVisibleAdditionalLights];
        public Vector4[] additionalLightOcclusionProbeChannels = new Vector4[LightUtil.MaxVisibleAdditionalLights];
        public float[] additionalLightLayerMask = new float[LightUtil.MaxVisibleAdditionalLights];
        public BufferHandle additionalLightBuffer;
        public BufferHandle lightIndicesBuffer;
        /// <summary>
        /// Borrowed from the pool by Add and given back by SetupLightsProperties; null on mobile or
        /// without additional lights.
        /// </summary>
        public LightUtil.LightData[]? additionalLightDatas;
        public MixedLightingMode mixedLightingMode;
        public Camera? camera;
        public int decalImportance;
        public float decalDrawDistance;
        public bool enableDecal;
        public bool mobile;
    }

    private static readonly int s_mainLightPosition = Shader.PropertyToId("_MainLightPosition");
    private static readonly int s_mainLightColor = Shader.PropertyToId("_MainLightColor");
    private static readonly int s_mainLightOcclusionProbes = Shader.PropertyToId("_MainLightOcclusionProbes");
    private static readonly int s_mainLightLayerMask = Shader.PropertyToId("_MainLightLayerMask");
    private static readonly int s_additionalLightsCount = Shader.PropertyToId("_AdditionalLightsCount");
    private static readonly int s_additionalLightsPosition = Shader.PropertyToId("_AdditionalLightsPosition");
    private static readonly int s_additionalLightsColor = Shader.PropertyToId("_AdditionalLightsColor");
    private static readonly int s_additionalLightsAttenuation = Shader.PropertyToId("_AdditionalLightsAttenuation");
    private static readonly int s_additionalLightsDirection = Shader.PropertyToId("_AdditionalLightsDirection");
    private static readonly int s_additionalLightsOcclusionProbes = Shader.PropertyToId("_AdditionalLightsOcclusionProbes");
    private static readonly int s_additionalLightsLayerMask = Shader.PropertyToId("_AdditionalLightsLayerMask");
    private static readonly int s_additionalLightsBuffer = Shader.PropertyToId("_AdditionalLightsBuffer");
    private static readonly int s_additionalLightsIndices = Shader.PropertyToId("_AdditionalLightsIndices");

    public const string AdditionalLightsBufferName = "Forward Addtional Light Buffer";
    public const string LightIndicesBufferName = "Forward Light Indices Buffer";

    private static readonly Action<ForwardCPULightPassData, PassContext> s_renderFunc = SetupLightsProperties;
    /// <summary>
    /// Scratch space shared by all calls, which grows to the largest map seen and is never shrunk.
    /// </summary>
    private static int[] s_map = [];

    /// <summary>
    /// A mask of −1 has all 32 bits set, so no layer is excluded.
    /// </summary>
    public static ForwardEnvironmentInfo Add(RenderGraph renderGraph, Camera camera, ref CullResults cullingResults, int mainLightIndex, bool enableDecal,
        int decalImportance, float decalDrawDistance) =>
        Add(renderGraph, camera, ref cullingResults, mainLightIndex, -1, enableDecal, decalImportance, decalDrawDistance);

    public static ForwardEnvironmentInfo Add(RenderGraph renderGraph, Camera camera, ref CullResults cullingResults, int mainLightIndex, int lightCullingMask,
        bool enableDecal, int decalImportance, float decalDrawDistance)
    {
        using var builder = PassNames.Add<ForwardCPULightPassData>(renderGraph, "CPU Light Setup Pass", out var data);
        // The pass must run even if nobody reads its buffers: it sets global state, returns the
        // pooled array and completes the decal work.
        builder.NeverCull();
        var lights = cullingResults.VisibleLights;
        // Attenuation and direction are discarded because the main light has no globals for them.
        LightUtil.InitializeLightConstants_Common(lights, mainLightIndex, out data.mainLightPos, out data.mainLightColor, out _, out _,
            out data.mainLightOcclusionProbesChannel, out var mainMask);
        // The mask travels as raw bits inside a float. A numeric conversion would round large
        // masks: 16777217 (bits 24 and 0) would become 16777216 and lose bit 0.
        data.mainLightRenderingLayerMask = BitConverter.UInt32BitsToSingle(mainMask);
        // Must come before the gathering loop below, which relies on the −1 entries it writes to
        // leave lights out.
        var count = SetupPerObjectLightIndices(cullingResults, mainLightIndex, lightCullingMask);
        data.additionalLightsCount = count;
        data.mobile = GraphicUtil.IsMobile;
        data.additionalLightBuffer = BufferHandle.Null;
        data.lightIndicesBuffer = BufferHandle.Null;
        data.additionalLightDatas = null;
        if (count > 0)
        {
            if (!data.mobile)
            {
                // A pooled array can still hold an earlier user's lights, hence the clear.
                data.additionalLightDatas = ArrayPool.Get<LightUtil.LightData>(count);
                Array.Clear(data.additionalLightDatas);
            }
            var at = 0;
            var map = cullingResults.LightIndexMap;
            // Here j is the visible-light index and at the packed slot. For a map of 0, −1, 1, 2
            // the lights 0, 2 and 3 go to slots 0, 1 and 2.
            for (var j = 0; j < map.Length && at < count; j++)
            {
                if (map[j] < 0)
                    continue;
                LightUtil.InitializeLightConstants_Common(lights, j, out var pos, out var color, out var atten, out var dir, out var occlusion, out var mask);
                if (data.mobile)
                {
                    data.additionalLightPositions[at] = pos;
                    data.additionalLightColors[at] = color;
                    data.additionalLightAttenuations[at] = atten;
                    data.additionalLightDirections[at] = dir;
                    data.additionalLightOcclusionProbeChannels[at] = occlusion;
                    data.additionalLightLayerMask[at] = BitConverter.UInt32BitsToSingle(mask);
                }
                else
                {
                    data.additionalLightDatas![at] = new LightUtil.LightData
                    {
                        position = pos,
                        color = color,
                        attenuation = atten,
                        direction = dir,
                        lightOcclusionChannel = occlusion,
                        layerMask = mask,
                    };
                }
                at++;
            }
            if (!data.mobile)
            {
                // The 96 has to agree with the size of LightUtil.LightData, the type that is later
                // uploaded into this buffer.
                data.additionalLightBuffer = builder.WriteBuffer(renderGraph.CreateBuffer(count, 96, true, AdditionalLightsBufferName));
                // Math.Max keeps the requested length from ever being zero.
                data.lightIndicesBuffer = builder.WriteBuffer(renderGraph.CreateBuffer(Math.Max(1, cullingResults.LightAndProbeIndexCount), 4, true, LightIndicesBufferName));
            }
        }
        // Looks at all visible lights, including the main light and those dropped from the map.
        data.mixedLightingMode = LightUtil.GetMixedLightingMode(lights);
        data.cullingResults = cullingResults;
        data.camera = camera;
        data.decalImportance = decalImportance;
        data.decalDrawDistance = decalDrawDistance;
        data.enableDecal = enableDecal;
        builder.SetRenderFunc(s_renderFunc);
        // Both handles are Null on mobile and when no additional light remains, so a user of the
        // result has to allow for that.
        return new ForwardEnvironmentInfo(data.additionalLightBuffer, data.lightIndicesBuffer);
    }

    /// <summary>
    /// Re-packs the light-index map: the main light, lights outside the mask, lights without a light component and
    /// lights past the limit drop out (−1); the rest are numbered in visible order. Returns how many remain.
    /// </summary>
    public static int SetupPerObjectLightIndices(CullResults cullingResults, int mainLightIndex, int lightCullingMask)
    {
        var lights = cullingResults.VisibleLights;
        // Without visible lights the map is left untouched.
        if (lights.Count == 0)
            return 0;
        var source = cullingResults.LightIndexMap;
        if (s_map.Length < source.Length)
            s_map = new int[source.Length];
        // The scratch array may be longer than this map, so the work stays within a span of the
        // exact length.
        var map = s_map.AsSpan(0, source.Length);
        source.CopyTo(map);
        var max = LightUtil.MaxVisibleAdditionalLights;
        var accepted = 0;
        var skipped = 0;
        var j = 0;
        // Stops at the limit as well as at the end of the map; the loop after it deals with
        // whatever is left over.
        for (; j < map.Length && accepted < max; j++)
        {
            var light = lights[j].Light;
            if (j == mainLightIndex || !light.IsAlive() || !LightUtil.LayerHit(light.SceneObject.Layer, lightCullingMask))
            {
                map[j] = -1;
                skipped++;
                continue;
            }
            // Closes the gaps left by dropped lights. With a map of 0, 1, 2, 3 and main light 1
            // the result is 0, −1, 1, 2. Run this once per cull result: a second run would
            // subtract again and give 0, −1, 0, 1, where two lights share a number.
            map[j] -= skipped;
            accepted++;
        }
        for (; j < map.Length; j++)
            map[j] = -1;
        // Written back so that the per-object indices filled in later follow the packed order.
        cullingResults.SetLightIndexMap(map);
        // With no per-object or probe indices nothing could look a light up, so 0 is returned even
        // if lights were accepted, and Add then creates no buffers.
        return cullingResults.LightAndProbeIndexCount == 0 ? 0 : accepted;
    }

    private static void SetupLightsProperties(ForwardCPULightPassData d, PassContext ctx)
    {
        var cmd = ctx.Commands;
        ctx.RenderContext.ExecuteCommandList(cmd);
        cmd.Clear();
        // Keywords are global and outlast a camera, so the clustered variant is switched off
        // explicitly for this per-object path.
        cmd.DisableKeyword(ShaderKeywordNames.GpuPipeline);
        cmd.SetGlobalVector(s_mainLightPosition, d.mainLightPos);
        cmd.SetGlobalVector(s_mainLightColor, d.mainLightColor);
        cmd.SetGlobalVector(s_mainLightOcclusionProbes, d.mainLightOcclusionProbesChannel);
        cmd.SetGlobalFloat(s_mainLightLayerMask, d.mainLightRenderingLayerMask);
        var count = d.additionalLightsCount;
        // The old light data stays bound here; the zero count and the disabled keyword are what
        // tell shaders to ignore it.
        if (count == 0)
        {
            cmd.SetGlobalVector(s_additionalLightsCount, Vector4.Zero);
            cmd.DisableKeyword(ShaderKeywordNames.AdditionalLights);
        }
        else
        {
            if (d.mobile)
            {
                // The arrays are uploaded at full length. Add writes only the first count slots,
                // so the count set below marks where the valid entries end.
                cmd.SetGlobalVectorArray(s_additionalLightsPosition, d.additionalLightPositions);
                cmd.SetGlobalVectorArray(s_additionalLightsColor, d.additionalLightColors);
                cmd.SetGlobalVectorArray(s_additionalLightsAttenuation, d.additionalLightAttenuations);
                cmd.SetGlobalVectorArray(s_additionalLightsDirection, d.additionalLightDirections);
                cmd.SetGlobalVectorArray(s_additionalLightsOcclusionProbes, d.additionalLightOcclusionProbeChannels);
                cmd.SetGlobalFloatArray(s_additionalLightsLayerMask, d.additionalLightLayerMask);
            }
            else if (ctx.Buffer(d.additionalLightBuffer) is { } lightBuffer && ctx.Buffer(d.lightIndicesBuffer) is { } indexBuffer && d.additionalLightDatas is { } datas)
            {
                // The indices come from the map that was re-packed during recording, so they match
                // the order of datas uploaded next.
                d.cullingResults!.FillLightAndProbeIndices(indexBuffer);
                // Only the first count entries are uploaded, whatever the length of the pooled
                // array.
                cmd.SetBufferData<LightUtil.LightData>(lightBuffer, datas.AsSpan(0, count));
                cmd.SetGlobalBuffer(s_additionalLightsBuffer, lightBuffer);
                cmd.SetGlobalBuffer(s_additionalLightsIndices, indexBuffer);
            }
            cmd.SetGlobalVector(s_additionalLightsCount, new Vector4(count, 0f, 0f, 0f));
            cmd.EnableKeyword(ShaderKeywordNames.AdditionalLights);
        }
        if (d.additionalLightDatas is { } used)
        {
            // The command list copied the data; the array goes back now.
            ArrayPool.Release(used);
            // Drops the reference, because the pool may now hand the same array to someone else.
            d.additionalLightDatas = null;
        }
        // Decals: also completes the decal job when decals are off.
        DecalManager.Instance.UpdateDecalDatas(d.enableDecal, cmd, d.camera, d.decalImportance, d.decalDrawDistance);
        var mode = d.mixedLightingMode;
        // Both keywords are set on or off each time, so nothing lingers from an earlier camera.
        // Subtractive turns on only this one; Shadowmask turns on the next one, and this one too
        // when the global shadowmask mode is also Shadowmask.
        cmd.SetKeyword(ShaderKeywordNames.LightmapShadowMixing,
            mode == MixedLightingMode.Subtractive || (mode == MixedLightingMode.Shadowmask && GraphicsSettings.ShadowmaskMode == ShadowmaskMode.Shadowmask));
        cmd.SetKeyword(ShaderKeywordNames.ShadowsShadowmask, mode == MixedLightingMode.Shadowmask);
    }
}
