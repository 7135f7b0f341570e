/*
 * Builds, for one camera, the lists of lights and decals that touch each view cluster. Add works
 * while the graph is recorded: it packs the additional lights into a rented array, chooses between
 * kept and per-frame resources, and returns their handles. LightCompute works later, when the pass
 * executes: it sets the shader globals, uploads the lights, updates the decals, then either reuses
 * the kept lists or dispatches the kernel, and finally gives the array back. The pass data carries
 * everything between the two steps.
 */
using System.Numerics;

namespace Quillmoor.Rendering;

/// <summary>
/// The light set-up of the clustered renderer: 32 × 16 screen tiles × 64 logarithmic depth slices. It uploads the
/// additional lights and the camera's decals and dispatches the culling kernel that lists, per cluster, the lights
/// and decals touching it; the lit shader then shades each pixel with its cluster's lists only.
/// </summary>
public static class ClusterEnvironment
{
    /// <summary>
    /// The dispatch rounds the tiles up to groups of eight per axis, so 32 × 16 tiles become 4 × 2
    /// groups for each of the 64 slices.
    /// </summary>
    public const int XRes = 32;
    public const int YRes = 16;
    public const int ZRes = 64;
    public const int XResBase = 32;
    public const int YResBase = 16;
    public const int CLUSTER_COUNT = XRes * YRes * ZRes;
    public const int AVERAGE_OVERLAPPING_LIGHTS_PER_CLUSTER = 4;
    /// <summary>
    /// An average, not a limit per cluster: 32 × 16 × 64 = 32768 clusters times 4 gives 131072
    /// entries shared by the whole grid, so a crowded cluster can use what empty ones leave.
    /// </summary>
    public const int INDEX_BUFFER_LENGTH = CLUSTER_COUNT * AVERAGE_OVERLAPPING_LIGHTS_PER_CLUSTER;
    public const int MaxGPULightCount = 32;

    public const string PassName = "Cluster Environment";
    public const string LightGridName = "Light Grid";
    public const string LightBufferName = "Cluster Light Buffer";
    public const string IndexListName = "Light Index List Buffer";
    public const string IndexCounterName = "Cluster Light Index Counter";
    /// <summary>
    /// Passed to FindKernel as it stands, so it must match the kernel's name in the compute shader.
    /// </summary>
    public const string ClusterCullKernel = "ClusterCull";
    public const string ClusterClearKernel = "ClusterClear";
    public const string Bit32LightKeyword = "BIT32_LIGHT";

    public static TextureDescription clusterGridDesc = new(XRes, YRes)
    {
        Name = LightGridName,
        Dimension = TextureDimension.Tex3D,
        Slices = ZRes,
        Filter = FilterMode.Point,
        Wrap = WrapMode.Clamp,
        EnableRandomWrite = true,
        ClearBuffer = false,
        ColorFormat = GraphicsFormat.R32G32B32A32_UInt,
    };

    /// <summary>
    /// Filled by Add at recording time and read by LightCompute at execution time, so whatever the
    /// render function needs has to be stored here first.
    /// </summary>
    public sealed class ClusterEnvironmentPassData
    {
        public BufferHandle lightBuffer;
        public BufferHandle clusterIndexBuffer;
        public BufferHandle clusterIndexCounterBuffer;
        public TextureHandle clusterGrid;
        /// <summary>
        /// Rented in Add and released in LightCompute. Only the first additionalLightCount records
        /// are meaningful, since the array is sized by an upper bound.
        /// </summary>
        public LightUtil.LightData[]? lightDatas;
        public ComputeShader? clusterCullCS;
        public Camera? camera;
        public Vector4 mainLightColor;
        public Vector4 mainLightPos;
        public Vector4 mainLightOcclusionProbesChannel;
        /// <summary>
        /// Holds the bits of an integer mask, not a number to calculate with.
        /// </summary>
        public float mainLightRenderingLayerMask;
        public ClusterInfo clusterInfo;
        public MixedLightingMode mixedLightingMode;
        public int additionalLightCount;
        public int directionalLightCount;
        public int spotLightCount;
        public int pointLightCount;
        public int decalImportance;
        public float decalDrawDistance;
        public bool enableDecal;
        public bool hasDecal;
        /// <summary>
        /// The camera's cache entry, or null when the resources last one frame only; null also
        /// means that LightCompute always culls.
        /// </summary>
        internal ClusterCullCache.Entry? kept;
    }

