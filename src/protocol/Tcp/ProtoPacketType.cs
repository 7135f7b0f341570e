namespace PlexwireHelper;

/// <summary>The packet form of the TCP stream.</summary>
public enum ProtoPacketType
{
    RawPacket = 0,
    TypeLengthValue = 1,
}
