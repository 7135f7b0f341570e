/*
 * Runs the optional effects in a fixed order, then hands their result to UberPass. The public
 * overloads differ in what they tell UberPass about the output; the work they share is in Effects,
 * which passes one colour handle from effect to effect and returns bloom beside it.
 */
namespace Quillmoor.Rendering;

/// <summary>The post chain after the transparent objects: depth of field, blur, bloom, then the uber pass, which always runs.</summary>
public static class PostProcessPass
{
    /// <summary>
    /// Used when the next target's size and sample count are known. The returned depth handle is
    /// Null unless UberPass was asked for, and could supply, a depth buffer to go with the colour.
    /// </summary>
    public static (TextureHandle Color, TextureHandle Depth) Add(RenderGraph renderGraph, Camera camera, VolumeStack stack, PostProcessMaterials materials,
        PostProcessResources? resources, PostProcessQuality quality, TextureHandle colorBuffer, TextureHandle depthBuffer, TextureHandle colorGradingLut,
        bool isFinal, TextureHandle backBuffer, int nextWidth, int nextHeight, int nextMSAA, bool nextAttemptReduceSwitchRT)
    {
        var (color, bloom) = Effects(renderGraph, camera, stack, materials, quality, colorBuffer, depthBuffer);
        return UberPass.Add(renderGraph, camera, stack, materials.uber, resources, color, depthBuffer, bloom, colorGradingLut, isFinal, backBuffer,
            nextWidth, nextHeight, nextMSAA, nextAttemptReduceSwitchRT);
    }

    /// <summary>
    /// Gives no next size, so an output that is not final takes the size of the colour buffer, with
    /// one sample and no depth.
    /// </summary>
    public static TextureHandle Add(RenderGraph renderGraph, Camera camera, VolumeStack stack, PostProcessMaterials materials, PostProcessResources? resources,
        PostProcessQuality quality, TextureHandle colorBuffer, TextureHandle depthBuffer, TextureHandle colorGradingLut, bool isFinal, TextureHandle backBuffer)
    {
        var (color, bloom) = Effects(renderGraph, camera, stack, materials, quality, colorBuffer, depthBuffer);
        return UberPass.Add(renderGraph, camera, stack, materials.uber, resources, color, bloom, colorGradingLut, isFinal, backBuffer);
    }

    public static TextureHandle Add(RenderGraph renderGraph, Camera camera, VolumeStack stack, PostProcessMaterials materials, PostProcessResources? resources,
        PostProcessQuality quality, TextureHandle colorBuffer, TextureHandle depthBuffer, TextureHandle colorGradingLut) =>
        Add(renderGraph, camera, stack, materials, resources, quality, colorBuffer, depthBuffer, colorGradingLut, false, TextureHandle.Null);

    /// <summary>
    /// Each effect that is on replaces the colour handle, so the next one reads its result: blur
    /// works on the image after depth of field, and bloom on the image after both. An effect that
    /// is off adds no pass and leaves the handle as it was.
    /// </summary>
    private static (TextureHandle Color, TextureHandle Bloom) Effects(RenderGraph renderGraph, Camera camera, VolumeStack stack, PostProcessMaterials materials,
        PostProcessQuality quality, TextureHandle color, TextureHandle depth)
    {
        var dof = stack.Get<DepthOfField>();
        if (dof.blur.Value > 0f)
            color = DepthOfFieldPass.Add(false, renderGraph, camera, dof, materials.gaussianDepthOfField, color, depth);
        var blur = stack.Get<GaussianBlur>();
        if (blur.sampleScale.Value > 0f)
            color = GaussianBlurPass.Add(false, renderGraph, camera, materials, blur, color);
        // Bloom does not replace the colour. It goes back as a separate texture for the uber pass
        // to bind, and stays Null when bloom is off.
        var bloomOutput = TextureHandle.Null;
        var bloom = stack.Get<Bloom>();
        if (quality.BloomEnabled && bloom.intensity.Value > 0f)
            bloomOutput = BloomPass.Add(renderGraph, camera, bloom, materials.bloom, color);
        return (color, bloomOutput);
    }
}
