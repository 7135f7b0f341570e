using System.Numerics;

namespace Engine;

/// <summary>Where a ray met a terrain: the world point, the surface normal there and the distance from the ray's origin.</summary>
public readonly record struct TerrainHit(Vector3 Point, Vector3 Normal, float Distance);
