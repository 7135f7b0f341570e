/*
 * Holds grading vectors for three brightness ranges, and the limits of the shadow and highlight
 * ranges.
 */
namespace Quillmoor.Rendering;

[VolumeComponentMenu("Post-processing/Shadows, Midtones, Highlights")]
public sealed class ShadowsMidtonesHighlights : VolumeComponent, IPostProcessComponent
{
    public Vector4Parameter shadows = new(LiftGammaGain.Neutral);
    public Vector4Parameter midtones = new(LiftGammaGain.Neutral);
    public Vector4Parameter highlights = new(LiftGammaGain.Neutral);
    public MinFloatParameter shadowsStart = new(0f, 0f);
    public MinFloatParameter shadowsEnd = new(0.3f, 0f);
    public MinFloatParameter highlightsStart = new(0.55f, 0f);
    public MinFloatParameter highlightsEnd = new(1f, 0f);

    /// <summary>
    /// The range limits are left out because they only say where the vectors apply, and neutral
    /// vectors change nothing wherever they apply.
    /// </summary>
    public bool IsActive() =>
        shadows.Value != LiftGammaGain.Neutral || midtones.Value != LiftGammaGain.Neutral || highlights.Value != LiftGammaGain.Neutral;
}
