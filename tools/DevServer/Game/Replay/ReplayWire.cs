using System.Buffers.Binary;
using System.Text;
using Corvid.Utility.Buffer;

namespace DevServer.Game.Replay;

/// <summary>
/// The little-endian encoding of the replay service's messages: ints, doubles, short length-prefixed UTF-8 names
/// and a byte tail. Reading refuses anything that does not fit, as bytes from a peer must be.
/// </summary>
internal static class ReplayWire
{
    /// <summary>The longest replay name, in UTF-8 bytes.</summary>
    public const int MaxNameBytes = 64;

    public static void WriteInt(ByteBufferWriter<byte> buffer, int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(buffer.GetSpan(4), value);
        buffer.Advance(4);
    }

    public static void WriteDouble(ByteBufferWriter<byte> buffer, double value)
    {
        BinaryPrimitives.WriteDoubleLittleEndian(buffer.GetSpan(8), value);
        buffer.Advance(8);
    }

    public static void WriteName(ByteBufferWriter<byte> buffer, string name)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(name);
        if (bytes.Length > MaxNameBytes)
        {
            throw new ArgumentException("A replay name holds at most " + MaxNameBytes + " UTF-8 bytes.", nameof(name));
        }

        WriteInt(buffer, bytes.Length);
        WriteBytes(buffer, bytes);
    }

    public static void WriteBytes(ByteBufferWriter<byte> buffer, ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty)
        {
            return;
        }

        bytes.CopyTo(buffer.GetSpan(bytes.Length));
        buffer.Advance(bytes.Length);
    }

    /// <summary>Reads the fields in order; every read past the end raises <see cref="FormatException"/>.</summary>
    public ref struct Reader
    {
        private readonly ReadOnlySpan<byte> m_bytes;
        private int m_position;

        public Reader(ByteBufferWriter<byte> buffer)
        {
            ArgumentNullException.ThrowIfNull(buffer);
            m_bytes = buffer.WrittenSpan;
            m_position = 0;
        }

        public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

        public double Double() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

        public string Name()
        {
            int length = Int();
            if (length < 0 || length > MaxNameBytes)
            {
                throw new FormatException("replay name of " + length + " bytes");
            }

            return Encoding.UTF8.GetString(Take(length));
        }

        public byte[] Rest()
        {
            byte[] rest = m_bytes[m_position..].ToArray();
            m_position = m_bytes.Length;
            return rest;
        }

        private ReadOnlySpan<byte> Take(int count)
        {
            if (count > m_bytes.Length - m_position)
            {
                throw new FormatException("replay message ends early");
            }

            ReadOnlySpan<byte> span = m_bytes.Slice(m_position, count);
            m_position += count;
            return span;
        }
    }
}
