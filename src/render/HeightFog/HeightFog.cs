using Engine.Graphics;

namespace Quillmoor;

/// <summary>Distance-and-height fog that the world's shaders apply; the pipeline only sets its globals per camera.</summary>
[Rendering.VolumeComponentMenu("Post-processing/Height Fog")]
public sealed class HeightFog : VolumeComponent
{
    public ClampedFloatParameter intensity = new(0f, 0f, 1f);
    public ColorParameter color = new(new Color(0.5f, 0.75f, 1f, 1f));
    public FloatParameter distanceStart = new(0f);
    public FloatParameter distanceEnd = new(100f);
    public FloatParameter heightStart = new(0f);
    public FloatParameter heightEnd = new(10f);
    public ClampedFloatParameter skyboxHeightStart = new(0f, 0f, 1f);
    public ClampedFloatParameter skyboxHeightEnd = new(1f, 0f, 1f);
}
