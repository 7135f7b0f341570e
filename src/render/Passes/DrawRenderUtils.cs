/*
 * Builds renderer-list descriptions for depth-only, opaque and transparent draws. The three public
 * methods pick the default queue range, the sorting and the per-object data, and all end in
 * Describe, which joins them with the camera's masks.
 */
using Engine.Graphics;

namespace Quillmoor.Rendering;

/// <summary>The renderer-list settings of the depth, opaque and transparent draws.</summary>
public static class DrawRenderUtils
{
    public const PerObjectData cpuPerObjectData = PredefinedRenderSettings.CPUPipelinePerObjectData;
    public const PerObjectData gpuPerObjectData = PredefinedRenderSettings.GPUPipelinePerObjectData;

    /// <summary>
    /// Depth draws sort like opaque ones but request no per-object data. A null range means the
    /// predefined opaque range.
    /// </summary>
    public static RendererListDescription CreateDepthOnlyRendererListDesc(CullResults cull, Camera camera, ShaderTagId[] passNames,
        RenderQueueRange? renderQueueRange = null, int layer = -1) =>
        Describe(cull, camera, passNames, renderQueueRange ?? PredefinedRenderSettings.OpaqueRenderQueueRange, PredefinedRenderSettings.OpaqueSortingCriteria,
            PerObjectData.None, layer, null);

    /// <summary>
    /// The gpuPipline flag affects only which per-object data is requested; queue range, sorting
    /// and filtering are the same for both values.
    /// </summary>
    public static RendererListDescription CreateOpaqueRendererListDesc(bool gpuPipline, CullResults cull, Camera camera, ShaderTagId[] passNames,
        RenderQueueRange? renderQueueRange = null, int layer = -1, RenderState? stateBlock = null) =>
        Describe(cull, camera, passNames, renderQueueRange ?? PredefinedRenderSettings.OpaqueRenderQueueRange, PredefinedRenderSettings.OpaqueSortingCriteria,
            gpuPipline ? gpuPerObjectData : cpuPerObjectData, layer, stateBlock);

    /// <summary>
    /// Differs from the opaque version in its default range and its sorting, which both come from
    /// the transparent settings.
    /// </summary>
    public static RendererListDescription CreateTransparentRendererListDesc(bool gpuPipline, CullResults cull, Camera camera, ShaderTagId[] passNames,
        RenderQueueRange? renderQueueRange = null, int layer = -1, RenderState? stateBlock = null) =>
        Describe(cull, camera, passNames, renderQueueRange ?? PredefinedRenderSettings.TransparentRenderQueueRange, PredefinedRenderSettings.TransparentSortingCriteria,
            gpuPipline ? gpuPerObjectData : cpuPerObjectData, layer, stateBlock);

    private static RendererListDescription Describe(CullResults cull, Camera camera, ShaderTagId[] passNames, RenderQueueRange range, SortingCriteria sorting,
        PerObjectData perObject, int layer, RenderState? stateBlock)
    {
        var settings = new DrawSettings(passNames, sorting) { PerObjectData = perObject };
        // The layer mask can only narrow the camera's culling mask: the default -1 has all bits
        // set and leaves it unchanged, while layer 6 with a culling mask of 3 gives 2.
        return new RendererListDescription(cull, settings, new FilterSettings(range, layer & camera.CullingMask, camera.RenderingLayerMask), stateBlock);
    }
}
