using System.Numerics;

namespace Engine.Graphics;

/// <summary>
/// What one shadow slice covers: the culling sphere (centre xyz, radius w) and the light's forward axis, so that
/// shadow-caster draws can skip casters that cannot throw a shadow into the slice.
/// </summary>
public struct ShadowSplitData
{
    /// <summary>Centre (xyz) and radius (w) of the world-space sphere the slice's map covers.</summary>
    public Vector4 CullingSphere;

    /// <summary>The light's forward axis (unit length).</summary>
    public Vector3 LightForward;

    /// <summary>Directional slices keep casters anywhere on the light's side of the sphere; spot slices only those in it.</summary>
    public bool Directional;

    public readonly Vector3 SphereCenter => new(CullingSphere.X, CullingSphere.Y, CullingSphere.Z);

    public readonly float SphereRadius => CullingSphere.W;

    /// <summary>
    /// Whether a caster with these world bounds may shadow something inside the sphere. Directional light travels
    /// along <see cref="LightForward"/>, so a caster counts when it lies in the cylinder swept from the sphere toward
    /// the light and is not wholly beyond the sphere.
    /// </summary>
    public readonly bool MayCastInto(in Bounds casterBounds)
    {
        var r = CullingSphere.W;
        if (!(r > 0f))
            return false;
        var c = SphereCenter;
        var casterRadius = casterBounds.Extents.Length();
        var d = casterBounds.Center - c;
        if (!Directional)
            return casterBounds.SqrDistance(c) <= r * r;
        var along = Vector3.Dot(d, LightForward);
        if (along - casterRadius > r)
            return false;
        var lateral = d - along * LightForward;
        var reach = r + casterRadius;
        return lateral.LengthSquared() <= reach * reach;
    }
}
