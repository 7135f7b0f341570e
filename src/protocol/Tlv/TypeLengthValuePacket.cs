using System.Buffers.Binary;
using System.Text;
using Quillmoor.LoggerModule.Runtime;

namespace PlexwireHelper;

/// <summary>
/// The byte-packed packet form. Little-endian throughout, texts UTF-8, lengths in bytes:
/// magic (1), version (1), mask (2), sequence (4), metadata block length M (2), M bytes of entries (key length 2,
/// key, value length 2, value), message block length N (2), N bytes of messages (URI length 1, URI, passthrough
/// length 1, passthrough, payload length 2, payload).
/// </summary>
public class TypeLengthValuePacket
{
    private static readonly LazyLogger s_logger = new("TypeLengthValuePacket");
    private static readonly UTF8Encoding s_utf8 = new(false, true);

    public byte Magic = 0xCC;

    public byte Ver = 1;

    public ushort Mask;

    public uint Sequence;

    /// <summary>Metadata of the whole packet, in the order its keys were first set.</summary>
    public OrderedDictionary<string, string> Metadatas = new();

    public List<RawProto> MessageList = new();

    public void SetMetaData(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        Metadatas[key] = value;
    }

    public void AddProto(RawProto proto)
    {
        ArgumentNullException.ThrowIfNull(proto);
        MessageList.Add(proto);
    }

    public void SetMaskEncrypt() => Mask |= TypeLengthValueUtils.FLAG_ENCRYPT;

    public void SetMaskCompress() => Mask |= TypeLengthValueUtils.FLAG_COMPRESS;

    /// <summary>Empties the stream and writes the packet; false (with an error line) when a field's limit is exceeded, leaving a partial packet that must not be sent.</summary>
    public bool WriteTo(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Position = 0;
        stream.SetLength(0);
        Span<byte> head = stackalloc byte[8];
        head[0] = Magic;
        head[1] = Ver;
        BinaryPrimitives.WriteUInt16LittleEndian(head[2..], Mask);
        BinaryPrimitives.WriteUInt32LittleEndian(head[4..], Sequence);
        stream.Write(head);

        long m = 0;
        foreach (var (key, value) in Metadatas)
            m += s_utf8.GetByteCount(key) + s_utf8.GetByteCount(value) + 4;
        if (m > ushort.MaxValue)
        {
            s_logger.Value?.ErrorFormat("TypeLengthValuePacket write error: metadata overflow, size={0}", m);
            return false;
        }
        WriteU16(stream, (int)m);
        foreach (var (key, value) in Metadatas)
        {
            WriteText16(stream, key);
            WriteText16(stream, value);
        }

        long n = 0;
        foreach (var proto in MessageList)
            n += s_utf8.GetByteCount(proto.MsgUri ?? string.Empty) + s_utf8.GetByteCount(proto.Passthrough ?? string.Empty) + (proto.RawData?.Length ?? 0) + 4;
        if (n > ushort.MaxValue)
        {
            s_logger.Value?.ErrorFormat("TypeLengthValuePacket write error: message overflow, size={0}", n);
            return false;
        }
        WriteU16(stream, (int)n);
        // Both texts of a message are at most 255 bytes once encoded, so they are encoded on the stack.
        Span<byte> text = stackalloc byte[byte.MaxValue];
        foreach (var proto in MessageList)
        {
            if (!TryWriteText8(stream, proto.MsgUri ?? string.Empty, text))
            {
                s_logger.Value?.Error("TypeLengthValuePacket write error: proto uri overflow, uri=" + proto.MsgUri);
                return false;
            }
            if (!TryWriteText8(stream, proto.Passthrough ?? string.Empty, text))
            {
                s_logger.Value?.Error("TypeLengthValuePacket write error: proto passthrough overflow, passthrough=" + proto.Passthrough);
                return false;
            }
            var payload = proto.RawData ?? [];
            WriteU16(stream, payload.Length);
            stream.Write(payload);
        }
        return true;
    }

    private static bool TryWriteText8(Stream stream, string value, Span<byte> scratch)
    {
        if (s_utf8.GetByteCount(value) > byte.MaxValue)
            return false;
        var n = s_utf8.GetBytes(value, scratch);
        stream.WriteByte((byte)n);
        stream.Write(scratch[..n]);
        return true;
    }

