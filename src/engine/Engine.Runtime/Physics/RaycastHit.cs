using System.Numerics;

namespace Engine;

/// <summary>A cast's nearest hit: the shape met, and the collider component when the shape is one.</summary>
public readonly record struct RaycastHit(ICollisionShape Shape, Vector3 Point, Vector3 Normal, float Distance)
{
    public Collider? Collider => Shape as Collider;
}
