/*
 * Holds two shadow values per camera; Default gives 100 and 0.25, while a zero-initialised struct
 * has 0 for both.
 */
namespace Quillmoor.Rendering;

/// <summary>A camera's shadow distance and two-cascade split.</summary>
[Serializable]
public struct ShadowSetting
{
    public float maxShadowDistance;
    public float cascade2Split;

    public ShadowSetting(float maxShadowDistance, float cascade2Split)
    {
        this.maxShadowDistance = maxShadowDistance;
        this.cascade2Split = cascade2Split;
    }

    public static ShadowSetting Default => new(100f, 0.25f);
}