    private static readonly int s_mainLightPosition = Shader.PropertyToId("_MainLightPosition");
    private static readonly int s_mainLightColor = Shader.PropertyToId("_MainLightColor");
    private static readonly int s_mainLightOcclusionProbes = Shader.PropertyToId("_MainLightOcclusionProbes");
    private static readonly int s_mainLightLayerMask = Shader.PropertyToId("_MainLightLayerMask");
    private static readonly int s_clusterZS = Shader.PropertyToId("Cluster_Z_S");
    private static readonly int s_clusterScreenParams = Shader.PropertyToId("Cluster_Screen_Params");
    private static readonly int s_clusterResParams = Shader.PropertyToId("Cluster_Res_Params");
    private static readonly int s_lightCounts = Shader.PropertyToId("lightCounts");
    private static readonly int s_clusterGrid = Shader.PropertyToId("_clusterGrid");
    private static readonly int s_clusterIndexList = Shader.PropertyToId("_clusterIndexList");
    private static readonly int s_allLights = Shader.PropertyToId("_allLights");
    private static readonly int s_lightRanges = Shader.PropertyToId("_clusterLightRanges");
    private static readonly int s_decalRanges = Shader.PropertyToId("_clusterDecalRanges");
    private static readonly int s_columnRatios = Shader.PropertyToId("_clusterColumnRatios");
    private static readonly int s_rowRatios = Shader.PropertyToId("_clusterRowRatios");
    private static readonly int s_sliceDepths = Shader.PropertyToId("_clusterSliceDepths");
    private static readonly uint[] s_zero = [0u];
    /// <summary>
    /// One instance serves every camera, so SetView must run for the current view before its light
    /// or decal ranges are computed.
    /// </summary>
    private static readonly ClusterSphereRanges s_ranges = new();
    private static readonly Action<ClusterEnvironmentPassData, PassContext> s_renderFunc = LightCompute;

    /// <summary>Set by each <see cref="Add"/>: the kernel it will dispatch, or null for none (read by tests and debug views).</summary>
    public static string? LastKernel { get; private set; }

    /// <summary>Kernel dispatches since start (read by tests: a frame that reuses its kept lists adds none).</summary>
    public static int DispatchCount { get; private set; }

    /// <summary>Frames that reused the lists kept from an earlier frame instead of dispatching.</summary>
    public static int ReuseCount { get; private set; }

    /// <summary>
    /// Passes -1 as the culling mask, which has every layer bit set, and no cache, so this overload
    /// culls on each frame that has lights or decals.
    /// </summary>
    public static ClusterEnvironmentInfo Add(RenderGraph renderGraph, Camera camera, ref CullResults cullingResults, int mainLightIndex, int screenWidth,
        int screenHeight, float zStart, float zEnd, bool enableDecal, int decalImportance, float decalDrawDistance) =>
        Add(renderGraph, camera, ref cullingResults, mainLightIndex, -1, screenWidth, screenHeight, zStart, zEnd, enableDecal, decalImportance, decalDrawDistance);

