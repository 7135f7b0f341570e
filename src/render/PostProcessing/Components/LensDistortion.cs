/*
 * Holds the lens distortion settings, active when the intensity is non-zero and at least one axis
 * multiplier is above 0.
 */
using System.Numerics;

namespace Quillmoor.Rendering;

[VolumeComponentMenu("Post-processing/Lens Distortion")]
public sealed class LensDistortion : VolumeComponent, IPostProcessComponent
{
    public ClampedFloatParameter intensity = new(0f, -1f, 1f);
    public ClampedFloatParameter xMultiplier = new(1f, 0f, 1f);
    public ClampedFloatParameter yMultiplier = new(1f, 0f, 1f);
    public Vector2Parameter center = new(new Vector2(0.5f, 0.5f));
    public ClampedFloatParameter scale = new(1f, 0.01f, 5f);

    public bool IsActive()
    {
        var i = intensity.Value;
        // NaN != 0 is true in C#, so without this step a NaN intensity would count as active.
        if (float.IsNaN(i))
            i = 0f;
        return i != 0f && (xMultiplier.Value > 0f || yMultiplier.Value > 0f);
    }
}
