using System.Numerics;
using Engine.Graphics;

namespace Engine.Bundles.Demo;

/// <summary>
/// The part of the bundle demo scene that a document can't say by itself: it places copies of a template from
/// another bundle, and makes the scene's light the sun.
/// </summary>
public sealed class BundleDemoSetup : Behaviour
{
    public Template? Crate;

    public Vector3[] Positions = [];

    /// <summary>Yaw in degrees of each copy, by index; 0 where missing.</summary>
    public float[] Yaws = [];

    public Light? Sun;

    public Color Ambient = new(0.35f, 0.38f, 0.45f);

    protected override void Awake()
    {
        if (Sun.IsAlive())
            RenderSettings.Sun = Sun;
        RenderSettings.AmbientLight = Ambient;
        if (!Crate.IsAlive())
        {
            EngineLog.LogError("Bundle demo: the crate template did not load; is its bundle loaded?");
            return;
        }
        for (var i = 0; i < Positions.Length; i++)
        {
            var yaw = i < Yaws.Length ? Yaws[i] : 0f;
            var copy = Instantiate(Crate, Positions[i], EulerAngles.ToQuaternion(0f, yaw, 0f));
            copy.Name = $"Crate {i + 1}";
        }
    }
}
