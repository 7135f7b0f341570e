/*
 * Tags which field of a stored property value holds its data.
 */
namespace Engine.Graphics;

internal enum PropertyKind : byte
{
    /// <summary>
    /// Zero, so a default PropertyValue, as a failed lookup yields, has this kind.
    /// </summary>
    None,
    Float,
    Int,
    Vector,
    Color,
    Matrix,
    Texture,
    Buffer,
    FloatArray,
    VectorArray,
    MatrixArray,
}
