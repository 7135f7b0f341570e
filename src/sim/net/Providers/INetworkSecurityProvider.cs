using System.Net;

namespace Corvid.Network;

/// <summary>A server provider's gate on where connections may come from.</summary>
public interface INetworkSecurityProvider
{
    bool AllowConnection(IPEndPoint remoteEndPoint);
}
