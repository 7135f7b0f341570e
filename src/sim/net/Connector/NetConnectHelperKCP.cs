/*
 * Runs the secondary authorisation of the KCP link as a small state machine. Connect opens the
 * link and moves to Connecting, and Poll sends the request as soon as the link reports itself
 * connected, then moves to Authenticating. Update only retries Poll while the state is still
 * Connecting, and HandlePacket only reads answers while it is Authenticating. The host id and
 * token must therefore be in place before the request goes out.
 */
using System.Globalization;
using System.Net;
using Corvid.Core;
using Corvid.MessageControl;
using Corvid.Proto;
using Corvid.Utility;
using Google.Protobuf;

namespace Corvid.Network.Connection.Connector;

/// <summary>Authorises the KCP link with the token of the primary authentication; the request goes out once, as KCP delivers it.</summary>
public class NetConnectHelperKCP : NetConnectHelperBase
{
    private readonly int m_pollInterval = 500;
    /// <summary>
    /// Restarted only when a request is sent. A Poll that finds the link not yet connected leaves
    /// it alone, so once 500 ms have passed, each Update tries again.
    /// </summary>
    private long m_pollTimer;

    public NetConnectHelperKCP(NetworkConnectionBase parent)
        : base(parent)
    {
        m_pollTimer = TimeUtils.Timestamp;
    }

    public override void Connect(IPEndPoint? address, string? authToken)
    {
        base.Connect(address, authToken);
        if (address is null)
        {
            DLog.LogError("NetworkConnectorKcp: Connect address is null, unable to connect.");
            return;
        }

        m_parent.Connect(address);
        // Must be set before Poll, which returns at once in any other state.
        State = CState.Connecting;
        Poll();
    }

    public override void Update()
    {
        if (State == CState.Connecting && TimeUtils.ElapsedMs(m_pollTimer) > m_pollInterval)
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
        if (State != CState.Authenticating || packet.MsgType != MessageType.Control)
        {
            return;
        }

        if (packet.ObjectType == (int)ControlMessageId.CidAuthenticateSecondaryRsp)
        {
            if (!TryParse(MsgSecondaryAuthRsp.Parser, packet, out MsgSecondaryAuthRsp answer))
            {
                // An unreadable answer leaves the state at Authenticating, so a later readable one
                // can still complete the link.
                return;
            }

            // A server that leaves the link type out (0) is still understood; an answer for another link is not this one's.
            if (answer.LinkType != 0 && answer.LinkType != (int)NetworkType.KCP)
            {
                return;
            }

            CompleteSecondaryAuthorization(answer.Result, "NetConnectHelperKCP");
        }
        else if (packet.ObjectType == (int)ControlMessageId.CidHandshakeRsp
            && TryParse(MsgHandshakeRsp.Parser, packet, out MsgHandshakeRsp handshake)
            && handshake.Code != ErrorCode.Success)
        {
            // Only a failing handshake code gets here; a successful one changes nothing and the
            // wait for the authorisation answer goes on.
            DLog.LogError(string.Format(CultureInfo.InvariantCulture, "NetConnectHelperKCP: handshake failed errorCode: {0}, desc: {1}", handshake.Code, handshake.Desc));
            State = CState.Disconnected;
        }
    }

    private void Poll()
    {
        if (State != CState.Connecting || !m_parent.IsConnected())
        {
            return;
        }

        var request = new MsgSecondaryAuthReq { LinkType = (int)NetworkType.KCP, AuthToken = m_parent.AuthToken ?? string.Empty, HostId = HostId };
        // With the gateway enabled, the request travels as base64 text inside a handshake, but the
        // envelope below keeps the same control id either way.
        IMessage payload = Params.Instance.EnableGate
            ? WrapForGateway(request, ControlMessageId.CidAuthenticateSecondaryReq, HostId, true)
            : request;
        MessageData message = MessageData.CreateControlMessage((int)ControlMessageId.CidAuthenticateSecondaryReq, payload, HostId);
        m_parent.SendPacket(message);
        // The log text is read from the message, so this has to precede Free.
        DLog.Log(string.Format(CultureInfo.InvariantCulture, "NetworkClient: send packet handshake {0} to server with kcp.", EnvelopeText(message)));
        message.Free();
        m_pollTimer = TimeUtils.Timestamp;
        // Leaving Connecting is what limits the request to one send, since Update and Poll both
        // test for that state.
        State = CState.Authenticating;
    }
}
