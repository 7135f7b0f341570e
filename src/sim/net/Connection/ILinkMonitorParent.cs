using Corvid.MessageControl;

namespace Corvid.Network.Connection;

/// <summary>What a link monitor needs of its connection.</summary>
public interface ILinkMonitorParent
{
    NetworkConnectionId ConnectionId { get; }

    void SendPacket(MessageData packet);
}
