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

    /// <summary>A ready log line for the message, with secrets masked.</summary>
    public string ProtoLog = null!;

    /// <summary>Per-message metadata; the caller's own map object.</summary>
    public Dictionary<string, string>? Metadata;

    public bool IsEncrypt;

    public CompressType CompressType;

    /// <summary>The message as one entry of a <see cref="RawPacket"/>; the payload is copied.</summary>
    internal RawAny ToRawAny() => new() { Uri = MsgUri, Raw = ByteString.CopyFrom(RawData), PassThrough = Passthrough };
}
