using System.Numerics;
using Engine;

namespace ZK_Terrain;

/// <summary>An axis-aligned box in its object's local space that interaction and camera ray tests hit.</summary>
public sealed class BoxCollider : Behaviour
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;
}
