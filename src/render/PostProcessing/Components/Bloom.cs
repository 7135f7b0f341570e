/*
 * Holds the bloom settings a volume can override, each with a default and limits. Intensity starts
 * at 0, and IsActive looks at that value alone, so changing threshold, colour or dirt does not
 * enable the effect.
 */
namespace Quillmoor.Rendering;

[VolumeComponentMenu("Post-processing/Bloom")]
public sealed class Bloom : VolumeComponent, IPostProcessComponent
{
    public MinFloatParameter intensity = new(0f, 0f);
    public MinFloatParameter threshold = new(1f, 0f);
    public ClampedFloatParameter softKnee = new(0.5f, 0f, 1f);
    public MinFloatParameter clamp = new(65472f, 0f);
    public ClampedFloatParameter diffusion = new(7f, 1f, 10f);
    public ColorParameter color = new(Color.White, hdr: true);
    public TextureParameter dirtTexture = new(null);
    public MinFloatParameter dirtIntensity = new(0f, 0f);

    public bool IsActive() => intensity.Value > 0f;
}
