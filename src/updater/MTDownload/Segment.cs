/*
 * Carries a start and end offset between the planner, which cuts a file into ranges, and the
 * record check, which compares them with saved ones.
 */
namespace Quillmoor.AppUpdaterLib.Runtime.MTDownload;

/// <summary>One planned byte range; the end is exclusive.</summary>
public readonly struct Segment : IEquatable<Segment>
{
    private readonly long mStartPosition;
    private readonly long mEndPosition;

    /// <summary>
    /// Nothing is checked here; a 0-byte file yields 0 to 0.
    /// </summary>
    public Segment(long start, long end)
    {
        mStartPosition = start;
        mEndPosition = end;
    }

    public long StartPosition => mStartPosition;

    /// <summary>
    /// Neighbours share this number: 250000 bytes in two give [0, 125000) and [125000, 250000).
    /// </summary>
    public long EndPosition => mEndPosition;

    public bool Equals(Segment other) => mStartPosition == other.mStartPosition && mEndPosition == other.mEndPosition;

    public override bool Equals(object? obj) => obj is Segment other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(mStartPosition, mEndPosition);

    public static bool operator ==(Segment left, Segment right) => left.Equals(right);

    public static bool operator !=(Segment left, Segment right) => !left.Equals(right);

    public override string ToString() => "[" + mStartPosition + ", " + mEndPosition + ")";
}
