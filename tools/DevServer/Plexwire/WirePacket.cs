namespace DevServer.Plexwire;

/// <summary>A decoded packet of either form, payload flags already stripped.</summary>
public sealed class WirePacket
{
    public bool Tlv { get; init; }

    public int Sequence { get; init; }

    public Dictionary<string, string> Metadata { get; init; } = new();

    public List<WireMessage> Messages { get; init; } = [];
}
