using System.Buffers.Binary;
using Corvid.Utility.Buffer;

namespace DevServer.Game.World;

/// <summary>Little-endian ints, the state encoding of every object of the toy world.</summary>
internal static class WorldState
{
    public static void Write(ByteBufferWriter<byte> buffer, int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(buffer.GetSpan(4), value);
        buffer.Advance(4);
    }

    /// <summary>The ints of a state written by <see cref="Write"/>; bad lengths are refused, as bytes from a peer must be.</summary>
    public static ReadOnlySpan<byte> Expect(ByteBufferWriter<byte> buffer, int count)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (buffer.WrittenCount != count * 4)
        {
            throw new FormatException("expected " + (count * 4) + " bytes of state, got " + buffer.WrittenCount);
        }

        return buffer.WrittenSpan;
    }

    public static int Read(ReadOnlySpan<byte> state, int index) => BinaryPrimitives.ReadInt32LittleEndian(state[(index * 4)..]);
}
