/*
 * Translates between frame bytes and WirePacket for two wire forms. Read picks the form from the
 * first two bytes, and the chosen reader takes the packet apart and passes each payload through
 * the PayloadCodec with the packet's encryption and compression flags. Write goes the other way:
 * it encodes the payloads first, then hands them to the writer that matches packet.Tlv, so a reply
 * keeps the form its packet names. The TLV helpers share a cursor passed by reference, and each
 * checks it against the end of the enclosing block before reading. The class keeps no state
 * between calls.
 */
using System.Buffers.Binary;
using System.Text;
using Google.Protobuf;
using netutils;

namespace DevServer.Plexwire;

/// <summary>
/// Packets of both Plexwire forms as the gate reads and writes them. A frame body that starts with the TLV magic
/// and version (CC 01) is a TLV packet, anything else a protobuf RawPacket. Malformed input throws
/// <see cref="InvalidDataException"/>; the caller drops the packet.
/// </summary>
public static class PacketFormat
{
    private const ushort MaskEncrypt = 0x08;
    private const ushort MaskProtobuf = 0x20;
    /// <summary>
    /// Covers two bits: reading treats either one as compressed, writing sets both.
    /// </summary>
    private const ushort MaskCompress = 0xC0;

    /// <summary>
    /// Emits no byte order mark and throws on invalid bytes, which Text relies on to reject bad
    /// input instead of getting replacement characters.
    /// </summary>
    private static readonly UTF8Encoding s_utf8 = new(false, true);

    /// <summary>
    /// The two forms can't be confused: as a protobuf tag, CC 01 is the varint 204, field 25 with
    /// wire type 4 (end group), which cannot open a message.
    /// </summary>
    public static bool LooksLikeTlv(ReadOnlySpan<byte> frame) => frame.Length >= 2 && frame[0] == 0xCC && frame[1] == 1;

    public static WirePacket Read(ReadOnlySpan<byte> frame, PayloadCodec codec) => LooksLikeTlv(frame) ? ReadTlv(frame, codec) : ReadRaw(frame, codec);

    public static WirePacket ReadRaw(ReadOnlySpan<byte> frame, PayloadCodec codec)
    {
        RawPacket packet;
        try
        {
            packet = RawPacket.Parser.ParseFrom(frame);
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new InvalidDataException("Not a RawPacket: " + e.Message, e);
        }
        // Metadata is a flat list of alternating keys and values, so an odd count would leave a
        // key without its value and make the loop below index past the end.
        if (packet.Metadata.Count % 2 != 0)
            throw new InvalidDataException($"The packet's metadata holds {packet.Metadata.Count} entries, not pairs.");
        var metadata = new Dictionary<string, string>();
        // A repeated key keeps its last value here, whereas ReadTlv rejects the packet.
        for (var i = 0; i < packet.Metadata.Count; i += 2)
            metadata[packet.Metadata[i]] = packet.Metadata[i + 1];
        // Any non-empty value turns the flag on, even "0"; a missing key or an empty value leaves
        // it off.
        var encrypted = metadata.TryGetValue("__encrypt", out var e1) && e1.Length > 0;
        var compressed = metadata.TryGetValue("__compress", out var c1) && c1.Length > 0;
        var messages = packet.RawAny.Select(a => new WireMessage(a.Uri, a.PassThrough, codec.Read(a.Raw.ToByteArray(), encrypted, compressed))).ToList();
        return new WirePacket { Tlv = false, Sequence = packet.SequenceID, Metadata = metadata, Messages = messages };
    }

