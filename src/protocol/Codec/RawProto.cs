using Google.Protobuf;
using netutils;

namespace PlexwireHelper;

/// <summary>One encoded message: outgoing from the codec, or incoming from a TLV packet.</summary>
public class RawProto
{
    public string MsgUri = null!;

    /// <summary>The payload: the encoding behind the flag bytes that the packet announces.</summary>
    public byte[] RawData = null!;

    /// <summary>The request id under which the reply is matched.</summary>
    public string Passthrough = null!;

    private string? m_protoLog;
    private IMessage? m_logMessage;

    /// <summary>The log line for the message, with secrets masked. Built when first read, so a message that is
    /// never logged costs no text.</summary>
    public string ProtoLog
    {
        get
        {
            if (m_protoLog is null && m_logMessage is not null)
            {
                m_protoLog = PlexwireUtil.ProtoLogText(MsgUri, m_logMessage, Metadata);
                m_logMessage = null;
            }
            return m_protoLog ?? string.Empty;
        }
        set
        {
            m_protoLog = value;
            m_logMessage = null;
        }
    }

    /// <summary>Per-message metadata; the caller's own map object.</summary>
    public Dictionary<string, string>? Metadata;

    public bool IsEncrypt;

    public CompressType CompressType;

    /// <summary>Keeps the message so that <see cref="ProtoLog"/> can describe it when asked.</summary>
    internal void DescribeLater(IMessage message)
    {
        m_protoLog = null;
        m_logMessage = message;
    }

    /// <summary>The message as one entry of a <see cref="RawPacket"/>; the payload is copied.</summary>
    internal RawAny ToRawAny() => new() { Uri = MsgUri, Raw = ByteString.CopyFrom(RawData), PassThrough = Passthrough };
}
