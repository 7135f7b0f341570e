using System.Numerics;
using Engine.Graphics;

namespace Engine;

/// <summary>
/// A baked reflection: a texture (usually a cube) that renderers whose centre lies in the probe's box reflect.
/// The box is axis-aligned around the object's position plus <see cref="Center"/>.
/// </summary>
public sealed class ReflectionProbe : Behaviour
{
    private static readonly SceneRegistry<ReflectionProbe> s_probes = new();

    /// <summary>Offset of the box centre from the object's position.</summary>
    public Vector3 Center;

    public Vector3 Size = new(10f, 10f, 10f);

    /// <summary>The baked reflection; any texture kind is accepted.</summary>
    public Texture? Texture;

    /// <summary>Where boxes overlap, the higher importance wins (then the smaller box).</summary>
    public int Importance = 1;

    public float Intensity = 1f;

    public float BlendDistance = 1f;

    public bool BoxProjection;

    /// <summary>Enabled probes, in the order they were enabled.</summary>
    public static IReadOnlyList<ReflectionProbe> AllProbes => s_probes.Items;

    public Bounds Bounds => new(Transform.Position + Center, Vector3.Abs(Size));

    /// <summary>How shaders decode the texture: (intensity, 1, 0, 0) for linear HDR data.</summary>
    public Vector4 TextureHdrDecode => new(Intensity, 1f, 0f, 0f);

    protected override void OnEnable() => s_probes.Add(this);

    protected override void OnDisable() => s_probes.Remove(this);
}
