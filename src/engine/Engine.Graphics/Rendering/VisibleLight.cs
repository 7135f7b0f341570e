using System.Numerics;

namespace Engine.Graphics;

/// <summary>A light that reaches the view volume, with the values shaders need.</summary>
public readonly record struct VisibleLight(Light Light, LightType Type, Color FinalColor, Matrix4x4 LocalToWorld, float Range, float SpotAngle);
