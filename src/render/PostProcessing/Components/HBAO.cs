/*
 * Holds the ambient occlusion settings that HBAOPass turns into shader values; Strength at 0 turns
 * it off.
 */
namespace Quillmoor.Rendering;

[VolumeComponentMenu("Post-processing/HBAO")]
public sealed class HBAO : VolumeComponent, IPostProcessComponent
{
    public ClampedFloatParameter RayMarchingRadius = new(0.8f, 0f, 2f);
    public ClampedIntParameter MaxPixelRadius = new(128, 64, 512);
    /// <summary>
    /// The 0.5 ceiling keeps 1 minus the bias, a divisor in PrepareHBAOParameters, at 0.5 or more.
    /// </summary>
    public ClampedFloatParameter AngleBiasValue = new(0.05f, 0f, 0.5f);
    public ClampedFloatParameter Strength = new(0f, 0f, 10f);
    public MinFloatParameter MaxDistance = new(150f, 0.01f);
    public MinFloatParameter DistanceFalloff = new(50f, 0.01f);
    public ClampedFloatParameter BlurRadius = new(1.5f, 0f, 3f);

    public bool IsActive() => Strength.Value > 0f;
}
