/*
 * Separates base cameras from overlays; renderers treat missing camera data as Base.
 */
namespace Quillmoor.Rendering;

public enum CameraRenderType
{
    Base = 0,
    Overlay = 1,
}
