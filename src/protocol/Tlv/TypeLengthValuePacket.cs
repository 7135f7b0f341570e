using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Text;
using Google.Protobuf;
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

    private const int MaxKnownUris = 4096;
    private static readonly ConcurrentDictionary<string, string> s_uris = new(StringComparer.Ordinal);

    private readonly List<Entry> m_entries = new();

    // Where WriteTo puts the records of the message list together.
    private byte[] m_block = [];

    // The encoded passthroughs and payloads of the added messages, and the bytes the parsed entries point into.
    private byte[] m_own = [];
    private int m_ownLength;
    private ReadOnlyMemory<byte> m_source;

    // The URI last parsed, as a packet's messages mostly share one.
    private string? m_lastUri;
    private byte[] m_lastUriBytes = [];

    // Encrypted payloads of added messages still in plain text: enciphered together, before the bytes are read.
    private readonly List<(AesNiCbc Cipher, int IvAt, int Blocks)> m_unsealed = new();
    private readonly List<(int IvAt, int Blocks)> m_regions = new();

    // The URI last added, and its UTF-8 bytes.
    private string? m_lastAddedUri;
    private byte[] m_lastAddedUriBytes = [];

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
        var length = Measure(out var m, out var n);
        // The packet is put together in one buffer and written in one go; where a record cannot be written, what
        // came before it is written all the same, as the partial packet it always was.
        Ensure(ref m_block, length);
        var ok = Write(m_block.AsSpan(0, length), m, n, null, out var written);
        stream.Write(m_block, 0, written);
        return ok;
    }

    /// <summary>
    /// The packet's bytes in an array of their own, as <see cref="WriteTo"/> writes them; null (with the same error
    /// line) when a field's limit is exceeded. The messages of <see cref="MessageList"/> that keep their record read
    /// it from this array from now on, so it must not be changed.
    /// </summary>
    internal byte[]? ToArray()
    {
        var length = Measure(out var m, out var n);
        var bytes = new byte[length];
        return Write(bytes, m, n, bytes, out _) ? bytes : null;
    }

    // The two block lengths and the bytes the writer needs: the whole packet, or as far as it gets before a block
    // over its limit.
    private int Measure(out long m, out long n)
    {
        Seal();
        m = 0;
        foreach (var (key, value) in Metadatas)
            m += s_utf8.GetByteCount(key) + s_utf8.GetByteCount(value) + 4;
        n = 0;
        if (m > ushort.MaxValue)
            return 8;
        // A packet's messages mostly share one URI: its length is counted once.
        string? countedUri = null;
        var uriBytes = 0;
        foreach (var proto in MessageList)
        {
            var record = proto.Record;
            if (!record.IsEmpty)
            {
                n += record.Length;
                continue;
            }
            var uri = proto.MsgUri ?? string.Empty;
            if (!ReferenceEquals(uri, countedUri))
            {
                uriBytes = s_utf8.GetByteCount(uri);
                countedUri = uri;
            }
            n += uriBytes + s_utf8.GetByteCount(proto.Passthrough ?? string.Empty) + proto.Payload.Length + 4;
        }
        foreach (var entry in m_entries)
            n += entry.RecordAt >= 0
                ? entry.PayloadAt + entry.PayloadLength - entry.RecordAt
                : s_utf8.GetByteCount(entry.Uri) + entry.PassthroughLength + entry.PayloadLength + 4;
        return (int)(n > ushort.MaxValue ? 10 + m : 12 + m + n);
    }

    // Writes what Measure measured; false, with an error line, where a limit is exceeded, `written` then telling
    // how far it got. With `kept`, the array written into, the recorded messages move their records there.
    private bool Write(Span<byte> into, long m, long n, byte[]? kept, out int written)
    {
        into[0] = Magic;
        into[1] = Ver;
        BinaryPrimitives.WriteUInt16LittleEndian(into[2..], Mask);
        BinaryPrimitives.WriteUInt32LittleEndian(into[4..], Sequence);
        written = 8;
        if (m > ushort.MaxValue)
        {
            s_logger.Value?.ErrorFormat("TypeLengthValuePacket write error: metadata overflow, size={0}", m);
            return false;
        }
        BinaryPrimitives.WriteUInt16LittleEndian(into[8..], (ushort)m);
        var at = 10;
        foreach (var (key, value) in Metadatas)
        {
            PutText16(into, ref at, key);
            PutText16(into, ref at, value);
        }
        written = at;
        if (n > ushort.MaxValue)
        {
            s_logger.Value?.ErrorFormat("TypeLengthValuePacket write error: message overflow, size={0}", n);
            return false;
        }
        BinaryPrimitives.WriteUInt16LittleEndian(into[at..], (ushort)n);
        at += 2;
        string? lastUri = null;
        int lastUriAt = 0, lastUriLength = 0;
        foreach (var proto in MessageList)
        {
            var record = proto.Record;
            if (!record.IsEmpty)
            {
                // Consecutive records were mostly written one after the other: they are copied in one go.
                record.CopyTo(into[at..]);
                if (kept is not null)
                    proto.MoveRecord(kept, at);
                at += record.Length;
                continue;
            }
            if (kept is not null)
                proto.OwnPayload();
            var uri = proto.MsgUri ?? string.Empty;
            if (ReferenceEquals(uri, lastUri))
            {
                into[at] = (byte)lastUriLength;
                into.Slice(lastUriAt, lastUriLength).CopyTo(into[(at + 1)..]);
                at += 1 + lastUriLength;
            }
            else if (TryPutText8(into, ref at, uri, out lastUriLength))
            {
                lastUri = uri;
                lastUriAt = at - lastUriLength;
            }
            else
            {
                written = at;
                s_logger.Value?.Error("TypeLengthValuePacket write error: proto uri overflow, uri=" + proto.MsgUri);
                return false;
            }
            if (!TryPutText8(into, ref at, proto.Passthrough ?? string.Empty, out _))
            {
                written = at;
                s_logger.Value?.Error("TypeLengthValuePacket write error: proto passthrough overflow, passthrough=" + proto.Passthrough);
                return false;
            }
            var payload = proto.Payload;
            BinaryPrimitives.WriteUInt16LittleEndian(into[at..], (ushort)payload.Length);
            payload.CopyTo(into[(at + 2)..]);
            at += 2 + payload.Length;
        }
        foreach (var entry in m_entries)
        {
            if (entry.RecordAt >= 0)
            {
                var length = entry.PayloadAt + entry.PayloadLength - entry.RecordAt;
                m_own.AsSpan(entry.RecordAt, length).CopyTo(into[at..]);
                at += length;
                continue;
            }
            var view = View(entry);
            if (!TryPutText8(into, ref at, entry.Uri, out _))
            {
                written = at;
                s_logger.Value?.Error("TypeLengthValuePacket write error: proto uri overflow, uri=" + entry.Uri);
                return false;
            }
            into[at++] = (byte)entry.PassthroughLength;
            view.Passthrough.Span.CopyTo(into[at..]);
            at += entry.PassthroughLength;
            BinaryPrimitives.WriteUInt16LittleEndian(into[at..], (ushort)entry.PayloadLength);
            view.Payload.Span.CopyTo(into[(at + 2)..]);
            at += 2 + entry.PayloadLength;
        }
        written = at;
        return true;
    }

    // The text's UTF-8 behind its length byte at `at`, `at` moving past them; false, moving nothing, when it takes
    // more than 255 bytes. The measure counted its bytes, so a text that fits has its room.
    private static bool TryPutText8(Span<byte> into, ref int at, string value, out int length)
    {
        var room = into[(at + 1)..];
        Span<byte> scratch = stackalloc byte[byte.MaxValue];
        var status = System.Text.Unicode.Utf8.FromUtf16(value, room.Length < byte.MaxValue ? scratch : room[..byte.MaxValue], out _, out length, replaceInvalidSequences: false);
        if (status == System.Buffers.OperationStatus.DestinationTooSmall)
            return false;
        if (status != System.Buffers.OperationStatus.Done)
            length = s_utf8.GetBytes(value, room);
        else if (room.Length < byte.MaxValue)
            scratch[..length].CopyTo(room);
        into[at] = (byte)length;
        at += 1 + length;
        return true;
    }

    private static void PutText16(Span<byte> into, ref int at, string text)
    {
        var length = s_utf8.GetBytes(text, into[(at + 2)..]);
        BinaryPrimitives.WriteUInt16LittleEndian(into[at..], (ushort)length);
        at += 2 + length;
    }

    private static void Ensure(ref byte[] buffer, int length)
    {
        if (buffer.Length < length)
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length));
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
        var packet = new TypeLengthValuePacket();
        packet.Read(bytes);
        foreach (var entry in packet.m_entries)
        {
            var view = packet.View(entry);
            packet.MessageList.Add(new RawProto { MsgUri = view.Uri, Passthrough = view.PassthroughText(), RawData = view.Payload.ToArray() });
        }
        packet.m_entries.Clear();
        packet.m_source = default;
        return packet;
    }

    /// <summary>
    /// Empties this packet and parses <paramref name="bytes"/> into it as <see cref="ReadFrom"/> does, except that the
    /// messages are left as <see cref="Entries"/> over the caller's bytes, which must stay unchanged while they are read.
    /// Known URIs come back as the same string objects, so a warm read allocates only for metadata.
    /// </summary>
    public void Read(ReadOnlyMemory<byte> bytes)
    {
        Clear();
        var data = bytes.Span;
        if (data.Length < 10)
            throw new InvalidDataException($"A TLV packet needs at least 10 bytes, this one has {data.Length}.");
        Magic = data[0];
        Ver = data[1];
        Mask = BinaryPrimitives.ReadUInt16LittleEndian(data[2..]);
        Sequence = BinaryPrimitives.ReadUInt32LittleEndian(data[4..]);
        var m = BinaryPrimitives.ReadUInt16LittleEndian(data[8..]);
        var metaEnd = 10 + m;
        if (metaEnd + 2 > data.Length)
            throw new InvalidDataException($"The TLV metadata block of {m} bytes runs past the packet's {data.Length} bytes.");
        var p = 10;
        while (p < metaEnd)
        {
            var key = ReadText16(data, ref p, metaEnd);
            var value = ReadText16(data, ref p, metaEnd);
            if (!Metadatas.TryAdd(key, value))
                throw new InvalidDataException("The TLV metadata repeats the key " + key + ".");
        }
        var n = BinaryPrimitives.ReadUInt16LittleEndian(data[metaEnd..]);
        p = metaEnd + 2;
        var end = p + n;
        if (end > data.Length)
            throw new InvalidDataException($"The TLV message block of {n} bytes runs past the packet's {data.Length} bytes.");
        m_source = bytes;
        while (p < end)
        {
            var (uriAt, uriLength) = ReadSpan8(data, ref p, end);
            var uriBytes = data.Slice(uriAt, uriLength);
            string uri;
            if (m_lastUri is not null && uriBytes.SequenceEqual(m_lastUriBytes))
            {
                uri = m_lastUri;
            }
            else
            {
                uri = KnownUri(uriBytes, uriAt);
                m_lastUri = uri;
                m_lastUriBytes = uriBytes.ToArray();
            }
            var (passthroughAt, passthroughLength) = ReadSpan8(data, ref p, end);
            CheckUtf8(data.Slice(passthroughAt, passthroughLength), passthroughAt);
            var length = ReadU16(data, ref p, end);
            if (p + length > end)
                throw new InvalidDataException($"A TLV payload of {length} bytes runs past its message block.");
            m_entries.Add(new Entry(uri, false, passthroughAt, passthroughLength, p, length, -1));
            p += length;
        }
    }

    /// <summary>Back to a new packet's state; the buffers are kept for the next use.</summary>
    public void Clear()
    {
        Magic = 0xCC;
        Ver = 1;
        Mask = 0;
        Sequence = 0;
        Metadatas.Clear();
        MessageList.Clear();
        m_entries.Clear();
        m_unsealed.Clear();
        m_ownLength = 0;
        m_source = default;
    }

    // Enciphers the payloads left in plain text, one call per run of messages under one key.
    private void Seal()
    {
        if (m_unsealed.Count == 0)
            return;
        var start = 0;
        while (start < m_unsealed.Count)
        {
            var cipher = m_unsealed[start].Cipher;
            m_regions.Clear();
            var i = start;
            for (; i < m_unsealed.Count && m_unsealed[i].Cipher == cipher; i++)
                m_regions.Add((m_unsealed[i].IvAt, m_unsealed[i].Blocks));
            cipher.EncryptInPlace(m_own.AsSpan(0, m_ownLength), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_regions));
            start = i;
        }
        m_unsealed.Clear();
    }

    /// <summary>
    /// Encodes a message with the codec's current settings and the next passthrough straight into the packet, as
    /// <see cref="PlexwireUtil.GetRawPorto"/> followed by <see cref="AddProto"/> would, without a record or payload
    /// array per message. It is written after the <see cref="MessageList"/> entries. Encrypted payloads are
    /// enciphered together when the packet's bytes are first read (<see cref="GetEntry"/>, <see cref="WriteTo"/>).
    /// </summary>
    public void AddMessage(IMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var codec = PlexwireUtil.Instance;
        var uri = message.Descriptor.FullName;
        // The message's whole record goes into the buffer as it will stand in the packet, so writing the packet
        // is one copy per message.
        var recordAt = m_ownLength;
        int uriLength;
        // A packet's messages mostly share one URI: its bytes are kept rather than encoded again.
        if (ReferenceEquals(uri, m_lastAddedUri))
        {
            Reserve(1 + m_lastAddedUriBytes.Length + 1 + PlexwireUtil.PassthroughMaxBytes + 2);
            m_lastAddedUriBytes.CopyTo(m_own.AsSpan(recordAt + 1));
            uriLength = m_lastAddedUriBytes.Length;
        }
        else
        {
            Reserve(1 + s_utf8.GetMaxByteCount(uri.Length) + 1 + PlexwireUtil.PassthroughMaxBytes + 2);
            uriLength = s_utf8.GetBytes(uri, m_own.AsSpan(recordAt + 1));
            m_lastAddedUri = uri;
            m_lastAddedUriBytes = m_own.AsSpan(recordAt + 1, uriLength).ToArray();
        }
        m_own[recordAt] = (byte)uriLength;
        var passthroughAt = recordAt + 1 + uriLength + 1;
        var passthroughLength = codec.WriteNextPassthrough(m_own.AsSpan(passthroughAt));
        m_own[passthroughAt - 1] = (byte)passthroughLength;
        var payloadAt = passthroughAt + passthroughLength + 2;
        m_ownLength = codec.WritePayload(message, uri, ref m_own, payloadAt, m_unsealed);
        var payloadLength = m_ownLength - payloadAt;
        BinaryPrimitives.WriteUInt16LittleEndian(m_own.AsSpan(payloadAt - 2), (ushort)payloadLength);
        // An overlong URI or payload is refused when the packet is written, as for records.
        m_entries.Add(new Entry(uri, true, passthroughAt, passthroughLength, payloadAt, payloadLength, uriLength <= byte.MaxValue && payloadLength <= ushort.MaxValue ? recordAt : -1));
    }

    /// <summary>The messages added with <see cref="AddMessage"/> or parsed by <see cref="Read"/>, in order.</summary>
    public int EntryCount => m_entries.Count;

    /// <summary>The <paramref name="index"/>th of the <see cref="EntryCount"/> entries.</summary>
    public TlvEntry GetEntry(int index)
    {
        Seal();
        return View(m_entries[index]);
    }

    private TlvEntry View(Entry entry)
    {
        ReadOnlyMemory<byte> source = entry.Own ? m_own : m_source;
        return new TlvEntry(entry.Uri, source.Slice(entry.PassthroughAt, entry.PassthroughLength), source.Slice(entry.PayloadAt, entry.PayloadLength));
    }

    private void Reserve(int more)
    {
        if (m_own.Length - m_ownLength < more)
            Array.Resize(ref m_own, Math.Max(m_own.Length * 2, m_ownLength + more));
    }

    private static (int At, int Length) ReadSpan8(ReadOnlySpan<byte> data, ref int p, int end)
    {
        if (p + 1 > end)
            throw new InvalidDataException("A TLV length runs past its block.");
        int length = data[p++];
        if (p + length > end)
            throw new InvalidDataException($"A TLV text of {length} bytes runs past its block.");
        var at = p;
        p += length;
        return (at, length);
    }

    private static void CheckUtf8(ReadOnlySpan<byte> text, int at)
    {
        if (System.Text.Unicode.Utf8.IsValid(text))
            return;
        // The decoder names the position of the first bad byte.
        _ = Text(text, 0, text.Length, at);
    }

    // URIs repeat from packet to packet: the ones seen are kept (up to a bound, as the peer chooses them) and
    // handed out again instead of a new string per message.
    private static string KnownUri(ReadOnlySpan<byte> utf8, int at)
    {
        Span<char> chars = stackalloc char[byte.MaxValue];
        int count;
        try
        {
            count = s_utf8.GetChars(utf8, chars);
        }
        catch (DecoderFallbackException e)
        {
            throw new InvalidDataException($"A TLV text at byte {at + Math.Max(0, e.Index)} is not UTF-8.", e);
        }
        var lookup = s_uris.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(chars[..count], out var known))
            return known;
        var uri = new string(chars[..count]);
        if (s_uris.Count < MaxKnownUris)
            s_uris.TryAdd(uri, uri);
        return uri;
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

    // Bad text is a malformed packet like any other, not an argument error of the decoder.
    private static string Text(ReadOnlySpan<byte> data, int p, int length) => Text(data, p, length, p);

    private static string Text(ReadOnlySpan<byte> data, int p, int length, int at)
    {
        try
        {
            return s_utf8.GetString(data.Slice(p, length));
        }
        catch (DecoderFallbackException e)
        {
            throw new InvalidDataException($"A TLV text at byte {at + Math.Max(0, e.Index)} is not UTF-8.", e);
        }
    }

    // RecordAt: where an added message's record starts in the packet's own buffer; -1 for parsed entries, or when the
    // record could not be written as it stands.
    private readonly record struct Entry(string Uri, bool Own, int PassthroughAt, int PassthroughLength, int PayloadAt, int PayloadLength, int RecordAt);
}
