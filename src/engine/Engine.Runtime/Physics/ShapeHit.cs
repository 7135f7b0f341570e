using System.Numerics;

namespace Engine;

/// <summary>Where a ray or a swept sphere met a shape: the surface point, its outward normal and the travel.</summary>
public readonly record struct ShapeHit(Vector3 Point, Vector3 Normal, float Distance);