    /// <param name="cache">
    /// When given, the grid and lists live there across frames and the kernel is skipped while the view, the lights
    /// and the decals are those it last culled for this camera; null makes them per frame and always culls.
    /// </param>
    public static ClusterEnvironmentInfo Add(RenderGraph renderGraph, Camera camera, ref CullResults cullingResults, int mainLightIndex, int lightCullingMask,
        int screenWidth, int screenHeight, float zStart, float zEnd, bool enableDecal, int decalImportance, float decalDrawDistance,
        ClusterCullCache? cache = null)
    {
        using var builder = PassNames.Add<ClusterEnvironmentPassData>(renderGraph, PassName, out var data);
        // The pass sets global shader state, which its handles do not show, and its render
        // function is what returns the rented light array, so it has to run even if no later pass
        // reads its outputs.
        builder.NeverCull();
        var lights = cullingResults.VisibleLights;
        data.clusterInfo = CalcClusterInfo(camera, screenWidth, screenHeight, zStart, zEnd);
        LightUtil.InitializeLightConstants_Common(lights, mainLightIndex, out data.mainLightPos, out data.mainLightColor, out _, out _,
            out data.mainLightOcclusionProbesChannel, out var mainMask);
        // Reinterprets the bits instead of converting the value, so that the mask survives
        // SetGlobalFloat: mask 1 becomes about 1.4e-45, not 1.0, and a reader must turn it back
        // the same way.
        data.mainLightRenderingLayerMask = BitConverter.UInt32BitsToSingle(mainMask);
        // Falls back to loading the shader directly when there is no current asset, it has no
        // resources, or the resources hold no cull shader.
        data.clusterCullCS = VLRenderPipeline.currentAsset?.renderPipelineResources?.shaders.clusterCullCS ?? VLRenderPipelineResources.LoadClusterCull();
        data.mixedLightingMode = LightUtil.GetMixedLightingMode(lights);
        data.camera = camera;
        data.decalImportance = decalImportance;
        data.decalDrawDistance = decalDrawDistance;
        data.enableDecal = enableDecal;
        data.hasDecal = enableDecal && DecalManager.Instance.DecalCount > 0;
        // Frames with neither lights nor decals return these null handles, and
        // ClusterEnvironmentInfo.ReadInfo then skips them.
        data.lightBuffer = data.clusterIndexBuffer = data.clusterIndexCounterBuffer = BufferHandle.Null;
        data.clusterGrid = TextureHandle.Null;
        data.kept = null;

        // An upper bound, with the main light taken off because it travels in its own globals: 10
        // visible lights with main index 2 give at most 9. The walk below may store fewer, as it
        // skips dead and masked-out lights.
        var capacity = Math.Min(lights.Count - (mainLightIndex >= 0 ? 1 : 0), LightUtil.MaxVisibleAdditionalLights);
        data.lightDatas = capacity > 0 ? ArrayPool.Get<LightUtil.LightData>(capacity) : null;
        if (data.lightDatas is not null)
            Array.Clear(data.lightDatas);
        int point = 0, directional = 0, spot = 0;
        // j walks the visible lights, while the sum of the three counts is the next free record,
        // so skipped lights leave no gaps. With main light 0, a point light, a masked-out spot and
        // another spot, records 0 and 1 are filled and the counts end as one point and one spot.
        for (var j = 0; j < lights.Count && point + directional + spot < capacity; j++)
        {
            var light = lights[j].Light;
            // The same walk as the shadow slices, so light i reads shadow entry i.
            if (j == mainLightIndex || !light.IsAlive() || !LightUtil.LayerHit(light.SceneObject.Layer, lightCullingMask))
                continue;
            LightUtil.InitializeLightConstants_Common(lights, j, out var pos, out var color, out var atten, out var dir, out var occlusion, out var mask);
            // The array cannot be null here: the loop body is only entered when capacity is above
            // zero, and then it was rented.
            data.lightDatas![point + directional + spot] = new LightUtil.LightData
            {
                position = pos,
                color = color,
                attenuation = atten,
                direction = dir,
                lightOcclusionChannel = occlusion,
                layerMask = mask,
            };
            // Any type other than directional or spot counts as a point light, so each stored
            // record raises exactly one count and the sum stays equal to the number of records.
            switch (lights[j].Type)
            {
                case LightType.Directional: directional++; break;
                case LightType.Spot: spot++; break;
                default: point++; break;
            }
        }
        data.pointLightCount = point;
        data.directionalLightCount = directional;
        data.spotLightCount = spot;
        data.additionalLightCount = point + directional + spot;
        LastKernel = null;
        if (data.additionalLightCount > 0 || data.hasDecal)
        {
            var desc = clusterGridDesc;
            desc.Width = data.clusterInfo.xRes;
            desc.Height = data.clusterInfo.yRes;
            // Without a cache or a live current device, the resources come from the graph and kept
            // stays null.
            if (cache is not null && GraphicsDevice.Current is { IsDisposed: false } device)
            {
                var kept = data.kept = cache.For(camera);
                // Must run before the imports below: it may replace the grid or index list, and it
                // guarantees that both exist. A replacement also clears the entry's valid flag,
                // which forces a new cull.
                kept.EnsureTargets(device, desc);
                // With decals only, no light buffer is made and its handle stays null. When the
                // count changes, say from 3 to 4, the kept buffer is replaced by one of the new
                // size and the entry becomes invalid.
                if (data.additionalLightCount > 0)
                    data.lightBuffer = builder.WriteBuffer(renderGraph.ImportBuffer(kept.EnsureLightBuffer(device, data.additionalLightCount)));
                data.clusterIndexBuffer = builder.WriteBuffer(renderGraph.ImportBuffer(kept.indexList!));
                data.clusterGrid = builder.WriteTexture(renderGraph.ImportTexture(kept.grid!));
            }
            else
            {
                // The record size of 96 has to agree with the one in
                // ClusterCullCache.Entry.EnsureLightBuffer, as both buffers receive the same
                // records.
                if (data.additionalLightCount > 0)
                    data.lightBuffer = builder.WriteBuffer(renderGraph.CreateBuffer(data.additionalLightCount, 96, true, LightBufferName));
                data.clusterIndexBuffer = builder.WriteBuffer(renderGraph.CreateBuffer(INDEX_BUFFER_LENGTH, 4, true, IndexListName));
                data.clusterGrid = builder.WriteTexture(renderGraph.CreateTexture(desc));
            }
            // Transient even when the lists are kept, because the count is reset before each cull
            // and nothing reads it on a reused frame.
            data.clusterIndexCounterBuffer = builder.CreateTransientBuffer(1, 4, true, IndexCounterName);
            // Chosen while recording, before LightCompute compares the view, so it is also set on
            // frames that end up reusing their lists.
            LastKernel = KernelFor(data.hasDecal, data.additionalLightCount, data.directionalLightCount);
        }
        builder.SetRenderFunc(s_renderFunc);
        return new ClusterEnvironmentInfo(data.clusterGrid, data.lightBuffer, data.clusterIndexBuffer);
    }

