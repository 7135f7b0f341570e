using System.Buffers.Binary;
using Google.Protobuf;
using netutils;

namespace PlexwireHelper;

/// <summary>One encoded message: outgoing from the codec, or incoming from a TLV packet.</summary>
public class RawProto
{
    public string MsgUri = null!;

    /// <summary>The request id under which the reply is matched.</summary>
    public string Passthrough = null!;

    private byte[]? m_rawData;

    // A message the TCP client encodes for a TLV packet keeps its whole record (URI, passthrough and payload, as
    // they stand in the packet) in a buffer it does not own: first the client's outgoing buffer, then the bytes
    // of the packet it was sent in, which live as long as the message may be resent. The record stands for the
    // URI and passthrough it was written with; its lengths are read from its bytes.
    private byte[]? m_record;
    private int m_recordAt;
    private string? m_recordUri;
    private string? m_recordPassthrough;

    // The log line, or the message it is described from when first read.
    private object? m_log;

    /// <summary>The payload: the encoding behind the flag bytes that the packet announces.</summary>
    public byte[] RawData
    {
        // A recorded payload becomes an array of its own only when asked for as one; from then on that array is
        // the payload, as a caller who changes it expects.
        get
        {
            OwnPayload();
            return m_rawData!;
        }
        set
        {
            m_rawData = value;
            m_record = null;
        }
    }

    /// <summary>The log line for the message, with secrets masked. Built when first read, so a message that is
    /// never logged costs no text.</summary>
    public string ProtoLog
    {
        get
        {
            if (m_log is IMessage message)
                m_log = PlexwireUtil.ProtoLogText(MsgUri, message, Metadata);
            return m_log as string ?? string.Empty;
        }
        set => m_log = value;
    }

    /// <summary>Per-message metadata; the caller's own map object.</summary>
    public Dictionary<string, string>? Metadata;

    public bool IsEncrypt;

    public CompressType CompressType;

    /// <summary>The payload's bytes, from the record where there is one.</summary>
    internal ReadOnlySpan<byte> Payload
    {
        get
        {
            if (m_record is null)
                return m_rawData;
            var at = PayloadAt(m_record, m_recordAt);
            return m_record.AsSpan(at, BinaryPrimitives.ReadUInt16LittleEndian(m_record.AsSpan(at - 2)));
        }
    }

    /// <summary>
    /// The whole TLV record of the message when it has one that still stands for its URI and passthrough (a caller
    /// may have changed them since); else empty.
    /// </summary>
    internal ReadOnlySpan<byte> Record
    {
        get
        {
            if (m_record is null || !ReferenceEquals(m_recordUri, MsgUri) || !ReferenceEquals(m_recordPassthrough, Passthrough))
                return default;
            var record = m_record.AsSpan(m_recordAt);
            var payloadAt = PayloadAt(m_record, m_recordAt) - m_recordAt;
            return record[..(payloadAt + BinaryPrimitives.ReadUInt16LittleEndian(record[(payloadAt - 2)..]))];
        }
    }

    /// <summary>Takes the record written at <paramref name="at"/> in <paramref name="buffer"/>.</summary>
    internal void SetRecord(byte[] buffer, int at)
    {
        m_rawData = null;
        m_record = buffer;
        m_recordAt = at;
        m_recordUri = MsgUri;
        m_recordPassthrough = Passthrough;
    }

    /// <summary>The record was copied to <paramref name="at"/> in <paramref name="buffer"/>: it is read from there from now on.</summary>
    internal void MoveRecord(byte[] buffer, int at)
    {
        m_record = buffer;
        m_recordAt = at;
    }

    /// <summary>A record that no longer stands for the message is left: its payload gets an array of its own, so the buffer may be reused.</summary>
    internal void OwnPayload()
    {
        if (m_record is null)
            return;
        m_rawData = Payload.ToArray();
        m_record = null;
    }

    /// <summary>Whether the TCP client made the record and takes it back for another message once it is done with it.</summary>
    internal bool Reusable;

    /// <summary>Empties a reusable record for another message; false (leaving it as it is) for any other, or one already emptied.</summary>
    internal bool Release()
    {
        if (!Reusable)
            return false;
        Reusable = false;
        MsgUri = null!;
        Passthrough = null!;
        Metadata = null;
        IsEncrypt = false;
        CompressType = default;
        m_rawData = null;
        m_record = null;
        m_recordUri = null;
        m_recordPassthrough = null;
        m_log = null;
        return true;
    }

    /// <summary>Keeps the message so that <see cref="ProtoLog"/> can describe it when asked.</summary>
    internal void DescribeLater(IMessage message) => m_log = message;

    // Behind the URI, the passthrough and the payload's 2-byte length.
    private static int PayloadAt(byte[] record, int at)
    {
        var passthroughLengthAt = at + 1 + record[at];
        return passthroughLengthAt + 1 + record[passthroughLengthAt] + 2;
    }

    /// <summary>The message as one entry of a <see cref="RawPacket"/>; the payload is copied.</summary>
    internal RawAny ToRawAny() => new() { Uri = MsgUri, Raw = ByteString.CopyFrom(Payload), PassThrough = Passthrough };
}
