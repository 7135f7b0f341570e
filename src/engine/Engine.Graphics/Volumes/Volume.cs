using System.Numerics;
using Engine.Graphics;

namespace Engine;

/// <summary>
/// Applies a profile's settings to cameras: everywhere when global, else inside its box or sphere and fading out
/// over <see cref="BlendDistance"/> around it. Higher priorities are applied later, so they win.
/// </summary>
public sealed class Volume : Behaviour
{
    private static readonly SceneRegistry<Volume> s_volumes = new();

    public bool IsGlobal = true;

    public float Priority;

    /// <summary>0 to 1: how much of the profile is applied at full strength.</summary>
    public float Weight = 1f;

    /// <summary>Outside the shape the volume fades out over this distance; 0 means only inside it.</summary>
    public float BlendDistance;

    public VolumeShape Shape = VolumeShape.Box;

    /// <summary>Centre of the shape in the object's space.</summary>
    public Vector3 Center;

    /// <summary>Size of the box in the object's space.</summary>
    public Vector3 Size = Vector3.One;

    /// <summary>Radius of the sphere in the object's space (scaled by the largest scale axis).</summary>
    public float Radius = 0.5f;

    public VolumeProfile? Profile;

    internal static List<Volume> All => s_volumes.Items;

    public static IReadOnlyList<Volume> AllVolumes => s_volumes.Items;

    protected override void OnEnable() => s_volumes.Add(this);

    protected override void OnDisable() => s_volumes.Remove(this);

    /// <summary>Distance from a world point to the shape; 0 inside it.</summary>
    public float DistanceTo(Vector3 point)
    {
        var m = Transform.LocalToWorldMatrix;
        if (Shape == VolumeShape.Sphere)
        {
            var scale = Transform.LossyScale;
            var radius = MathF.Abs(Radius) * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
            return MathF.Max(0f, Vector3.Distance(point, Vector3.Transform(Center, m)) - radius);
        }
        // The nearest point of the box is found in the object's space, then measured back in world space.
        if (!Matrix4x4.Invert(m, out var inv))
            return float.PositiveInfinity;
        var local = Vector3.Transform(point, inv);
        var half = Vector3.Abs(Size) * 0.5f;
        var nearest = Vector3.Clamp(local, Center - half, Center + half);
        return Vector3.Distance(point, Vector3.Transform(nearest, m));
    }
}
