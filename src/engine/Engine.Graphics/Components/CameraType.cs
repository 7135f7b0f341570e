/*
 * Tells kinds of camera apart, each value a separate bit.
 */
namespace Engine;

public enum CameraType
{
    Game = 1,
    SceneView = 2,
    Preview = 4,
    VR = 256,
    Reflection = 512,
}