    /// <summary>"ClusterCull" when a decal, point or spot light needs culling; "ClusterClear" for directional lights only.</summary>
    public static string KernelFor(bool hasDecal, int additionalLightCount, int directionalLightCount) =>
        hasDecal || additionalLightCount != directionalLightCount ? ClusterCullKernel : ClusterClearKernel;

    public static ClusterInfo CalcClusterInfo(Camera camera, int screenWidth, int screenHeight, float zStart, float zEnd)
    {
        // Accepts the range in either order: a start of 50 and an end of 10 become 10 and 50
        // before clamping to the clip planes.
        if (zStart > zEnd)
            (zStart, zEnd) = (zEnd, zStart);
        var info = new ClusterInfo
        {
            zNear = camera.NearClipPlane,
            zFar = camera.FarClipPlane,
        };
        info.zStart = MathF.Max(zStart, info.zNear);
        // ZSliceParams spreads the 64 slices between zNear and this value, not from zStart. With
        // zNear 0.1 and zEnd 100, depth 1 gives 64 · ln(10) / ln(1000) ≈ 21.3, so slice 21. If
        // zEnd is not above zNear, the parameters are zero and SliceOf returns 0.
        info.zEnd = MathF.Min(zEnd, info.zFar);
        // GL renders into textures without a flip, so the camera's projection is already the GPU one.
        Matrix4x4.Invert(camera.ProjectionMatrix, out info.invP);
        info.V = camera.WorldToCameraMatrix;
        // Not sent to the kernel here, but SameCull compares the whole struct byte for byte, so a
        // change in any field causes a new cull.
        info.cameraForward = camera.SceneObject.Transform.Forward;
        info.xRes = XRes;
        info.yRes = YRes;
        info.screenWidth = screenWidth;
        info.screenHeight = screenHeight;
        // The cast keeps fractional tile sizes: a 1920 × 1080 screen has tiles of 60 × 67.5
        // pixels, where integer division would give a height of 67.
        info.screenDeltaX = screenWidth / (float)XRes;
        info.screenDeltaY = screenHeight / (float)YRes;
        return info;
    }

