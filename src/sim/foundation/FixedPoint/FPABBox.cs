using FixedMath;

namespace Corvid.Utility.FixedPoint;

/// <summary>
/// An axis-aligned box whose <see cref="Position"/> is the centre of its bottom face. Only the constructor and
/// the <see cref="Position"/> setter keep the other vectors consistent.
/// </summary>
public class FPABBox
{
    private static readonly FP s_two = 2;

    private FPVector m_position;

    public FPABBox(FPVector size)
    {
        Size = size;
        Extents = size / s_two;
    }

    public FPVector Size { get; set; }

    public FPVector Extents { get; set; }

    public FPVector Center { get; set; }

    public FPVector MinPos { get; set; }

    public FPVector MaxPos { get; set; }

    public FPVector Position
    {
        get => m_position;
        set
        {
            m_position = value;
            Center = new FPVector(value.x, value.y + Size.y / s_two, value.z);
            MinPos = Center - Extents;
            MaxPos = Center + Extents;
        }
    }

    /// <summary>True when the point lies inside the box or on a face.</summary>
    public bool Contains(FPVector point) =>
        MinPos.x <= point.x && point.x <= MaxPos.x
        && MinPos.y <= point.y && point.y <= MaxPos.y
        && MinPos.z <= point.z && point.z <= MaxPos.z;

    /// <summary>True when the boxes overlap or touch on all three axes: an intersection test.</summary>
    public bool Contains(FPABBox other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return MinPos.x <= other.MaxPos.x && other.MinPos.x <= MaxPos.x
            && MinPos.y <= other.MaxPos.y && other.MinPos.y <= MaxPos.y
            && MinPos.z <= other.MaxPos.z && other.MinPos.z <= MaxPos.z;
    }

    /// <summary>The height of the top face.</summary>
    public FP GetHeight() => MaxPos.y;
}
