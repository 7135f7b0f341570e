/*
 * Stores a 3×3 colour matrix as nine separate parameters, and reports itself active once any of
 * them leaves the identity matrix.
 */
namespace Quillmoor.Rendering;

[VolumeComponentMenu("Post-processing/Channel Mixer")]
public sealed class ChannelMixer : VolumeComponent, IPostProcessComponent
{
    /// <summary>
    /// The diagonal entries start at 100 and the others at 0, which leaves each channel as it was;
    /// IsActive repeats these defaults as literals, so change both together.
    /// </summary>
    public ClampedFloatParameter redOutRedIn = new(100f, -200f, 200f);
    public ClampedFloatParameter redOutGreenIn = new(0f, -200f, 200f);
    public ClampedFloatParameter redOutBlueIn = new(0f, -200f, 200f);
    public ClampedFloatParameter greenOutRedIn = new(0f, -200f, 200f);
    public ClampedFloatParameter greenOutGreenIn = new(100f, -200f, 200f);
    public ClampedFloatParameter greenOutBlueIn = new(0f, -200f, 200f);
    public ClampedFloatParameter blueOutRedIn = new(0f, -200f, 200f);
    public ClampedFloatParameter blueOutGreenIn = new(0f, -200f, 200f);
    public ClampedFloatParameter blueOutBlueIn = new(100f, -200f, 200f);

    public bool IsActive() =>
        redOutRedIn.Value != 100f || redOutGreenIn.Value != 0f || redOutBlueIn.Value != 0f
        || greenOutRedIn.Value != 0f || greenOutGreenIn.Value != 100f || greenOutBlueIn.Value != 0f
        || blueOutRedIn.Value != 0f || blueOutGreenIn.Value != 0f || blueOutBlueIn.Value != 100f;
}
