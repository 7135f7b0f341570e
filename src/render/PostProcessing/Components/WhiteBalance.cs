/*
 * Holds temperature and tint, each from -100 to 100 with 0 as neutral; either one off zero
 * activates it.
 */
namespace Quillmoor.Rendering;

[VolumeComponentMenu("Post-processing/White Balance")]
public sealed class WhiteBalance : VolumeComponent, IPostProcessComponent
{
    public ClampedFloatParameter temperature = new(0f, -100f, 100f);
    public ClampedFloatParameter tint = new(0f, -100f, 100f);

    public bool IsActive() => temperature.Value != 0f || tint.Value != 0f;
}