    public static WirePacket ReadTlv(ReadOnlySpan<byte> frame, PayloadCodec codec)
    {
        var data = frame;
        // The minimum is 8 bytes of magic, version, mask and sequence plus two 2-byte block
        // lengths, which is a packet with both blocks empty.
        if (data.Length < 12)
            throw new InvalidDataException($"A TLV packet of {data.Length} bytes is shorter than its header.");
        var mask = BinaryPrimitives.ReadUInt16LittleEndian(data[2..]);
        var sequence = BinaryPrimitives.ReadUInt32LittleEndian(data[4..]);
        // The wire field is unsigned but WirePacket holds an int, so larger values are refused
        // here rather than turning negative in the cast below.
        if (sequence > int.MaxValue)
            throw new InvalidDataException($"The TLV sequence {sequence} is out of range.");
        int p = 8;
        var metaLength = U16(data, ref p, data.Length);
        var metaEnd = p + metaLength;
        // The extra 2 reserves room for the message block's length. In a 12-byte frame with no
        // metadata, metaEnd is 10 and 10 + 2 just fits.
        if (metaEnd + 2 > data.Length)
            throw new InvalidDataException("The TLV metadata block runs past the packet.");
        var metadata = new Dictionary<string, string>();
        while (p < metaEnd)
        {
            // The inner U16 runs before Text and moves the same cursor, so Text starts right after
            // the length it is given. Both stop at metaEnd, which keeps a bad length from reaching
            // into the message block.
            var key = Text(data, ref p, metaEnd, U16(data, ref p, metaEnd));
            var value = Text(data, ref p, metaEnd, U16(data, ref p, metaEnd));
            if (!metadata.TryAdd(key, value))
                throw new InvalidDataException("The TLV metadata repeats the key " + key + ".");
        }
        var messageLength = U16(data, ref p, data.Length);
        var end = p + messageLength;
        // Bytes after the message block are tolerated; only a block that runs past the frame is an
        // error.
        if (end > data.Length)
            throw new InvalidDataException("The TLV message block runs past the packet.");
        var encrypted = (mask & MaskEncrypt) != 0;
        var compressed = (mask & MaskCompress) != 0;
        var messages = new List<WireMessage>();
        // Each message is a URI and a passthrough with 1-byte lengths, then a payload with a
        // 2-byte length. The flags come from the header, so they apply to every payload alike.
        while (p < end)
        {
            var uri = Text(data, ref p, end, U8(data, ref p, end));
            var passthrough = Text(data, ref p, end, U8(data, ref p, end));
            var length = U16(data, ref p, end);
            if (p + length > end)
                throw new InvalidDataException("A TLV payload runs past its block.");
            messages.Add(new WireMessage(uri, passthrough, codec.Read(data.Slice(p, length).ToArray(), encrypted, compressed)));
            p += length;
        }
        return new WirePacket { Tlv = true, Sequence = (int)sequence, Metadata = metadata, Messages = messages };
    }

    /// <summary>Encodes a reply packet with the gate's own payload settings.</summary>
    public static byte[] Write(WirePacket packet, PayloadCodec codec, ReplyFlags flags)
    {
        // Without a key the reply must not announce encryption, whatever the flags ask for.
        var announceEncrypt = flags.Encrypt && codec.HasKey;
        // The announcement is packet-wide while exemption and compression are chosen per URI, so
        // the codec gets both. The list keeps message order, because the writers pair payloads[i]
        // with Messages[i].
        var payloads = packet.Messages
            .Select(m => codec.Write(m.Body, announceEncrypt, !flags.IsEncryptExempt(m.Uri), flags.AnnounceCompress, flags.CompressionFor(m.Uri)))
            .ToList();
        return packet.Tlv ? WriteTlv(packet, payloads, announceEncrypt, flags.AnnounceCompress) : WriteRaw(packet, payloads, announceEncrypt, flags.AnnounceCompress);
    }

    private static byte[] WriteRaw(WirePacket packet, List<byte[]> payloads, bool encrypt, bool compress)
    {
        var raw = new RawPacket { Version = 1, SequenceID = packet.Sequence };
        foreach (var (key, value) in packet.Metadata)
        {
            raw.Metadata.Add(key);
            raw.Metadata.Add(value);
        }
        // The flags are added after the packet's own pairs and in the form ReadRaw looks for; each
        // adds two entries, so the count stays even.
        if (encrypt)
            raw.Metadata.Add(["__encrypt", "1"]);
        if (compress)
            raw.Metadata.Add(["__compress", "1"]);
        for (var i = 0; i < packet.Messages.Count; i++)
            raw.RawAny.Add(new RawAny { Uri = packet.Messages[i].Uri, PassThrough = packet.Messages[i].Passthrough, Raw = ByteString.CopyFrom(payloads[i]) });
        return raw.ToByteArray();
    }

