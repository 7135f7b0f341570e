namespace Corvid.Network.NetworkAccess;

/// <summary>An access monitor that always reports a local network and never raises a change.</summary>
public class NetworkAccessMonitorStub : INetworkAccessMonitor
{
    public event Action<NetworkAccessType>? OnAccessChange
    {
        add { }
        remove { }
    }

    public NetworkAccessType PreviousAccessType => NetworkAccessType.LAN;

    public NetworkAccessType CurrentAccessType => NetworkAccessType.LAN;

    public void Update()
    {
    }
}
