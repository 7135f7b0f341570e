/*
 * Ambient occlusion is the one effect here: the shorter overload forwards to the longer with
 * attemptReduceSwitchRT off, and that one either hands the colour buffer to HBAOPass or returns it
 * untouched.
 */
namespace Quillmoor.Rendering;

/// <summary>Post-processing between the opaque and the transparent objects: ambient occlusion on the camera colour.</summary>
public static class OpaquePostProcessPass
{
    public static TextureHandle Add(RenderGraph renderGraph, Camera camera, VolumeStack stack, PostProcessMaterials materials, PostProcessQuality quality,
        TextureHandle colorBuffer, TextureHandle depthBuffer, TextureHandle normalBuffer) =>
        Add(renderGraph, camera, stack, materials, quality, colorBuffer, depthBuffer, normalBuffer, false);

    public static TextureHandle Add(RenderGraph renderGraph, Camera camera, VolumeStack stack, PostProcessMaterials materials, PostProcessQuality quality,
        TextureHandle colorBuffer, TextureHandle depthBuffer, TextureHandle normalBuffer, bool attemptReduceSwitchRT)
    {
        var hbao = stack.Get<HBAO>();
        // All three conditions must hold: the quality switch, a strength above zero and a valid
        // normal buffer. Otherwise the caller gets its own handle back and no pass is added.
        if (quality.HBAOEnabled && hbao.Strength.Value > 0f && normalBuffer.IsValid)
            return HBAOPass.Add(renderGraph, camera, hbao, materials.hbao, quality, colorBuffer, depthBuffer, normalBuffer, attemptReduceSwitchRT);
        return colorBuffer;
    }
}
