/*
 * Authenticates the primary link and publishes what the server grants. Connect and Reconnect only
 * open the link and record which kind of request is due; Update sends that request once the link
 * is connected and moves to Authenticating. HandlePacket then takes the answer, and ApplyAnswer
 * stores the host id, the ping setting and the ports and tokens of the secondary links in
 * ConnectInfo. Update has to be called repeatedly, because nothing is sent from Connect itself.
 */
using System.Globalization;
using System.Net;
using Corvid.Core;
using Corvid.Core.Notifications;
using Corvid.MessageControl;
using Corvid.Proto;
using Google.Protobuf;

namespace Corvid.Network.Connection.Connector;

/// <summary>Authenticates the client on the primary link, or re-authenticates it with its old host id after a lost link.</summary>
public class NetConnectHelperTcp : NetConnectHelperBase
{
    public NetConnectHelperTcp(NetworkConnectionBase parent)
        : base(parent)
    {
    }

    public override void Connect(IPEndPoint? address, string? authToken)
    {
        base.Connect(address, authToken);
        if (address is null)
        {
            // The state stays as it was, so Update sends nothing after a null address.
            DLog.LogError("NetworkConnectorTcp: Connect address is null, unable to connect.");
            return;
        }

        m_parent.Connect(address);
        State = CState.Connecting;
    }

    public override void Reconnect(IPEndPoint? address, string? authToken, int hostId)
    {
        base.Reconnect(address, authToken, hostId);
        if (address is null)
        {
            DLog.LogError("NetworkConnectorTcp: Connect address is null, unable to reconnect.");
            return;
        }

        m_parent.Connect(address);
        // Kept apart from Connecting so that Update sends the reconnect request, which carries the
        // earlier host id.
        State = CState.Reconnecting;
    }

    public override void Update()
    {
        if (State == CState.Connecting && m_parent.IsConnected())
        {
            MsgAuthReq request = BuildAuthReq();
            // HostId is still -1 here unless it was set beforehand, as the base constructor starts
            // it at that value.
            IMessage payload = Params.Instance.EnableGate
                ? WrapForGateway(request, ControlMessageId.CidAuthenticateReq, HostId, false)
                : request;
            MessageData message = MessageData.CreateControlMessage((int)ControlMessageId.CidAuthenticateReq, payload, HostId);
            m_parent.SendPacket(message);
            DLog.Log(string.Format(CultureInfo.InvariantCulture, "NetworkClient: send packet handshake {0} to server with tcp.", EnvelopeText(message)));
            message.Free();
            // Leaving Connecting keeps the next Update from sending a second request, and opens
            // HandlePacket to answers.
            State = CState.Authenticating;
        }
        else if (State == CState.Reconnecting && m_parent.IsConnected())
        {
            // The old host id travels inside the request, next to a full authentication request,
            // while the envelope and the gateway head carry -1.
            var request = new MsgReconnectReq { HostId = HostId, Req = BuildAuthReq() };
            IMessage payload = Params.Instance.EnableGate
                ? WrapForGateway(request, ControlMessageId.CidReconnectReq, -1, true)
                : request;
            MessageData message = MessageData.CreateControlMessage((int)ControlMessageId.CidReconnectReq, payload, -1);
            m_parent.SendPacket(message);
            message.Free();
            State = CState.Authenticating;
        }
    }

    public override void Cancel() => State = CState.Disconnected;

    public override void HandlePacket(MessageData packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        // Answers that arrive before a request was sent, or after the outcome is settled, are
        // ignored here.
        if (State != CState.Authenticating || packet.MsgType != MessageType.Control)
        {
            return;
        }

        switch ((ControlMessageId)packet.ObjectType)
        {
            case ControlMessageId.CidAuthenticateRsp:
                // An unreadable answer becomes null and so counts as a refusal, which ends the
                // wait instead of leaving the connector in Authenticating.
                ApplyAnswer(TryParse(MsgAuthRsp.Parser, packet, out MsgAuthRsp answer) ? answer : null);
                break;
            case ControlMessageId.CidReconnectRsp:
                // An answer without its authentication part cannot admit the client: it counts as a refusal.
                ApplyAnswer(TryParse(MsgReconnectRsp.Parser, packet, out MsgReconnectRsp reconnect) ? reconnect.Rsp : null);
                break;
            case ControlMessageId.CidHandshakeRsp:
                if (TryParse(MsgHandshakeRsp.Parser, packet, out MsgHandshakeRsp handshake))
                {
                    ApplyHandshake(handshake);
                }

                break;
        }
    }

    private void ApplyAnswer(MsgAuthRsp? answer)
    {
        if (answer is null)
        {
            Success = false;
            State = CState.Disconnected;
            Done = true;
            return;
        }

        Success = answer.Result;
        // Taken over for refused answers too, so after a refusal HostId holds whatever the server
        // sent.
        HostId = answer.HostId;
        DisablePing = answer.DisablePing;
        if (answer.Result)
        {
            // ConnectInfo is optional; without it the client is still admitted, but the secondary
            // link details are not stored.
            if (ConnectInfo is not null)
            {
                // The flag is written for each accepted answer, the port and token only when the
                // link is granted. With HasLConn false, earlier port and token values stay in
                // place, so readers must test the flag first.
                ConnectInfo.HasUdpLConnection = answer.HasLConn;
                if (answer.HasLConn)
                {
                    ConnectInfo.UdpLRemotePort = answer.LConnPort;
                    ConnectInfo.UdpLAuthToken = answer.LConnToken;
                }

                ConnectInfo.HasKcpConnection = answer.HasKConn;
                if (answer.HasKConn)
                {
                    ConnectInfo.KcpRemotePort = answer.KConnPort;
                    ConnectInfo.KcpAuthToken = answer.KConnToken;
                }
            }

            State = CState.Connected;
        }
        else
        {
            State = CState.Disconnected;
        }

        // Set after the result, host id, link details and state, so whoever sees Done finds them
        // filled in.
        Done = true;
    }

    private void ApplyHandshake(MsgHandshakeRsp answer)
    {
        if (answer.Code == ErrorCode.Success)
        {
            // A successful handshake does not admit the client: the state remains Authenticating
            // until the authentication or reconnect answer arrives.
            DLog.Log("handshake success !!!");
            return;
        }

        DLog.LogError(string.Format(CultureInfo.InvariantCulture, "handshake failed errorCode: {0}, desc: {1}", answer.Code, answer.Desc));
        // From here a late authentication answer is ignored, because HandlePacket requires
        // Authenticating.
        State = CState.Disconnected;
        NotificationHub.Instance.Fire(new NotificationServiceUnavailable());
    }
}
