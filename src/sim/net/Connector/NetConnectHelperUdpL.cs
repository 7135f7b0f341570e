/*
 * Authorises the lossy link by sending a request and repeating it until an answer ends the wait.
 * Connect enters Authenticating directly, and that one state covers both waiting for the link and
 * waiting for the answer. Update drives the repeats through Poll, while HandlePacket or Cancel
 * stops them by changing the state.
 */
using System.Net;
using Corvid.MessageControl;
using Corvid.Proto;
using Corvid.Utility;

namespace Corvid.Network.Connection.Connector;

/// <summary>Authorises the lossy link; the request is repeated every 500 ms until answered, as a datagram may be lost.</summary>
public class NetConnectHelperUdpL : NetConnectHelperBase
{
    private readonly int m_pollInterval = 500;
    private long m_pollTimer;

    public NetConnectHelperUdpL(NetworkConnectionBase parent)
        : base(parent)
    {
        m_pollTimer = TimeUtils.Timestamp;
    }

    public override void Connect(IPEndPoint? address, string? authToken)
    {
        base.Connect(address, authToken);
        if (address is null)
        {
            DLog.LogError("NetworkConnectorUdpL: Connect address is null, unable to connect.");
            return;
        }

        m_parent.Connect(address);
        // Must precede Poll, which sends only in this state.
        State = CState.Authenticating;
        Poll();
    }

    public override void Update()
    {
        // The comparison is strict: after a send, an Update at 500 ms does nothing and one at 501
        // ms sends again.
        if (State == CState.Authenticating && TimeUtils.ElapsedMs(m_pollTimer) > m_pollInterval)
        {
            Poll();
        }
    }

    public override void Cancel()
    {
        State = CState.Disconnected;
        Success = false;
    }

    public override void HandlePacket(MessageData packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        // Several requests may each draw an answer; the first matching one changes the state, so
        // later ones stop here. The link type must match exactly, and 0 is not accepted.
        if (State != CState.Authenticating
            || packet.MsgType != MessageType.Control
            || packet.ObjectType != (int)ControlMessageId.CidAuthenticateSecondaryRsp
            || !TryParse(MsgSecondaryAuthRsp.Parser, packet, out MsgSecondaryAuthRsp answer)
            || answer.LinkType != (int)NetworkType.UDPLossy)
        {
            return;
        }

        CompleteSecondaryAuthorization(answer.Result, "NetConnectHelperUdpL");
    }

    private void Poll()
    {
        if (State != CState.Authenticating || !m_parent.IsConnected())
        {
            return;
        }

        var request = new MsgSecondaryAuthReq { LinkType = (int)NetworkType.UDPLossy, AuthToken = m_parent.AuthToken ?? string.Empty };
        MessageData message = MessageData.CreateControlMessage((int)ControlMessageId.CidAuthenticateSecondaryReq, request, HostId);
        m_parent.SendPacket(message);
        message.Free();
        // Restarted only after a send, so an attempt on an unconnected link does not delay the
        // next one.
        m_pollTimer = TimeUtils.Timestamp;
    }
}
