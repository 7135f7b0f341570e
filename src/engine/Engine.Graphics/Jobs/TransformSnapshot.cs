using System.Numerics;

namespace Engine.Graphics;

/// <summary>A transform's world pose, read on the main thread for jobs on other threads.</summary>
public readonly record struct TransformSnapshot(Vector3 Position, Quaternion Rotation, Vector3 LossyScale, bool IsValid);
