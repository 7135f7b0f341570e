/*
 * Holds a tint for shadows and one for highlights, with mid-grey as neutral. Balance is not
 * tested, since it only weighs the two tints.
 */
namespace Quillmoor.Rendering;

[VolumeComponentMenu("Post-processing/Split Toning")]
public sealed class SplitToning : VolumeComponent, IPostProcessComponent
{
    internal static readonly Color Neutral = new(0.5f, 0.5f, 0.5f, 1f);

    public ColorParameter shadows = new(Neutral, showAlpha: false);
    public ColorParameter highlights = new(Neutral, showAlpha: false);
    public ClampedFloatParameter balance = new(0f, -100f, 100f);

    public bool IsActive() => shadows.Value != Neutral || highlights.Value != Neutral;
}