    private static byte[] WriteTlv(WirePacket packet, List<byte[]> payloads, bool encrypt, bool compress)
    {
        using var output = new MemoryStream();
        ushort mask = MaskProtobuf;
        if (encrypt)
            mask |= MaskEncrypt;
        if (compress)
            mask |= MaskCompress;
        Span<byte> head = stackalloc byte[8];
        head[0] = 0xCC;
        head[1] = 1;
        BinaryPrimitives.WriteUInt16LittleEndian(head[2..], mask);
        BinaryPrimitives.WriteUInt32LittleEndian(head[4..], (uint)packet.Sequence);
        output.Write(head);
        // Both blocks are built in memory first, because their lengths go in front of their
        // contents.
        var meta = new MemoryStream();
        foreach (var (key, value) in packet.Metadata)
        {
            WriteText16(meta, key);
            WriteText16(meta, value);
        }
        var body = new MemoryStream();
        for (var i = 0; i < packet.Messages.Count; i++)
        {
            WriteText8(body, packet.Messages[i].Uri);
            WriteText8(body, packet.Messages[i].Passthrough);
            WriteU16(body, payloads[i].Length);
            body.Write(payloads[i]);
        }
        // This check also covers the 2-byte lengths inside the blocks: a payload of 70000 bytes
        // had its length cut to 16 bits above, but it makes the body exceed 65535, so the packet
        // is never returned.
        if (meta.Length > ushort.MaxValue || body.Length > ushort.MaxValue)
            throw new InvalidDataException("The reply is too large for a TLV packet.");
        WriteU16(output, (int)meta.Length);
        meta.WriteTo(output);
        WriteU16(output, (int)body.Length);
        body.WriteTo(output);
        return output.ToArray();
    }

    /// <summary>
    /// Reads a little-endian length and advances p; end is the limit of the current block, not
    /// necessarily of the frame.
    /// </summary>
    private static ushort U16(ReadOnlySpan<byte> data, ref int p, int end)
    {
        if (p + 2 > end)
            throw new InvalidDataException("A TLV length runs past its block.");
        var value = BinaryPrimitives.ReadUInt16LittleEndian(data[p..]);
        p += 2;
        return value;
    }

    private static byte U8(ReadOnlySpan<byte> data, ref int p, int end)
    {
        if (p + 1 > end)
            throw new InvalidDataException("A TLV length runs past its block.");
        return data[p++];
    }

    /// <summary>
    /// Decodes length bytes at p and advances past them. Bad UTF-8 becomes InvalidDataException, so
    /// callers have one exception type to handle for malformed frames.
    /// </summary>
    private static string Text(ReadOnlySpan<byte> data, ref int p, int end, int length)
    {
        if (p + length > end)
            throw new InvalidDataException("A TLV text runs past its block.");
        string text;
        try
        {
            text = s_utf8.GetString(data.Slice(p, length));
        }
        catch (DecoderFallbackException e)
        {
            throw new InvalidDataException("A TLV text is not UTF-8.", e);
        }
        p += length;
        return text;
    }

    /// <summary>
    /// Keeps only the low 16 bits of value, so the caller must see to the range; WriteTlv does so
    /// through its block totals.
    /// </summary>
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

    /// <summary>
    /// The limit counts UTF-8 bytes, not characters: 100 Chinese characters of 3 bytes each make
    /// 300 and are refused. The check is needed here because a wrapped 1-byte length could go
    /// unnoticed in a small block.
    /// </summary>
    private static void WriteText8(Stream stream, string text)
    {
        var bytes = s_utf8.GetBytes(text);
        if (bytes.Length > byte.MaxValue)
            throw new InvalidDataException("A URI or passthrough is longer than 255 bytes.");
        stream.WriteByte((byte)bytes.Length);
        stream.Write(bytes);
    }
}
