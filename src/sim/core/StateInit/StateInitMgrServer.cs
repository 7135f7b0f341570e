/*
 * Answers a client's request for the server's current frame and, depending on Params and the
 * snapshot filter, for world state. HandlePacket decodes the request, builds one answer, lets
 * AddState attach a snapshot and buffered inputs, and sends it over TCP. It then enables external
 * traffic for that host unless AddState marked the answer as a reconnect. A host marked that way
 * gets its traffic when its follow-up re-initialization request is answered. No per-client state
 * is kept here between the two requests.
 */
using System.Globalization;
using Corvid.Core.Notifications;
using Corvid.FrameControl;
using Corvid.MessageControl;
using Corvid.Network;
using Corvid.Network.InternalMessages;
using Corvid.ObjectManager;
using Corvid.Proto;
using Corvid.Utility;
using Corvid.Utility.Collections;
using Corvid.Utility.Snapshot;

namespace Corvid.Core.StateInit;

/// <summary>A server starts at frame 0 and answers each client's request with its frame, the time left in its tick and, optionally, the world.</summary>
public class StateInitMgrServer : StateInitMgrBase
{
    public StateInitMgrServer(FrameController frameController, MessageRouter router, SnapshotMgr snapshotMgr, INetworkProvider networkProvider)
        : base(frameController, router, snapshotMgr, networkProvider)
    {
    }

    public override void Start() => m_frameController.Start(FrameController.START_FRAME, 0);

    /// <summary>
    /// A restart leaves the running frame count alone; returning clients ask for state through
    /// HandlePacket.
    /// </summary>
    public override void Restart()
    {
    }

    public override void HandlePacket(MessageData packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        bool init = packet.ObjectType == (int)InternalMessageId.IidStateInitReq;
        bool reinit = packet.ObjectType == (int)InternalMessageId.IidStateReinitReq;
        // Message type and id must both match; other packets are dropped without a log entry or an
        // answer.
        if (packet.MsgType != MessageType.Internal || !(init || reinit))
        {
            return;
        }

        int hostId = packet.HostId;
        try
        {
            // Read once, so that the answer's StartFrame and the snapshot requested in AddState
            // refer to the same frame.
            int startFrame = m_frameController.CurrentFrame;
            // Echoed back unchanged: the client ignores an answer whose stamp differs from that of
            // its outstanding request.
            long stamp;
            if (reinit)
            {
                var request = new StateReinitReq();
                request.Deserialize(packet.Data!);
                stamp = request.Timestamp;
            }
            else
            {
                var request = new StateInitReq();
                request.Deserialize(packet.Data!);
                stamp = request.Timestamp;
            }

            // DeltaTime is what remains of the current tick after the accumulated time and this
            // update's delta. With a 50 ms tick, 20 accumulated and a delta of 16, it is 50 - 36 =
            // 14; with 40 accumulated the result would be -6 and is raised to 0.
            float accumulated = m_frameController.CurrentFrameTime;
            float delta = DTime.DeltaTimeMs;
            var answer = new StateInitRsp
            {
                StartFrame = startFrame,
                IsReinit = reinit,
                Timestamp = stamp,
                DeltaTime = Math.Max(0, m_frameController.FrameTimeMs - (int)(accumulated + delta)),
            };
            // Must run before the send, since it fills the payload and decides IsReconnect, which
            // is tested below.
            AddState(answer, hostId, reinit, startFrame);
            DLog.Log(
                string.Format(
                    CultureInfo.InvariantCulture,
                    "StateInitMgrServer: Sending state init structure to hostId {0} with start frame {1} and Reinit flag {2} (Current frame is {3}) deltaTime {4}-[{5}+{6}] {7}",
                    hostId,
                    startFrame,
                    reinit,
                    m_frameController.CurrentFrame,
                    answer.DeltaTime,
                    accumulated,
                    delta,
                    TimeUtils.UtcNow.Ticks / TimeSpan.TicksPerMillisecond),
                DLog.NewHostId(hostId));
            MessageData message = MessageData.CreatePooled(answer, MessageType.Internal, hostId, null);
            m_networkProvider.SendPacket(message, NetworkType.TCP);
            message.Free();
            // A reconnect answer carries no state, so traffic waits for the re-initialization
            // request the client sends on receiving it.
            if (!answer.IsReconnect)
            {
                m_networkProvider.Internal.EnableExternalTraffic(hostId);
            }

            NotificationHub.Instance.Fire(new NotificationStateInitComplete(reinit, hostId, answer.IsReconnect));
        }
        catch (Exception e)
        {
            // The failure is logged and goes no further, so one host's bad request does not reach
            // the caller. If it happened before the send, that client gets no answer.
            DLog.LogError(
                string.Format(CultureInfo.InvariantCulture, "NetworkServer: StateInitMgrServer HandlePacket, Packet from hostId {0} received exception {1}.", hostId, e),
                CorvidLogModuleKey.NetworkServer,
                CorvidErrorCode.NetworkServerHandleControlPacketException,
                DLog.NewHostId(hostId));
        }
    }

    private void AddState(StateInitRsp answer, int hostId, bool reinit, int startFrame)
    {
        if (Params.Instance.UseSnapshotForStateInit)
        {
            // With the snapshot manager enabled, the snapshot asked for is that of the frame
            // before the start frame, for example 119 when starting at 120; otherwise one is
            // created on the spot for the start frame itself.
            Snapshot? snapshot = Params.Instance.EnableSnapshotMgr ? m_snapshotMgr.GetSnapshot(startFrame - 1) : m_snapshotMgr.CreateExplicitSnapshot(startFrame);
            // Added before the null check, so buffered inputs go out even when no snapshot is
            // available.
            AddInputs(answer);
            if (snapshot is null)
            {
                DLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "StateInitMgrServer: Unable to get state snapshot for frame {0}.  No state information sent to client.", startFrame));
                return;
            }

            answer.Snapshot = snapshot;
            return;
        }

        if (m_filterSnapshotHandler is null)
        {
            DLog.Log("StateInitMgrServer: Params.UseSnapshotInitForStateInit is set false.  No state initialization data sent to client.");
            return;
        }

        // A null list means no state for this host; the answer then still goes out with frame and
        // timing, and traffic is enabled.
        DistinctList<ObjectId>? objects = m_filterSnapshotHandler(hostId, reinit);
        if (objects is null)
        {
            return;
        }

        if (reinit)
        {
            answer.Snapshot = m_snapshotMgr.GetSnapshot(startFrame, objects);
            AddInputs(answer);
            DLog.Log("StateInitMgrServer: m_filterSnapshotHandler reinit and get snapshot.", DLog.NewHostId(hostId));
        }
        else
        {
            // On a first request only the fact that the filter returned a list counts, not its
            // contents. The filter is asked again, with the flag set, when the client
            // re-initializes.
            answer.IsReconnect = true;
            DLog.Log("StateInitMgrServer: m_filterSnapshotHandler IsReconnect is true.", DLog.NewHostId(hostId));
        }
    }

    private void AddInputs(StateInitRsp answer)
    {
        MessageControl.InputBuffer.InputBuffer? inputs = m_messageRouter.GetInputs();
        // An empty buffer is left out, and the client skips loading inputs when the field is null.
        if (inputs is { Count: > 0 })
        {
            answer.InputBuffer = inputs;
        }
    }
}
