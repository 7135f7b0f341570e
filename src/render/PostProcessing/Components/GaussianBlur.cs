/*
 * Holds the blur width for GaussianBlurPass, where 0, the default, means inactive.
 */
namespace Quillmoor.Rendering;

[VolumeComponentMenu("Post-processing/Gaussian Blur")]
public sealed class GaussianBlur : VolumeComponent, IPostProcessComponent
{
    /// <summary>The standard deviation of the blur.</summary>
    public MinFloatParameter sampleScale = new(0f, 0f);

    public bool IsActive() => sampleScale.Value > 0f;
}
