using System.Numerics;

namespace Engine.Graphics;

/// <summary>One shader property value; scalars and vectors live in <see cref="Vector"/>.</summary>
internal struct PropertyValue
{
    public PropertyKind Kind;
    public Vector4 Vector;
    public Matrix4x4 Matrix;
    public object? Object;
    public int Count;
}
