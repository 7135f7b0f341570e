using System.Numerics;
using Engine.Graphics;

namespace Engine;

/// <summary>A light source. Directional lights shine along their object's +Z axis.</summary>
public sealed class Light : Behaviour
{
    private static readonly SceneRegistry<Light> s_lights = new();

    public LightType Type = LightType.Point;

    public Color Color = Color.White;

    public float Intensity = 1f;

    public float BounceIntensity = 1f;

    public float Range = 10f;

    /// <summary>Full cone angle of a spot light, in degrees.</summary>
    public float SpotAngle = 30f;

    public float InnerSpotAngle = 21.8f;

    public LightShadows Shadows = LightShadows.None;

    public float ShadowStrength = 1f;

    public float ShadowBias = 0.05f;

    public float ShadowNormalBias = 0.4f;

    public float ShadowNearPlane = 0.2f;

    public int CullingMask = -1;

    public uint RenderingLayerMask = 1;

    public LightBakingOutput BakingOutput = LightBakingOutput.Realtime;

    /// <summary>Enabled lights, in the order they were enabled.</summary>
    public static IReadOnlyList<Light> AllLights => s_lights.Items;

    protected override void OnEnable() => s_lights.Add(this);

    protected override void OnDisable() => s_lights.Remove(this);

    /// <summary>The colour shaders get: colour times intensity, in the active colour space.</summary>
    public Color FinalColor
    {
        get
        {
            if (GraphicsSettings.ColorSpace == ColorSpace.Gamma)
                return Color * Intensity;
            var c = GraphicsSettings.LightsUseLinearIntensity ? Color.Linear * Intensity : (Color * Intensity).Linear;
            return c with { A = 1f };
        }
    }

    public Vector3 Direction => Transform.Forward;
}
