/*
 * Holds three grading vectors and compares each with a shared neutral value, which
 * ShadowsMidtonesHighlights also uses for its defaults and its own test.
 */
using System.Numerics;

namespace Quillmoor.Rendering;

[VolumeComponentMenu("Post-processing/Lift, Gamma, Gain")]
public sealed class LiftGammaGain : VolumeComponent, IPostProcessComponent
{
    internal static readonly Vector4 Neutral = new(1f, 1f, 1f, 0f);

    public Vector4Parameter lift = new(Neutral);
    public Vector4Parameter gamma = new(Neutral);
    public Vector4Parameter gain = new(Neutral);

    public bool IsActive() => lift.Value != Neutral || gamma.Value != Neutral || gain.Value != Neutral;
}
