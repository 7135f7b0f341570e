/*
 * Holds the tonemapping curve choice, and is active for any mode but None.
 */
namespace Quillmoor.Rendering;

[VolumeComponentMenu("Post-processing/Tonemapping")]
public sealed class Tonemapping : VolumeComponent, IPostProcessComponent
{
    public TonemappingModeParameter mode = new(TonemappingMode.None);

    public bool IsActive() => mode.Value != TonemappingMode.None;
}
