using System.Buffers.Binary;
using Corvid.Utility.Buffer;

namespace CorvidGameplay.Town;

/// <summary>
/// The shared town's wire: object types of the game server's town room and the encoding of their state
/// (little-endian ints). Positions travel in millimetres and headings in hundredths of a degree, so both ends
/// agree on every value without floating-point formats on the wire.
/// </summary>
public static class TownWire
{
    /// <summary>A player's position and heading, sent as an input; the first one joins the town.</summary>
    public const int MoveTypeId = 9201;

    /// <summary>An avatar the server replicates to a client while that client's player sees it.</summary>
    public const int AvatarTypeId = 9202;

    public static int ToMillimetres(float metres) => (int)MathF.Round(Math.Clamp(metres, -2_000_000f, 2_000_000f) * 1000f);

    public static float ToMetres(int millimetres) => millimetres / 1000f;

    /// <summary>A heading in degrees, folded into [0, 360) and kept to a hundredth of a degree.</summary>
    public static int ToCentidegrees(float degrees)
    {
        if (!float.IsFinite(degrees))
        {
            return 0;
        }

        int value = (int)MathF.Round(degrees * 100f) % 36000;
        return value < 0 ? value + 36000 : value;
    }

    internal static void Write(ByteBufferWriter<byte> buffer, int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(buffer.GetSpan(4), value);
        buffer.Advance(4);
    }

    /// <summary>The ints of a state; a state of another length is refused, as bytes from a peer must be.</summary>
    internal static ReadOnlySpan<byte> Expect(ByteBufferWriter<byte> buffer, int count)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (buffer.WrittenCount != count * 4)
        {
            throw new FormatException("expected " + (count * 4) + " bytes of town state, got " + buffer.WrittenCount);
        }

        return buffer.WrittenSpan;
    }

    internal static int Read(ReadOnlySpan<byte> state, int index) => BinaryPrimitives.ReadInt32LittleEndian(state[(index * 4)..]);
}
