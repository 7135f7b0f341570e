using System.Globalization;
using Corvid.Core;
using Corvid.Core.Notifications;
using Corvid.MessageControl;
using Corvid.Network;
using Corvid.Network.InternalMessages;
using Corvid.Proto;
using Corvid.Utility;

namespace Corvid.FrameControl;

/// <summary>
/// Turns the host's variable frames into fixed ticks of <see cref="FrameTimeMs"/>, numbers them, hands out
/// message sequence numbers, lets rollbacks re-run ticks, and keeps a client's frame near the server's.
/// </summary>
public class FrameController : IFrameInfo, IFrameRollbackControl
{
    public const int UNINITIALIZED_FRAME = -1;
    public const int START_FRAME = 0;
    public const int NULL_SEQ_NUM = 0;
    public const int STARTING_SEQ_NUM = 1;

    /// <summary>The tick length used when the setting is not a positive number of milliseconds.</summary>
    public const int DefaultFrameTimeMs = 30;

    /// <summary>The most ticks one host update runs by default; see <see cref="MaxTicksPerUpdate"/>.</summary>
    public const int DefaultMaxTicksPerUpdate = 10;

    private readonly float m_internalFrameTime;
    private readonly int m_frameTimeMs;
    private readonly List<IUpdateControl> m_updateObjects = [];
    private readonly UpdateStatMgr m_updateStatMgr;
    private readonly IFrameworkStatus m_frameworkStatus;
    private readonly int m_rttThreshold = 150;
    private int m_nextSeqNum = STARTING_SEQ_NUM;
    private float m_currentFrameTime;
    private IUpdateControlInternal? m_internalUpdateControl;
    private INetworkProvider? m_networkProvider;
    private long m_timerStart;
    private bool m_timerRunning;
    private bool m_spreading;

    // The last time-sync request: its wire stamp, and when it left on the monotonic clock, so that the answer's
    // round trip is measured without the wall clock (which a clock step would move).
    private bool m_syncSent;
    private long m_lastSyncTimeSent;
    private long m_lastSyncStamp;

    public FrameController(IFrameworkStatus frameworkStatus)
    {
        ArgumentNullException.ThrowIfNull(frameworkStatus);
        m_frameworkStatus = frameworkStatus;
        int frameTime = Params.Instance.FrameTimeMs;
        if (frameTime <= 0)
        {
            // A tick of no length would make the tick loop endless.
            DLog.LogError(string.Format(CultureInfo.InvariantCulture, "FrameController: Params.FrameTimeMs is {0}; a tick must last at least 1 ms.  Using {1} ms.", frameTime, DefaultFrameTimeMs), CorvidLogModuleKey.FrameControl);
            frameTime = DefaultFrameTimeMs;
        }

        m_frameTimeMs = frameTime;
        m_internalFrameTime = frameTime;
        m_updateStatMgr = new UpdateStatMgr();
    }

    /// <summary>Number of the next tick to run; -1 before the start.</summary>
    public int CurrentFrame { get; set; } = UNINITIALIZED_FRAME;

    public bool Running { get; set; }

    /// <summary>The host's own switch for time sync; both it and the setting must be on.</summary>
    public bool EnableSyncTime { get; set; }

    /// <summary>The tick length in milliseconds, fixed when the controller was built.</summary>
    public int FrameTimeMs => m_frameTimeMs;

    /// <summary>Time accumulated and not yet consumed by ticks, in milliseconds.</summary>
    public float CurrentFrameTime => m_currentFrameTime;

    /// <summary>
    /// The most ticks one host update runs (0 or less: no limit). After a stall (a debugger, a dragged window, a
    /// sleeping machine) the backlog is spread over the following updates instead of freezing the host for as long
    /// again; it is never dropped, as a lockstep client that skipped ticks would stay behind its peers for good.
    /// </summary>
    public int MaxTicksPerUpdate { get; set; } = DefaultMaxTicksPerUpdate;

