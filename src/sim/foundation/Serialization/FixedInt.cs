/*
 * Stores an int at an offset in a byte array with a width that does not depend on the value,
 * unlike Varint. The shorter overloads delegate to the full ones, starting at 0 or discarding the
 * end index. That end index is the offset for the next value, so calls can be chained.
 */
using System.Buffers.Binary;

namespace Corvid.Utility.Serialization;

/// <summary>A 32-bit integer as exactly four bytes, little-endian.</summary>
public static class FixedInt
{
    private const int Size = 4;

    private const string NoRoom = "Varint: Error writing value in fixed encoding - not enough room in buffer provided.  Value not encoded.";
    private const string TooShort = "Varint: Error reading value with fixed encoding - buffer is null or too short.  Value not decoded.";

    public static void Write(byte[]? target, int val) => Write(target, 0, out _, val);

    /// <summary>When the four bytes do not fit, logs a line and leaves <paramref name="endIndex"/> at <paramref name="startIndex"/>.</summary>
    public static void Write(byte[]? target, int startIndex, out int endIndex, int val)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(startIndex);
        // Subtracting from the length avoids overflow of a large index. A 10-byte array accepts
        // starts 0 to 6; one shorter than 4 bytes gives a negative limit and accepts none.
        if (target is null || startIndex > target.Length - Size)
        {
            DLog.Log(NoRoom);
            endIndex = startIndex;
            return;
        }

        BinaryPrimitives.WriteInt32LittleEndian(target.AsSpan(startIndex, Size), val);
        endIndex = startIndex + Size;
    }

    public static int Read(byte[]? input) => Read(input, 0, out _);

    public static int Read(byte[]? input, int readIndex) => Read(input, readIndex, out _);

    /// <summary>
    /// A failed read returns 0, which is also a valid value; only an unchanged endIndex tells them
    /// apart.
    /// </summary>
    public static int Read(byte[]? input, int startIndex, out int endIndex)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(startIndex);
        if (input is null || startIndex > input.Length - Size)
        {
            DLog.LogError(TooShort);
            endIndex = startIndex;
            return 0;
        }

        endIndex = startIndex + Size;
        return BinaryPrimitives.ReadInt32LittleEndian(input.AsSpan(startIndex, Size));
    }
}
