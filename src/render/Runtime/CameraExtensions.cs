using Engine.Graphics;

namespace Quillmoor.Rendering;

public static class CameraExtensions
{
    /// <summary>The camera's data, added with the defaults when it has none.</summary>
    public static VLAdditionalCameraData GetVLAdditionalCameraData(this Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return camera.SceneObject.GetOrAddComponent<VLAdditionalCameraData>();
    }
}
