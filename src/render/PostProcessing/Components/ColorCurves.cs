/*
 * Holds eight grading curves: four tone curves that start as a straight diagonal and four hue,
 * saturation and luminance curves that start without keys.
 */
namespace Quillmoor.Rendering;

[VolumeComponentMenu("Post-processing/Color Curves")]
public sealed class ColorCurves : VolumeComponent, IPostProcessComponent
{
    public TextureCurveParameter master = new(Diagonal());
    public TextureCurveParameter red = new(Diagonal());
    public TextureCurveParameter green = new(Diagonal());
    public TextureCurveParameter blue = new(Diagonal());
    public TextureCurveParameter hueVsHue = new(new TextureCurve([], 0.5f, true));
    public TextureCurveParameter hueVsSat = new(new TextureCurve([], 0.5f, true));
    public TextureCurveParameter satVsSat = new(new TextureCurve([], 0.5f, false));
    public TextureCurveParameter lumVsSat = new(new TextureCurve([], 0.5f, false));

    /// <summary>
    /// Keys at (0, 0) and (1, 1) with slope 1 give output equal to input; each call builds a new
    /// curve, so the four channels do not share one object.
    /// </summary>
    private static TextureCurve Diagonal() => new([new CurveKey(0f, 0f, 1f, 1f), new CurveKey(1f, 1f, 1f, 1f)], 0f, false);

    // Curves are always baked: the table cannot tell cheaply whether eight curves are all neutral.
    public bool IsActive() => true;
}
