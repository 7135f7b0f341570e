/*
 * Supplies the fixed inputs for drawing: shader tags, queue ranges and per-object data are set
 * once, while two of the sort orders are chosen from the current device at each read.
 */
using Engine.Graphics;

namespace Quillmoor.Rendering;

/// <summary>The pass tags, queue ranges, sort orders and per-object data the renderers draw with.</summary>
public static class PredefinedRenderSettings
{
    /// <summary>
    /// A section that is given one of these shared arrays keeps its cached draw settings, because
    /// RGRenderersSection compares tag arrays by reference.
    /// </summary>
    public static readonly ShaderTagId[] DepthOnlyShaderIds = [new("DepthOnly")];
    public static readonly ShaderTagId[] OpaqueShaderIds = [new("VLForward"), new("SRPDefaultUnlit")];
    public static readonly ShaderTagId[] TransparentShaderIds = [new("DepthOnly"), new("Transparent"), new("VLForward"), new("SRPDefaultUnlit")];
    public static readonly RenderQueueRange OpaqueRenderQueueRange = new(1000, 2500);
    public static readonly RenderQueueRange TransparentRenderQueueRange = new(2900, 3100);
    public const SortingCriteria TransparentSortingCriteria = (SortingCriteria)87;
    public const PerObjectData CPUPipelinePerObjectData = (PerObjectData)1371;
    public const PerObjectData GPUPipelinePerObjectData = (PerObjectData)1291;

    /// <summary>
    /// With hidden surface removal the GPU rejects covered fragments itself, so draws are grouped
    /// by state instead of by distance.
    /// </summary>
    public static SortingCriteria DepthOnlySortingCriteria =>
        GraphicUtil.Device.HasHiddenSurfaceRemoval ? SortingCriteria.OptimizeStateChanges : SortingCriteria.QuantizedFrontToBack;

    public static SortingCriteria OpaqueSortingCriteria =>
        GraphicUtil.Device.HasHiddenSurfaceRemoval ? SortingCriteria.OptimizeStateChanges : (SortingCriteria)59;
}
