/*
 * Holds a lookup texture and its contribution. Contribution already starts at 1, so in practice
 * the texture check decides whether the effect runs.
 */
namespace Quillmoor.Rendering;

[VolumeComponentMenu("Post-processing/Color Lookup")]
public sealed class ColorLookup : VolumeComponent, IPostProcessComponent
{
    public TextureParameter texture = new(null);
    public ClampedFloatParameter contribution = new(1f, 0f, 1f);

    public bool ValidateLUT() => texture.Value.IsAlive();

    public bool IsTileCompatible() => true;

    public bool IsActive() => contribution.Value > 0f && ValidateLUT();
}
