using Engine.Graphics;

namespace Quillmoor.Rendering;

public static class LightExtensions
{
    /// <summary>The light's pipeline data, added with the defaults when it has none.</summary>
    public static VLAdditionalLightData GetVLAdditionalLightData(this Light light)
    {
        ArgumentNullException.ThrowIfNull(light);
        return light.SceneObject.GetOrAddComponent<VLAdditionalLightData>();
    }
}
