/*
 * Holds the basic grading settings, whose defaults leave the image as it is. IsActive compares
 * each value with that same default, so a new setting needs its own test there.
 */
namespace Quillmoor.Rendering;

[VolumeComponentMenu("Post-processing/Color Adjustments")]
public sealed class ColorAdjustments : VolumeComponent, IPostProcessComponent
{
    public FloatParameter postExposure = new(0f);
    public ClampedFloatParameter contrast = new(0f, -100f, 100f);
    public ColorParameter colorFilter = new(Color.White, hdr: true, showAlpha: false);
    public ClampedFloatParameter hueShift = new(0f, -180f, 180f);
    public ClampedFloatParameter saturation = new(0f, -100f, 100f);

    public bool IsActive() =>
        postExposure.Value != 0f || contrast.Value != 0f || colorFilter.Value != Color.White || hueShift.Value != 0f || saturation.Value != 0f;
}
