using System.Numerics;

namespace Engine.Graphics;

/// <summary>One shadow split: the world sphere (xyz centre, w radius) whose casters it draws; w 0 or less means all.</summary>
public readonly record struct ShadowSplitData(Vector4 CullingSphere);