    private static void LightCompute(ClusterEnvironmentPassData d, PassContext ctx)
    {
        var cmd = ctx.Commands;
        // Submits what the list already holds and then empties it, so earlier commands run before
        // this pass's and are not submitted twice.
        ctx.RenderContext.ExecuteCommandList(cmd);
        cmd.Clear();
        cmd.EnableKeyword(ShaderKeywordNames.GpuPipeline);
        cmd.SetGlobalVector(s_mainLightPosition, d.mainLightPos);
        cmd.SetGlobalVector(s_mainLightColor, d.mainLightColor);
        cmd.SetGlobalVector(s_mainLightOcclusionProbes, d.mainLightOcclusionProbesChannel);
        cmd.SetGlobalFloat(s_mainLightLayerMask, d.mainLightRenderingLayerMask);
        var mode = d.mixedLightingMode;
        // Shadowmask mode turns this on only if the global setting is Shadowmask too; under
        // another setting just the shadowmask keyword below is set.
        cmd.SetKeyword(ShaderKeywordNames.LightmapShadowMixing,
            mode == MixedLightingMode.Subtractive || (mode == MixedLightingMode.Shadowmask && GraphicsSettings.ShadowmaskMode == ShadowmaskMode.Shadowmask));
        cmd.SetKeyword(ShaderKeywordNames.ShadowsShadowmask, mode == MixedLightingMode.Shadowmask);
        // The finally block gives the rented array back on every way out, including the early
        // returns and exceptions.
        try
        {
            if (d.additionalLightCount == 0 && !d.hasDecal)
            {
                // Keywords outlast the camera that set them, so an empty frame has to switch them
                // off or its draws would use an earlier camera's lists.
                cmd.DisableKeyword(ShaderKeywordNames.AdditionalLights);
                cmd.DisableKeyword(DecalManager.ClusterDecalKeyword);
                // Decals off: the decal job still has to finish before the frame's components touch its arrays.
                DecalManager.Instance.UpdateDecalDatas(false, cmd, d.camera, d.decalImportance, d.decalDrawDistance);
                return;
            }
            var info = d.clusterInfo;
            var grid = ctx.Texture(d.clusterGrid);
            var indexList = ctx.Buffer(d.clusterIndexBuffer);
            // These globals are set before the reuse test because a reused frame needs them as
            // well: another camera may have bound its own grid and parameters since.
            cmd.SetGlobalVector(s_clusterZS, info.ZSliceParams);
            cmd.SetGlobalVector(s_clusterScreenParams, new Vector4(info.screenDeltaX, info.screenDeltaY, info.screenWidth, info.screenHeight));
            cmd.SetGlobalVector(s_clusterResParams, new Vector4(info.xRes, info.yRes, info.screenDeltaX, info.screenDeltaY));
            // Ordered total, directional, spot, point. It is also part of the reuse test, so the
            // lists of a different mix of lights do not match.
            var lightCounts = new Vector4(d.additionalLightCount, d.directionalLightCount, d.spotLightCount, d.pointLightCount);
            cmd.SetGlobalVector(s_lightCounts, lightCounts);
            cmd.SetGlobalTexture(s_clusterGrid, grid);
            cmd.SetGlobalBuffer(s_clusterIndexList, indexList);
            var kept = d.kept;
            var lightsKept = false;
            if (d.additionalLightCount > 0 && ctx.Buffer(d.lightBuffer) is { } lightBuffer && d.lightDatas is { } datas)
            {
                var records = datas.AsSpan(0, d.additionalLightCount);
                // Has to be asked before RememberLights overwrites the records it compares with.
                lightsKept = kept is not null && kept.SameLights(records);
                if (!lightsKept)
                {
                    // The upload only lands when the command list runs: until the new cull is queued, nothing kept holds.
                    if (kept is not null)
                        kept.valid = false;
                    // RememberLights leaves valid false, and only RememberCull sets it again after
                    // a dispatch. A frame that stops in between therefore uploads its lights again
                    // next time.
                    cmd.SetBufferData<LightUtil.LightData>(lightBuffer, records);
                    kept?.RememberLights(records);
                }
                cmd.SetGlobalBuffer(s_allLights, lightBuffer);
                cmd.EnableKeyword(ShaderKeywordNames.AdditionalLights);
            }
            else if (kept is not null)
            {
                // Decals only: the kept light records no longer describe what the kernel sees.
                lightsKept = d.additionalLightCount == 0 && kept.lightCount == 0;
                // After a frame with 3 lights, the first decal-only frame finds a count of 3 and
                // culls again; the next finds 0 and may reuse. Lights that return cannot match a
                // count of 0, so they are uploaded anew.
                kept.lightCount = 0;
            }
            // The decal globals must be in place before the kernel reads their spheres.
            DecalManager.Instance.UpdateDecalDatas(d.enableDecal, cmd, d.camera, d.decalImportance, d.decalDrawDistance);
            cmd.DisableKeyword(Bit32LightKeyword);

            var cs = d.clusterCullCS;
            if (cs is null || !cs.IsSupported || grid is null)
            {
                // The lists were not filled for this frame's input, so they must not pass as
                // current later.
                if (kept is not null)
                    kept.valid = false;
                return;
            }
            var kernelName = KernelFor(d.hasDecal, d.additionalLightCount, d.directionalLightCount);
            // Nothing the kernel reads changed since it last ran for this camera: its grid and lists still hold.
            var decals = DecalManager.Instance.OnScreenBoundingSpheres;
            // Lights are covered by lightsKept and the rest by SameCull; both must hold. The view
            // and decal spheres are compared by their bits, so even the smallest camera movement
            // culls again.
            if (kept is not null && lightsKept && kept.SameCull(info, lightCounts, cs, kernelName, decals))
            {
                ReuseCount++;
                return;
            }
            var kernel = cs.FindKernel(kernelName);
            cmd.SetComputeTexture(cs, kernel, "_clusterGrid", grid);
            // The clearing kernel gets only the grid; the matrices, counter, index list and ranges
            // are bound for culling alone.
            if (kernelName == ClusterCullKernel && ctx.Buffer(d.clusterIndexCounterBuffer) is { } counter && indexList is not null)
            {
                cmd.SetComputeMatrix(cs, "_invP", info.invP);
                cmd.SetComputeMatrix(cs, "_V", info.V);
                cmd.SetComputeVector(cs, "Cluster_Z_Info", new Vector4(info.zNear, info.zFar, info.zStart, info.zEnd));
                // Starts each cull from zero, so that no earlier count carries over into the index
                // list.
                cmd.SetBufferData<uint>(counter, s_zero);
                cmd.SetComputeBuffer(cs, kernel, "_clusterIndexCounter", counter);
                cmd.SetComputeBuffer(cs, kernel, "_clusterIndexList", indexList);
                // Uses the constant that sized the buffer, so the kernel's limit and the real
                // length stay equal.
                cmd.SetComputeInt(cs, "MAX_INDEX_LIST_COUNT", INDEX_BUFFER_LENGTH);
                // Each sphere's block of clusters, so the kernel tests a light or decal only where it can reach.
                s_ranges.SetView(info);
                cmd.SetGlobalVectorArray(s_columnRatios, s_ranges.ColumnRatios);
                cmd.SetGlobalVectorArray(s_rowRatios, s_ranges.RowRatios);
                cmd.SetGlobalVectorArray(s_sliceDepths, s_ranges.SliceDepths);
                // SetLights fills the Lights array and returns how many vectors to upload. Lights
                // is read before that call, so SetLights must fill the same array and not swap in
                // a new one.
                if (d.lightDatas is { } records && d.additionalLightCount > 0)
                    cmd.SetGlobalVectorArray(s_lightRanges, s_ranges.Lights.AsSpan(0, s_ranges.SetLights(records.AsSpan(0, d.additionalLightCount))));
                if (decals.Length > 0)
                    cmd.SetGlobalVectorArray(s_decalRanges, s_ranges.Decals.AsSpan(0, s_ranges.SetDecals(decals)));
            }
            // The engine puts the memory barrier after every dispatch, so the draws that follow see the lists.
            cmd.DispatchCompute(cs, kernel, (info.xRes + 7) / 8, (info.yRes + 7) / 8, ZRes);
            DispatchCount++;
            // Comes after the dispatch is queued, because it marks the entry valid and the next
            // frame may then skip its own cull.
            kept?.RememberCull(info, lightCounts, cs, kernelName, decals);
        }
        finally
        {
            if (d.lightDatas is { } used)
            {
                // The kept records are a copy made by RememberLights, so releasing the array does
                // not disturb them. Clearing the field prevents a second release.
                ArrayPool.Release(used);
                d.lightDatas = null;
            }
        }
    }
}
