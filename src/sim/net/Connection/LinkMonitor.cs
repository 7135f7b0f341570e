using System.Globalization;
using Corvid.Core;
using Corvid.MessageControl;
using Corvid.Proto;
using Corvid.Utility;

namespace Corvid.Network.Connection;

/// <summary>
/// Pings the peer every 1.5 s while the link is authenticated, answers the peer's pings, measures the ping time and
/// reports a warning after 9 s and a time-out after 19 s without an answer (18 s and 30 s in the long setting).
/// </summary>
/// <remarks>
/// Silence is measured on the monotonic clock, so a wall-clock step neither raises a false time-out nor hides a dead
/// link; the wall clock only stamps the pings, as the peer expects. Only answers to this side's pings count as
/// hearing from the peer. Host thread only.
/// </remarks>
public class LinkMonitor
{
    public const int PingIntervalMs = 1500;
    public const int PingTimeoutNormalMs = 19000;
    public const int PingTimeoutLongMs = 30000;
    public const int PingWarnTimeoutNormalMs = 9000;
    public const int PingWarnTimeoutLongMs = 18000;

    private readonly ILinkMonitorParent m_parent;
    private readonly int m_pingTime = PingIntervalMs;
    private long m_lastPingSent;
    private int m_pingTimeout = PingTimeoutNormalMs;
    private readonly int m_pingTimeoutNormal = PingTimeoutNormalMs;
    private readonly int m_pingTimeoutLong = PingTimeoutLongMs;
    private int m_pingWarnTimeout = PingWarnTimeoutNormalMs;
    private readonly int m_pingWarnTimeoutNormal = PingWarnTimeoutNormalMs;
    private readonly int m_pingWarnTimeoutLong = PingWarnTimeoutLongMs;
    private long m_lastPingReceived;

    public LinkMonitor(ILinkMonitorParent parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        m_parent = parent;
        Reset();
    }

    /// <summary>Set while the link is not authenticated.</summary>
    public bool SuspendPing { get; set; } = true;

    public int LastValidPing { get; private set; }

    /// <summary>While set no pings are sent; answers still are, and silence still grows.</summary>
    public bool SupressPing { get; set; }

    public bool PingActive => !Params.Instance.DisablePing && !SuspendPing;

    public bool WarnState => TimeUtils.ElapsedMs(m_lastPingReceived) > m_pingWarnTimeout;

    public bool PingValid => TimeUtils.ElapsedMs(m_lastPingReceived) < m_pingTimeout;

    /// <summary>Current time-out in milliseconds (normal or long).</summary>
    public int PingTimeout => m_pingTimeout;

    public int PingWarnTimeout => m_pingWarnTimeout;

    public void SetNormalPing()
    {
        m_pingTimeout = m_pingTimeoutNormal;
        m_pingWarnTimeout = m_pingWarnTimeoutNormal;
        Reset();
    }

    public void SetLongPing()
    {
        m_pingTimeout = m_pingTimeoutLong;
        m_pingWarnTimeout = m_pingWarnTimeoutLong;
        Reset();
    }

    /// <summary>Restarts the silence; the next ping leaves a second plus one interval later.</summary>
    public void Reset()
    {
        m_lastPingReceived = TimeUtils.Timestamp;
        m_lastPingSent = TimeUtils.TimestampAfterMs(1000);
        LastValidPing = 0;
    }

    public int GetPing() => LastValidPing;

    public void TestLink()
    {
    }

    public void Update()
    {
        if (!PingActive)
        {
            Reset();
            return;
        }

        if (TimeUtils.ElapsedMs(m_lastPingSent) <= m_pingTime || SupressPing)
        {
            return;
        }

        var ping = new MsgPing { Timestamp = TimeUtils.UtcNow.Ticks };
        MessageData message = MessageData.CreateProtocolMessage((int)ControlMessageId.CidPing, ping, false);
        m_parent.SendPacket(message);
        message.Free();

        m_lastPingSent = TimeUtils.Timestamp;
    }

    /// <summary>Takes the ping answers and answers the pings among the received Protocol messages.</summary>
    public void HandlePacket(MessageData message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (message.MsgType != MessageType.Protocol)
        {
            return;
        }

        try
        {
            if (message.ObjectType == (int)ControlMessageId.CidPingRsp)
            {
                MsgPingRsp answer = MsgPingRsp.Parser.ParseFrom(message.Data!.WrittenSpan);
                long span = TimeUtils.UtcNow.Ticks - answer.Timestamp;
                if (Params.Instance.LogPing)
                {
                    DLog.Log(string.Format(CultureInfo.InvariantCulture, "ping {0} rtt: {1}  {2} mS", m_parent.ConnectionId, span, span / TimeSpan.TicksPerMillisecond));
                }

                // A wall-clock step between the stamp and now must not give a negative or absurd ping time.
                LastValidPing = (int)Math.Clamp(span / TimeSpan.TicksPerMillisecond, 0, int.MaxValue);
                m_lastPingReceived = TimeUtils.Timestamp;
            }
            else if (message.ObjectType == (int)ControlMessageId.CidPing)
            {
                MsgPing ping = MsgPing.Parser.ParseFrom(message.Data!.WrittenSpan);
                var answer = new MsgPingRsp { Timestamp = ping.Timestamp };
                MessageData reply = MessageData.CreateProtocolMessage((int)ControlMessageId.CidPingRsp, answer, false);
                m_parent.SendPacket(reply);
                reply.Free();
            }
        }
        catch (Exception e)
        {
            DLog.LogError(
                string.Format(CultureInfo.InvariantCulture, "NetworkServer: FrameController HandlePacket ping hostId {0} received exception {1}.", message.HostId, e),
                CorvidLogModuleKey.NetworkServer,
                CorvidErrorCode.NetworkServerHandleControlPacketException,
                DLog.NewHostId(message.HostId));
        }
    }
}
