using System.Numerics;

namespace Engine.Graphics;

/// <summary>A reflection probe whose box reaches the view volume, with what per-object reflection data needs.</summary>
public readonly record struct VisibleReflectionProbe(ReflectionProbe Probe, Bounds Bounds, Texture? Texture, int Importance, float BlendDistance,
    bool BoxProjection, Vector4 HdrDecode);