    /// <summary>
    /// A lockstep client catching up after a stall longer than its peers can still roll back runs the frames before
    /// this one without new inputs of its own; <see cref="UNINITIALIZED_FRAME"/> when there is no such catch-up.
    /// </summary>
    public int CatchUpUntilFrame { get; private set; } = UNINITIALIZED_FRAME;

    /// <summary>
    /// True while the ticks run frames the peers simulated long ago: the player made no input while the host stood
    /// still, and one posted now would be too late for every peer, so the router drops it.
    /// </summary>
    public bool IsCatchingUp => CurrentFrame < CatchUpUntilFrame;

    public List<UpdateStats> UpdateStatsArchive => m_updateStatMgr.GetStatArchive();

    public UpdateStats CurrentUpdateStats => m_updateStatMgr.GetCurrentStats();

    public void SetNetworkProvider(INetworkProvider? networkProvider) => m_networkProvider = networkProvider;

    public void RegisterInternalUpdateController(IUpdateControlInternal? controller) => m_internalUpdateControl = controller;

    public void RegisterUpdateController(IUpdateControl? controller)
    {
        if (controller is null)
        {
            DLog.LogError("FrameController.RegisterUpdateController: Attempt to register a null controller.  Registration ignored.", CorvidLogModuleKey.FrameControl, CorvidErrorCode.FrameControlUnregister);
            return;
        }

        if (m_updateObjects.Contains(controller))
        {
            DLog.LogError("FrameController.RegisterUpdateController: Attempt to register an update controller that is already registered.  Registration ignored.", CorvidLogModuleKey.FrameControl, CorvidErrorCode.FrameControlUnregister);
            return;
        }

        m_updateObjects.Add(controller);
    }

    public void Start(int startFrame, int deltaTime)
    {
        float delta = DTime.DeltaTimeMs;
        DTime.Reset();
        CurrentFrame = startFrame;
        m_currentFrameTime = deltaTime;
        Running = true;
        DLog.Log(string.Format(CultureInfo.InvariantCulture, "Frame Controller started on frame {0}, with initial frame time of {1}ms {2}ms.", startFrame, m_internalFrameTime, delta), CorvidLogModuleKey.FrameControl);
    }

    /// <summary>Back to the state before the first start, so that a stopped framework runs no tick until it is initialized again.</summary>
    public void Stop()
    {
        Running = false;
        CurrentFrame = UNINITIALIZED_FRAME;
        CatchUpUntilFrame = UNINITIALIZED_FRAME;
        m_currentFrameTime = 0;
        m_syncSent = false;
        m_spreading = false;
    }

    public int GetNextSeqNum() => m_nextSeqNum++;

    public void RequestFixedUpdate()
    {
        if (Running)
        {
            CallFixedUpdate();
        }
    }

    public void ResetFrameTo(int frame, int deltaTime)
    {
        CurrentFrame = frame;
        m_currentFrameTime = deltaTime;
    }

    /// <summary>
    /// One host update: the per-update work of the core and the host's controllers, then the ticks that the
    /// accumulated time allows.
    /// </summary>
    /// <remarks>
    /// The remainder after the ticks stays accumulated, so ticks keep their average rate at any host frame rate;
    /// it is read again after every tick because a tick may move it (a rollback or a time-sync reset).
    /// </remarks>
    public void MasterUpdate()
    {
        DTime.Update();
        m_updateStatMgr.Update();
        m_internalUpdateControl?.Update();
        for (int i = 0; i < m_updateObjects.Count; i++)
        {
            m_updateObjects[i].Update();
        }

        m_internalUpdateControl?.PostUpdate();
        if (!Running)
        {
            return;
        }

        if (Params.Instance.EnableSyncTime && !m_frameworkStatus.IsServer)
        {
            SyncTime();
        }

        if (Params.Instance.ManualFrameUpdate)
        {
            if (!Params.Instance.ManualFrameUpdateHold)
            {
                CallFixedUpdate();
            }

            return;
        }

        float delta = DTime.DeltaTimeMs;
        if (delta > 0)
        {
            m_currentFrameTime += delta;
        }

        MarkFramesBeyondPeerReach();
        int ticks = 0;
        while (Running && m_currentFrameTime >= m_internalFrameTime)
        {
            if (MaxTicksPerUpdate > 0 && ticks >= MaxTicksPerUpdate)
            {
                // The rest runs in the next updates; it stays accumulated.
                if (!m_spreading)
                {
                    m_spreading = true;
                    DLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "FrameController.MasterUpdate: {0} ticks ran in one update; {1}ms of backlog left for the next updates at frame {2}.", ticks, m_currentFrameTime, CurrentFrame), CorvidLogModuleKey.FrameControl);
                }

                return;
            }

