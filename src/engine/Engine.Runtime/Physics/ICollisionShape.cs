using System.Numerics;

namespace Engine;

/// <summary>
/// What the collision index asks of a shape, in world space. The engine's colliders are these; a shape that lives
/// elsewhere (a heightfield terrain, a world's ground) implements it and joins with <see cref="Physics.Add"/>.
/// Directions passed in are unit length; distances are along them.
/// </summary>
public interface ICollisionShape
{
    /// <summary>World box around the shape; <see cref="CollisionBounds.Infinite"/> for shapes without a bound.</summary>
    CollisionBounds Bounds { get; }

    /// <summary>Object layer, matched against the queries' layer masks.</summary>
    int Layer { get; }

    /// <summary>The first point within <paramref name="maxDistance"/>; distance 0 when the ray starts inside.</summary>
    bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out ShapeHit hit);

    /// <summary>The first contact of a sphere swept along the direction; distance 0 when it starts overlapping.</summary>
    bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out ShapeHit hit);

    /// <summary>
    /// Whether a sphere overlaps the shape, and then the direction that separates them (out of the shape) and how
    /// far the sphere must move along it.
    /// </summary>
    bool SphereContact(Vector3 centre, float radius, out Vector3 normal, out float depth);
}
