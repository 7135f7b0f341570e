/*
 * Holds the vignette settings, centred on the screen by default. Only intensity above 0 activates
 * it, so colour, shape and smoothness alone have no effect.
 */
using System.Numerics;

namespace Quillmoor.Rendering;

[VolumeComponentMenu("Post-processing/Vignette")]
public sealed class Vignette : VolumeComponent, IPostProcessComponent
{
    public ColorParameter color = new(Color.Black, showAlpha: false);
    public Vector2Parameter center = new(new Vector2(0.5f, 0.5f));
    public ClampedFloatParameter intensity = new(0f, 0f, 1f);
    public ClampedFloatParameter smoothness = new(0.2f, 0.01f, 1f);
    public BoolParameter rounded = new(false);

    public bool IsActive() => intensity.Value > 0f;
}