    /// <summary>
    /// Parses a packet. Magic and version are taken as they come. Every length is checked against the block it
    /// belongs to and against the data, so a truncated or inconsistent packet fails with
    /// <see cref="InvalidDataException"/> instead of reading past its end; a repeated metadata key or text that is not
    /// UTF-8 fails the same way.
    /// </summary>
    public static TypeLengthValuePacket ReadFrom(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var data = bytes.AsSpan();
        if (data.Length < 10)
            throw new InvalidDataException($"A TLV packet needs at least 10 bytes, this one has {data.Length}.");
        var packet = new TypeLengthValuePacket
        {
            Magic = data[0],
            Ver = data[1],
            Mask = BinaryPrimitives.ReadUInt16LittleEndian(data[2..]),
            Sequence = BinaryPrimitives.ReadUInt32LittleEndian(data[4..]),
        };
        var m = BinaryPrimitives.ReadUInt16LittleEndian(data[8..]);
        var metaEnd = 10 + m;
        if (metaEnd + 2 > data.Length)
            throw new InvalidDataException($"The TLV metadata block of {m} bytes runs past the packet's {data.Length} bytes.");
        var p = 10;
        while (p < metaEnd)
        {
            var key = ReadText16(data, ref p, metaEnd);
            var value = ReadText16(data, ref p, metaEnd);
            if (!packet.Metadatas.TryAdd(key, value))
                throw new InvalidDataException("The TLV metadata repeats the key " + key + ".");
        }
        var n = BinaryPrimitives.ReadUInt16LittleEndian(data[metaEnd..]);
        p = metaEnd + 2;
        var end = p + n;
        if (end > data.Length)
            throw new InvalidDataException($"The TLV message block of {n} bytes runs past the packet's {data.Length} bytes.");
        while (p < end)
        {
            var uri = ReadText8(data, ref p, end);
            var passthrough = ReadText8(data, ref p, end);
            var length = ReadU16(data, ref p, end);
            if (p + length > end)
                throw new InvalidDataException($"A TLV payload of {length} bytes runs past its message block.");
            packet.MessageList.Add(new RawProto { MsgUri = uri, Passthrough = passthrough, RawData = data.Slice(p, length).ToArray() });
            p += length;
        }
        return packet;
    }

    private static void WriteU16(Stream stream, int value)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)value);
        stream.Write(b);
    }

    private static void WriteText16(Stream stream, string text)
    {
        var bytes = s_utf8.GetBytes(text);
        WriteU16(stream, bytes.Length);
        stream.Write(bytes);
    }

    private static ushort ReadU16(ReadOnlySpan<byte> data, ref int p, int end)
    {
        if (p + 2 > end)
            throw new InvalidDataException("A TLV length runs past its block.");
        var value = BinaryPrimitives.ReadUInt16LittleEndian(data[p..]);
        p += 2;
        return value;
    }

    private static string ReadText16(ReadOnlySpan<byte> data, ref int p, int end)
    {
        var length = ReadU16(data, ref p, end);
        if (p + length > end)
            throw new InvalidDataException($"A TLV text of {length} bytes runs past its block.");
        var text = Text(data, p, length);
        p += length;
        return text;
    }

    private static string ReadText8(ReadOnlySpan<byte> data, ref int p, int end)
    {
        if (p + 1 > end)
            throw new InvalidDataException("A TLV length runs past its block.");
        int length = data[p++];
        if (p + length > end)
            throw new InvalidDataException($"A TLV text of {length} bytes runs past its block.");
        var text = Text(data, p, length);
        p += length;
        return text;
    }

    // Bad text is a malformed packet like any other, not an argument error of the decoder.
    private static string Text(ReadOnlySpan<byte> data, int p, int length)
    {
        try
        {
            return s_utf8.GetString(data.Slice(p, length));
        }
        catch (DecoderFallbackException e)
        {
            throw new InvalidDataException($"A TLV text at byte {p + Math.Max(0, e.Index)} is not UTF-8.", e);
        }
    }
}
