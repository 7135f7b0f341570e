using System.Globalization;
using Corvid.Core.Notifications;
using Corvid.FrameControl;
using Corvid.MessageControl;
using Corvid.Network;
using Corvid.Network.InternalMessages;
using Corvid.Proto;
using Corvid.Utility;
using Corvid.Utility.Snapshot;

namespace Corvid.Core.StateInit;

/// <summary>
/// A client asks the server where its frames stand and, optionally, for the world; on the answer it loads or
/// merges that state and starts its frame controller at the server's frame, corrected for the network delay.
/// </summary>
public class StateInitMgrClient : StateInitMgrBase
{
    // The request waiting for its answer: its wire stamp and when it left on the monotonic clock. An answer is
    // applied only to the request it echoes, so a duplicated or stray answer cannot load the world twice.
    private bool m_outstanding;
    private long m_requestStamp;
    private long m_requestSentAt;

    public StateInitMgrClient(FrameController frameController, MessageRouter router, SnapshotMgr snapshotMgr, INetworkProvider networkProvider)
        : base(frameController, router, snapshotMgr, networkProvider)
    {
    }

    /// <summary>The start frame and initial accumulated time for an answer, given half the measured round trip.</summary>
    public static (int StartFrame, int DeltaTime) ComputeStart(int serverStartFrame, int serverDeltaTime, int halfRoundTripMs, int frameTimeMs)
    {
        if (Params.Instance.RoutingMode != Params.FRouteType.ClientServer)
        {
            return (serverStartFrame, frameTimeMs >> 1);
        }

        // Whole ticks of latency are left to time sync; only the part below one tick enters here. The server's
        // remainder is clamped to one tick so that a bad answer cannot move the frame backwards.
        int latency = Math.Max(0, halfRoundTripMs);
        int left = Math.Clamp(serverDeltaTime, 0, frameTimeMs);
        int t = (latency % frameTimeMs) - left + frameTimeMs;
        return (serverStartFrame + (t / frameTimeMs), t % frameTimeMs);
    }

    public override void Start() => SendRequest(new StateInitReq(), "StateInitMgrClient.Start: Send state initialization data current ms {0}");

    public override void Restart() => SendRequest(new StateReinitReq(), "StateInitMgrClient.Restart: Send state initialization data current ms {0}");

    public override void HandlePacket(MessageData packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        if (packet.MsgType != MessageType.Internal || packet.ObjectType != (int)InternalMessageId.IidStateInitRsp)
        {
            return;
        }

        var rsp = new StateInitRsp();
        rsp.Deserialize(packet.Data!);
        if (!m_outstanding || rsp.Timestamp != m_requestStamp)
        {
            DLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "StateInitMgrClient: state initialization answer for a request that is not outstanding (stamp {0}).  Answer ignored.", rsp.Timestamp));
            return;
        }

        m_outstanding = false;
        int halfRoundTrip = FrameController.HalfRoundTripMs(rsp.Timestamp, true, m_requestSentAt);
        (int startFrame, int deltaTime) = ComputeStart(rsp.StartFrame, rsp.DeltaTime, halfRoundTrip, m_frameController.FrameTimeMs);
        int latency = Params.Instance.RoutingMode == Params.FRouteType.ClientServer ? Math.Max(0, halfRoundTrip) : 0;
        int hostId = m_networkProvider.HostId;
        string snapshotText = rsp.Snapshot?.ToString() ?? string.Empty;
        long nowMs = TimeUtils.UtcNow.Ticks / TimeSpan.TicksPerMillisecond;
        if (!rsp.IsReinit)
        {
            DLog.Log(string.Format(CultureInfo.InvariantCulture, "Receieved state initialization data from server with start frame {0}", rsp.StartFrame));
            DLog.Log(string.Format(CultureInfo.InvariantCulture, "**** State Initialization Started. {0} ****", snapshotText));
            if (Params.Instance.UseSnapshotForStateInit)
            {
                if (rsp.Snapshot is not null)
                {
                    m_messageRouter.InitializeFromSnapshot(rsp);
                }

                if (rsp.InputBuffer is not null)
                {
                    m_messageRouter.LoadInputs(rsp.InputBuffer);
                }
            }

            DLog.Log(string.Format(CultureInfo.InvariantCulture, "StateInitMgrClient: HostId {0} frame {1} real {2}-{3} rtt/2 {4} {5}", hostId, rsp.StartFrame, startFrame, deltaTime, latency, nowMs));
            m_frameController.Start(startFrame, deltaTime);
            if (!rsp.IsReconnect)
            {
                m_networkProvider.Internal.EnableExternalTraffic(hostId);
            }

            DLog.Log(string.Format(CultureInfo.InvariantCulture, "**** State Initialization Complete. IsReinit: {0} ****", rsp.IsReinit));
            NotificationHub.Instance.Fire(new NotificationStateInitComplete(rsp.IsReinit, packet.HostId, rsp.IsReconnect));
            if (rsp.IsReconnect)
            {
                // The server knows this host from before and sends its state in a re-initialization; without
                // asking for one, gameplay traffic would stay off on both sides.
                Restart();
            }

            return;
        }

        DLog.Log(string.Format(CultureInfo.InvariantCulture, "Received state reinitialization data from server with current frame {0}", rsp.StartFrame));
        DLog.Log(string.Format(CultureInfo.InvariantCulture, "**** State Merge Started {0} ****", snapshotText));
        if (rsp.Snapshot is not null)
        {
            m_messageRouter.MergeFromSnapshot(rsp);
        }

        if (rsp.InputBuffer is not null)
        {
            m_messageRouter.MergeInputs(rsp.InputBuffer);
        }

        DLog.Log(string.Format(CultureInfo.InvariantCulture, "StateReinitMgrClient: HostId {0} frame {1} real {2}-{3} rtt/2 {4} {5}", hostId, rsp.StartFrame, startFrame, deltaTime, latency, nowMs));
        m_frameController.Start(startFrame, deltaTime);
        m_networkProvider.Internal.EnableExternalTraffic(hostId);
        NotificationHub.Instance.Fire(new NotificationStateInitComplete(rsp.IsReinit, packet.HostId, rsp.IsReconnect));
        DLog.Log(string.Format(CultureInfo.InvariantCulture, "**** State Merge Complete, IsReinit: {0} ****", rsp.IsReinit));
    }

    private void SendRequest(Corvid.ObjectManager.ObjectBase request, string logFormat)
    {
        long stamp = TimeUtils.UtcNow.Ticks;
        if (request is StateInitReq init)
        {
            init.Timestamp = stamp;
        }
        else if (request is StateReinitReq reinit)
        {
            reinit.Timestamp = stamp;
        }

        MessageData message = MessageData.CreatePooled(request, MessageType.Internal, -1, null);
        m_networkProvider.SendPacket(message, NetworkType.TCP);
        message.Free();
        m_outstanding = true;
        m_requestStamp = stamp;
        m_requestSentAt = TimeUtils.Timestamp;
        DLog.Log(string.Format(CultureInfo.InvariantCulture, logFormat, stamp / TimeSpan.TicksPerMillisecond));
    }
}
