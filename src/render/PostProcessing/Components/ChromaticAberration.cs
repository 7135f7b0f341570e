/*
 * Holds one strength setting from 0 to 1, and counts as active only above 0.
 */
namespace Quillmoor.Rendering;

[VolumeComponentMenu("Post-processing/Chromatic Aberration")]
public sealed class ChromaticAberration : VolumeComponent, IPostProcessComponent
{
    public ClampedFloatParameter intensity = new(0f, 0f, 1f);

    public bool IsActive() => intensity.Value > 0f;
}
