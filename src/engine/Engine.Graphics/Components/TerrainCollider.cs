using System.Numerics;

namespace Engine;

/// <summary>The heightfield of a <see cref="Engine.TerrainData"/> for ray casts, placed by its object's transform.</summary>
public sealed class TerrainCollider : Behaviour
{
    public TerrainData? TerrainData;

    /// <summary>
    /// The first point where a world ray meets the surface (at full detail) within <paramref name="maxDistance"/>
    /// world units; false without data, when disabled, or when the ray misses.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out TerrainHit hit)
    {
        hit = default;
        if (TerrainData is not { } d || !d.IsAlive() || !IsActiveAndEnabled || direction == Vector3.Zero)
            return false;
        var dir = Vector3.Normalize(direction);
        var t = Transform;
        var localOrigin = t.InverseTransformPoint(origin);
        var localEnd = t.InverseTransformPoint(origin + dir * MathF.Min(maxDistance, 1e7f));
        var localDir = localEnd - localOrigin;
        var len = localDir.Length();
        if (!(len > 0))
            return false;
        localDir /= len;
        if (!d.Raycast(localOrigin, localDir, len, out var dist, out var n))
            return false;
        var point = t.TransformPoint(localOrigin + localDir * dist);
        hit = new TerrainHit(point, Vector3.Normalize(t.TransformDirection(n)), Vector3.Distance(origin, point));
        return true;
    }
}