            CallFixedUpdate();
            ticks++;
            m_currentFrameTime -= m_internalFrameTime;
        }

        m_spreading = false;
    }

    /// <summary>
    /// How far behind the present a lockstep client's input can arrive and still be rolled in by its peers: half
    /// their snapshot archive, the other half being the margin for their own lead. None outside lockstep play
    /// with an archive.
    /// </summary>
    internal static int? PeerRollbackReach()
    {
        Params settings = Params.Instance;
        if (settings.Config != Params.FConfig.Client || settings.RoutingMode != Params.FRouteType.Lockstep || !settings.EnableSnapshotMgr)
        {
            return null;
        }

        return Math.Max(1, settings.SnapshotDepth) / 2;
    }

    private void MarkFramesBeyondPeerReach()
    {
        if (PeerRollbackReach() is not int reach)
        {
            return;
        }

        int backlog = (int)(m_currentFrameTime / m_internalFrameTime);
        int until = CurrentFrame + backlog - reach;
        if (backlog > reach && until > CatchUpUntilFrame)
        {
            if (!IsCatchingUp)
            {
                DLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "FrameController.MasterUpdate: {0} ticks behind at frame {1}, more than the peers can roll back; frames up to {2} are caught up from their inputs alone.", backlog, CurrentFrame, until), CorvidLogModuleKey.FrameControl);
            }

            CatchUpUntilFrame = until;
        }
    }

    /// <summary>Time-sync messages: the server answers requests, the client moves its frame on answers.</summary>
    public void HandlePacket(MessageData packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        if (packet.MsgType != MessageType.Internal)
        {
            return;
        }

        try
        {
            switch ((InternalMessageId)packet.ObjectType)
            {
                case InternalMessageId.IidSyncTimeReq:
                    AnswerSyncTime(packet);
                    break;
                case InternalMessageId.IidSyncTimeRsp:
                    ApplySyncTime(packet);
                    break;
            }
        }
        catch (Exception e)
        {
            DLog.LogError(
                string.Format(CultureInfo.InvariantCulture, "NetworkServer: FrameController HandlePacket, Packet from hostId {0} received exception {1}.", packet.HostId, e),
                CorvidLogModuleKey.NetworkServer,
                CorvidErrorCode.NetworkServerHandleControlPacketException,
                DLog.NewHostId(packet.HostId));
        }
    }

    /// <summary>
    /// Half the round trip since a request stamped <paramref name="stamp"/> left, in whole milliseconds; measured
    /// on the monotonic clock when the stamp is that of the last request sent, from the wall clock otherwise.
    /// Negative when the wall clock stepped back.
    /// </summary>
    internal static int HalfRoundTripMs(long stamp, bool ownRequest, long sentAt)
    {
        double ms = ownRequest ? TimeUtils.ElapsedMs(sentAt) : (TimeUtils.UtcNow.Ticks - stamp) / (double)TimeSpan.TicksPerMillisecond;
        return (int)ms >> 1;
    }

    private void CallFixedUpdate()
    {
        int logEvery = Params.Instance.LogFrameTime;
        if (logEvery > 0 && CurrentFrame % logEvery == 0)
        {
            string detail;
            if (m_frameworkStatus.IsInRollback)
            {
                detail = ", rollback frame.";
            }
            else
            {
                double sinceLast = m_timerRunning ? TimeUtils.ElapsedMs(m_timerStart) : 0;
                detail = string.Format(CultureInfo.InvariantCulture, ", time since last update {0} {1}", (long)sinceLast, TimeUtils.UtcNow.Ticks / TimeSpan.TicksPerMillisecond);
                m_timerStart = TimeUtils.Timestamp;
                m_timerRunning = true;
            }

            DLog.Log(string.Format(CultureInfo.InvariantCulture, "---- Starting FixedUpdate for frame {0}{1} ----", CurrentFrame, detail), CorvidLogModuleKey.FrameControl);
        }

        m_updateStatMgr.FixedUpdate();
        m_internalUpdateControl?.FixedUpdate();
        for (int i = 0; i < m_updateObjects.Count; i++)
        {
            m_updateObjects[i].FixedUpdate();
        }

        m_internalUpdateControl?.PostFixedUpdate();
        CurrentFrame++;
    }

    private void SyncTime()
    {
        if (!EnableSyncTime || m_networkProvider is null)
        {
            return;
        }

        if (m_syncSent && TimeUtils.ElapsedMs(m_lastSyncTimeSent) <= Params.Instance.SyncTimeIntervalMs)
        {
            return;
        }

        long stamp = TimeUtils.UtcNow.Ticks;
        MessageData message = MessageData.CreatePooled(new SyncTimeReq { Timestamp = stamp }, MessageType.Internal, -1, null);
        message.Frame = CurrentFrame;
        m_networkProvider.SendPacket(message, NetworkType.TCP);
        message.Free();
        m_syncSent = true;
        m_lastSyncTimeSent = TimeUtils.Timestamp;
        m_lastSyncStamp = stamp;
        if (Params.Instance.LogFrameTime > 0)
        {
            DLog.Log(string.Format(CultureInfo.InvariantCulture, "FrameController.SyncTime: send SyncTimeReq currentFrame {0} {1}", CurrentFrame, stamp / TimeSpan.TicksPerMillisecond), CorvidLogModuleKey.FrameControl);
        }
    }

    private void AnswerSyncTime(MessageData packet)
    {
        var request = new SyncTimeReq();
        request.Deserialize(packet.Data!);
        bool reset = CurrentFrame < packet.Frame;
        if (reset)
        {
            DLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "FrameController.HandlePacket IidSyncTimeReq currentFrame: {0} serverFrame: {1}", CurrentFrame, packet.Frame), CorvidLogModuleKey.FrameControl);
        }

        if (m_networkProvider is null)
        {
            return;
        }

        MessageData answer = MessageData.CreatePooled(new SyncTimeRsp { Timestamp = request.Timestamp, ResetTime = reset }, MessageType.Internal, packet.HostId, null);
        answer.Frame = CurrentFrame;
        m_networkProvider.SendPacket(answer, NetworkType.TCP);
        answer.Free();
    }

    private void ApplySyncTime(MessageData packet)
    {
        var answer = new SyncTimeRsp();
        answer.Deserialize(packet.Data!);
        int serverFrame = packet.Frame;
        if (!answer.ResetTime && CurrentFrame >= serverFrame)
        {
            return;
        }

        int latency = HalfRoundTripMs(answer.Timestamp, m_syncSent && answer.Timestamp == m_lastSyncStamp, m_lastSyncTimeSent);
        if (latency < 0 || latency > m_rttThreshold)
        {
            // A negative estimate means the wall clock stepped; moving the frame on it would run time backwards.
            DLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "FrameController.HandlePacket IidSyncTimeRsp currentFrame: {0} serverFrame: {1} rtt: {2}ms", CurrentFrame, serverFrame, latency), CorvidLogModuleKey.FrameControl);
            return;
        }

        NotificationHub.Instance.FireDeferred(new NotificationSyncTimeError(serverFrame));
        int newFrame = serverFrame + (latency / m_frameTimeMs);
        int newDelta = latency % m_frameTimeMs;
        DLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "FrameController.ResetFrameTo: currentFrame {0} to {1}-{2}, reset {3} deltaTime {4}", CurrentFrame, serverFrame, newFrame, answer.ResetTime, newDelta), CorvidLogModuleKey.FrameControl);
        CurrentFrame = newFrame;
        m_currentFrameTime = newDelta;
    }
}
