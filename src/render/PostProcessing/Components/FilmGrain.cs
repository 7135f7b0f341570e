/*
 * Holds the film grain settings. A built-in grain type needs only intensity above 0, while Custom
 * also needs a live texture.
 */
namespace Quillmoor.Rendering;

[VolumeComponentMenu("Post-processing/Film Grain")]
public sealed class FilmGrain : VolumeComponent, IPostProcessComponent
{
    public FilmGrainLookupParameter type = new(FilmGrainLookup.Thin1);
    public ClampedFloatParameter intensity = new(0f, 0f, 1f);
    public ClampedFloatParameter response = new(0.8f, 0f, 1f);
    public NoInterpTextureParameter texture = new(null);

    public bool IsActive() => intensity.Value > 0f && (type.Value != FilmGrainLookup.Custom || texture.Value.IsAlive());
}
