using System.Globalization;
using System.Net;
using Corvid.Core;
using Corvid.MessageControl;
using Corvid.Network.Client;
using Corvid.Proto;
using Corvid.Utility;
using Google.Protobuf;

namespace Corvid.Network.Connection.Connector;

/// <summary>
/// Takes one link from a created socket to a link the server has authorised. The network client drives it and reads
/// <see cref="Done"/>, <see cref="Success"/>, <see cref="HostId"/> and <see cref="DisablePing"/>.
/// </summary>
/// <remarks>
/// Every connector sees the control messages of every link and takes what concerns it: a server may answer a
/// secondary link's authorisation on the primary link. Each connector acts only while it waits for an answer and
/// only on its own kinds of answer (a secondary one also on the link type the answer names).
/// </remarks>
public abstract class NetConnectHelperBase
{
    protected IPEndPoint? m_address;
    protected readonly NetworkConnectionBase m_parent;

    protected NetConnectHelperBase(NetworkConnectionBase parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        m_parent = parent;
        HostId = -1;
    }

    public enum CState
    {
        Invalid = 0,
        Connecting = 1,
        Authenticating = 2,
        Connected = 3,
        Disconnected = 4,
        Reconnecting = 5,
    }

    public CState State { get; protected set; } = CState.Invalid;

    /// <summary>An authorisation answer has arrived, accepted or refused.</summary>
    public bool Done { get; protected set; }

    public bool Success { get; protected set; }

    public int HostId { get; set; }

    public ClientConnectInfo? ConnectInfo { get; set; }

    public bool DisablePing { get; protected set; }

    public NetworkConnectionBase Parent => m_parent;

    public virtual void Connect(IPEndPoint? address, string? authToken)
    {
        m_address = address;
        m_parent.AuthToken = authToken ?? string.Empty;
    }

    public virtual void Reconnect(IPEndPoint? address, string? authToken, int hostId)
    {
        m_address = address;
        m_parent.AuthToken = authToken ?? string.Empty;
        HostId = hostId;
    }

    public abstract void Update();

    public abstract void Cancel();

    /// <summary>A control message received on any of the client's links.</summary>
    public abstract void HandlePacket(MessageData packet);

    /// <summary>Header fields only: control payloads carry tokens and never go into a log.</summary>
    protected static string EnvelopeText(MessageData message) => MessageUtils.PrintMessage(null, message, false);

    /// <summary>The player id of the gateway metadata; empty when the host gave none.</summary>
    protected static string PlayerId()
    {
        Dictionary<string, string>? metadata = Params.Instance.GateMetadata;
        if (metadata is not null && metadata.TryGetValue("playerId", out string? playerId) && playerId is not null)
        {
            return playerId;
        }

        DLog.LogWarning("NetConnectHelper: Params.GateMetadata holds no \"playerId\".  The authentication request carries an empty player id.");
        return string.Empty;
    }

    protected static bool TryParse<T>(MessageParser<T> parser, MessageData packet, out T message)
        where T : IMessage<T>
    {
        try
        {
            message = parser.ParseFrom(packet.Data!.WrittenSpan);
            return true;
        }
        catch (InvalidProtocolBufferException e)
        {
            DLog.LogError(string.Format(CultureInfo.InvariantCulture, "NetConnectHelper: Unreadable answer of type {0}: {1}", (ControlMessageId)packet.ObjectType, e.Message));
            message = default!;
            return false;
        }
    }

    protected MsgAuthReq BuildAuthReq() => new()
    {
        PlayerId = PlayerId(),
        AuthToken = m_parent.AuthToken ?? string.Empty,
        ReqLConn = ConnectInfo?.RequestUdpLConnection ?? false,
        ReqKConn = ConnectInfo?.RequestKcpConnection ?? false,
        LConnPort = ConnectInfo?.UdpLLocalPort ?? 0,
        KConnPort = ConnectInfo?.KcpLocalPort ?? 0,
    };

    /// <summary>Takes a secondary link's authorisation answer: accepted links are connected, refused ones dropped.</summary>
    protected void CompleteSecondaryAuthorization(bool accepted, string logName)
    {
        Success = accepted;
        if (accepted)
        {
            State = CState.Connected;
            DLog.Log(logName + ": Server authorization succeeded, connection formation is complete.");
        }
        else
        {
            DLog.LogError(logName + ": Authorization of the connection failed.");
            State = CState.Disconnected;
        }

        Done = true;
    }

    /// <summary>A gateway handshake: the gateway metadata in order, then the caller's entries in order.</summary>
    protected MsgHandshake NewHandshake(GCmdType cmdType, GSrcType srcType, Dictionary<string, string>? data)
    {
        // Every request goes out as a new client handshake, the reconnect included, whatever the caller names.
        _ = cmdType;
        _ = srcType;
        var handshake = new MsgHandshake { Cmd = GCmdType.Gnew, Src = GSrcType.Gclient };
        if (Params.Instance.GateMetadata is { } metadata)
        {
            foreach (KeyValuePair<string, string> entry in metadata)
            {
                handshake.Meta.Add(new MapFieldEntry { Key = entry.Key ?? string.Empty, Value = entry.Value ?? string.Empty });
            }
        }

        if (data is not null)
        {
            foreach (KeyValuePair<string, string> entry in data)
            {
                handshake.Meta.Add(new MapFieldEntry { Key = entry.Key, Value = entry.Value });
            }
        }

        return handshake;
    }

    /// <summary>The request wrapped for the gateway with "auth", "head" and, when asked, "time".</summary>
    protected MsgHandshake WrapForGateway(IMessage request, ControlMessageId controlId, int hostId, bool withTime)
    {
        var data = new Dictionary<string, string>
        {
            ["auth"] = Convert.ToBase64String(request.ToByteArray()),
            ["head"] = Convert.ToBase64String(MessageData.ControlMessageHead((int)controlId, hostId)),
        };
        if (withTime)
        {
            data["time"] = (TimeUtils.UtcNow.Ticks / TimeSpan.TicksPerMillisecond).ToString(CultureInfo.InvariantCulture);
        }

        return NewHandshake(GCmdType.Gnew, GSrcType.Gclient, data);
    }
}
