using System.Globalization;

namespace Corvid.Utility.Serialization;

/// <summary>
/// A 32-bit integer as 1 to 5 bytes, seven bits per byte, least significant group first. A negative value is
/// encoded as its unsigned 32-bit pattern, so it always takes five bytes (never protobuf's ten).
/// </summary>
public static class Varint
{
    public const int MAX_BYTES = 5;

    private const string NoRoom = "Varint: Error writing value - not enough room in buffer provided.  Value not encoded";
    private const string EmptyInput = "Varint: Error reading value - null or zero length input buffer supplied.  Value not decoded.";

    private static readonly bool s_log = false;

    public static int Size(int val)
    {
        uint v = (uint)val;
        if (v < 1u << 7)
        {
            return 1;
        }

        if (v < 1u << 14)
        {
            return 2;
        }

        if (v < 1u << 21)
        {
            return 3;
        }

        return v < 1u << 28 ? 4 : 5;
    }

    public static byte[] Write(int val)
    {
        var result = new byte[Size(val)];
        Encode(result, (uint)val);
        return result;
    }

    /// <summary>
    /// Writes at <paramref name="startIndex"/>. When the value does not fit, the target is left as it was,
    /// a line is logged and <paramref name="endIndex"/> equals <paramref name="startIndex"/>.
    /// </summary>
    public static void Write(byte[]? target, int startIndex, out int endIndex, int val) =>
        Write(target.AsSpan(), startIndex, out endIndex, val);

    public static void Write(Span<byte> target, int startIndex, out int endIndex, int val)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(startIndex);
        int size = Size(val);
        if (startIndex > target.Length - size)
        {
            DLog.Log(NoRoom);
            endIndex = startIndex;
            return;
        }

        Encode(target.Slice(startIndex, size), (uint)val);
        endIndex = startIndex + size;
        if (s_log)
        {
            DLog.Log(string.Format(CultureInfo.InvariantCulture, "Varint: Wrote value {0} in {1} bytes", val, size));
        }
    }

    public static int Read(byte[]? input) => Read(input.AsSpan(), 0, out _);

    /// <summary>
    /// Decodes the varint at <paramref name="startIndex"/>. An empty input logs an error and yields 0. A value
    /// that runs past the end of the input, or past five bytes, is an <see cref="ArgumentOutOfRangeException"/>;
    /// nothing outside the input is read.
    /// </summary>
    public static int Read(ReadOnlySpan<byte> input, int startIndex, out int endIndex)
    {
        if (input.IsEmpty)
        {
            DLog.LogError(EmptyInput);
            endIndex = startIndex;
            return 0;
        }

        ArgumentOutOfRangeException.ThrowIfNegative(startIndex);
        uint result = 0;
        int index = startIndex;
        for (int shift = 0; shift < 7 * MAX_BYTES; shift += 7)
        {
            if (index >= input.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(input), "Varint: the value runs past the end of the input.");
            }

            byte b = input[index++];

            // Bits beyond bit 31 fall off the left; the shift never reaches 32, which C# would mask to 0.
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                endIndex = index;
                if (s_log)
                {
                    DLog.Log(string.Format(CultureInfo.InvariantCulture, "Varint: Read value {0} from {1} bytes", (int)result, index - startIndex));
                }

                return (int)result;
            }
        }

        throw new ArgumentOutOfRangeException(nameof(input), "Varint: the value is longer than five bytes.");
    }

    private static void Encode(Span<byte> target, uint v)
    {
        int i = 0;
        while (v >= 0x80)
        {
            target[i++] = (byte)(v | 0x80);
            v >>= 7;
        }

        target[i] = (byte)v;
    }
}
