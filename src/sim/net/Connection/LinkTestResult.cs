namespace Corvid.Network.Connection;

/// <summary>Outcome of a link test; no test is run yet.</summary>
public class LinkTestResult
{
    public bool Result { get; set; }

    public bool PacketsSent { get; set; }

    public bool PacketsReceived { get; set; }
}
