using System.Text;

namespace PlexwireHelper;

/// <summary>One message of a <see cref="TypeLengthValuePacket"/> as it stands in the packet's bytes, without copies.</summary>
public readonly struct TlvEntry
{
    internal TlvEntry(string uri, ReadOnlyMemory<byte> passthrough, ReadOnlyMemory<byte> payload)
    {
        Uri = uri;
        Passthrough = passthrough;
        Payload = payload;
    }

    public string Uri { get; }

    /// <summary>The passthrough's UTF-8 bytes.</summary>
    public ReadOnlyMemory<byte> Passthrough { get; }

    /// <summary>The payload: the encoding behind the flag bytes that the packet announces.</summary>
    public ReadOnlyMemory<byte> Payload { get; }

    /// <summary>The passthrough as text; a new string on every call.</summary>
    public string PassthroughText() => Encoding.UTF8.GetString(Passthrough.Span);
}
