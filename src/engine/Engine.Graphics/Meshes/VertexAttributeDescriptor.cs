/*
 * Describes one vertex attribute by input, component format and component count, and derives its
 * byte size and integer kind from these.
 */
namespace Engine.Graphics;

/// <summary>One attribute of an interleaved vertex layout; attributes lie in the order given.</summary>
public readonly record struct VertexAttributeDescriptor(
    VertexAttribute Attribute,
    VertexAttributeFormat Format = VertexAttributeFormat.Float32,
    int Dimension = 3)
{
    /// <summary>
    /// Three Float32 components take 12 bytes and four UNorm8 take 4. The last arm stands for the
    /// 8-bit formats, so a wider new format needs its own case.
    /// </summary>
    public int SizeInBytes => Dimension * Format switch
    {
        VertexAttributeFormat.Float32 or VertexAttributeFormat.UInt32 or VertexAttributeFormat.SInt32 => 4,
        VertexAttributeFormat.Float16 or VertexAttributeFormat.UNorm16 or VertexAttributeFormat.SNorm16
            or VertexAttributeFormat.UInt16 or VertexAttributeFormat.SInt16 => 2,
        _ => 1,
    };

    /// <summary>
    /// UNorm and SNorm formats give false, like the floats.
    /// </summary>
    public bool IsInteger => Format is VertexAttributeFormat.UInt8 or VertexAttributeFormat.SInt8 or VertexAttributeFormat.UInt16
        or VertexAttributeFormat.SInt16 or VertexAttributeFormat.UInt32 or VertexAttributeFormat.SInt32;
}
