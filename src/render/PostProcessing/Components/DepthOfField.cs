/*
 * Holds the depth of field distances and blur strength that DepthOfFieldPass reads; only blur
 * decides activity.
 */
namespace Quillmoor.Rendering;

[VolumeComponentMenu("Post-processing/Depth Of Field")]
public sealed class DepthOfField : VolumeComponent, IPostProcessComponent
{
    public MinFloatParameter nearDistance = new(10f, 0f);
    /// <summary>
    /// May be set below nearDistance; the pass then uses nearDistance instead.
    /// </summary>
    public MinFloatParameter farDistance = new(15f, 0f);
    public MinFloatParameter graidentDistance = new(1f, 0.01f);
    public ClampedFloatParameter blur = new(0f, 0f, 5f);

    public bool IsActive() => blur.Value > 0f;
}
