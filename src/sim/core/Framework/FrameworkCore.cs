/*
 * Owns the framework's life cycle and the callbacks that drive it. The constructor builds the
 * parts that outlive a restart (router, object manager, frame and system controllers); Start
 * creates the provider, snapshot, debug and state-initialization managers and subscribes to
 * events, and Stop removes those subscriptions. The host calls MasterUpdate, which passes through
 * the frame controller and comes back here as Update, FixedUpdate and their post steps. Events
 * from the provider, router and debug manager reach private handlers that begin state
 * initialization, keep the rollback flags and arm a delayed super pause.
 */
using System.Diagnostics;
using System.Globalization;
using Corvid.Core.Notifications;
using Corvid.Core.StateInit;
using Corvid.DebugMgr;
using Corvid.FrameControl;
using Corvid.MessageControl;
using Corvid.Network;
using Corvid.Network.Client;
using Corvid.ObjectManager;
using Corvid.Utility;
using Corvid.Utility.ObjectPool;
using Corvid.Utility.Snapshot;

namespace Corvid.Core;

/// <summary>
/// What the facade drives: it builds and wires every manager at <see cref="Start"/> according to
/// <see cref="Params.Config"/> and <see cref="Params.RoutingMode"/>, and runs the per-update and per-tick work
/// that the frame controller calls back into.
/// </summary>
public class FrameworkCore : IFrameworkStatus, IUpdateControlInternal
{
    private const int SuperPauseWaitUpdates = 3;

    private readonly FrameController m_frameController;
    private readonly SystemController m_systemController;
    private readonly Stopwatch m_rollbackTimer;

    // Every rollback fires the same two notifications: their contents never change, so one of each serves all
    // rollbacks and a rollback allocates nothing. Subscribers only read them (and may keep them, unchanged).
    private readonly NotificationRollbackStart m_rollbackStartNotification = new();
    private readonly NotificationRollbackEnd m_rollbackEndNotification = new();
    private bool m_superPausePending;
    private int m_superPauseFrameWait;
    /// <summary>
    /// Snapshot and host id of the latest compare failure, held until the countdown ends and the
    /// router's SuperPause takes them. A further failure while one is pending replaces both without
    /// restarting the countdown.
    /// </summary>
    private Snapshot? m_failSnap;
    private int m_failHostId;
    private SnapshotMgr? m_snapshotMgr;
    private INetworkProvider? m_networkProvider;
    /// <summary>
    /// Kept apart from the provider in use and not cleared by Stop, so later starts take the same
    /// object again until SetNetworkProvider replaces it or sets null.
    /// </summary>
    private INetworkProvider? m_suppliedProvider;
    private StateInitMgrBase? m_initMgr;
    private DebugMgrBase? m_debugMgr;
    private FilterSnapshotHandler? m_filterSnapshotHandler;
    private DependencyPack? m_deps;

    public FrameworkCore()
    {
        MessageRouter = new MessageRouter();
        ObjectManager = new ObjectMgr();
        m_superPauseFrameWait = SuperPauseWaitUpdates;
        m_failHostId = -1;
        m_systemController = new SystemController();
        m_rollbackTimer = new Stopwatch();
        m_frameController = new FrameController(this);
        FrameworkInfo = new BuildInfo(this);
    }

    public BuildInfo FrameworkInfo { get; }

    public MessageRouter MessageRouter { get; }

    public ObjectMgr ObjectManager { get; }

    public bool IsInRollback { get; private set; }

    public bool IsRollingFoward { get; private set; }

    public bool Started { get; private set; }

    public bool SuperPauseActive { get; private set; }

    /// <summary>
    /// Before the first Start there is no provider, so this reports false, just as NetworkHostId
    /// falls back to -1.
    /// </summary>
    public bool Paused => m_networkProvider?.ClientInterface.Paused ?? false;

    public int CurrentFrame => m_frameController.CurrentFrame;

    public int NetworkHostId => m_networkProvider?.HostId ?? -1;

    public bool StateInitComplete => m_frameController.Running;

    public bool ReplayActive => MessageRouter.ReplayActive;

    /// <summary>
    /// The role properties read the settings on every call, whereas Start picks the managers once,
    /// so the two agree only while Config keeps the value it had at Start.
    /// </summary>
    public bool IsClient => Params.Instance.Config == Params.FConfig.Client;

    public bool IsServer => Params.Instance.Config == Params.FConfig.Server;

    public bool IsLocal => Params.Instance.Config == Params.FConfig.Local;

    public bool IsNetworkDisabled => Params.Instance.Config == Params.FConfig.Local;

    public INetworkClient? NetworkClient => m_networkProvider?.ClientInterface;

    public INetworkServer? NetworkServer => m_networkProvider?.ServerInterface;

    public INetworkProvider? NetworkProvider => m_networkProvider;

    public List<UpdateStats> UpdateStatsArchive => m_frameController.UpdateStatsArchive;

    public UpdateStats CurrentUpdateStats => m_frameController.CurrentUpdateStats;

    public bool EnableSyncTime
    {
        set => m_frameController.EnableSyncTime = value;
    }

    public FrameController FrameController => m_frameController;

    public SystemController SystemController => m_systemController;

    public StateInitMgrBase? StateInitMgr => m_initMgr;

    public DebugMgrBase? DebugMgr => m_debugMgr;

    public SnapshotMgr? SnapshotMgr => m_snapshotMgr;

    /// <summary>
    /// A network provider built outside the framework, used by the next <see cref="Start"/> instead of the
    /// configuration's own: how a server host brings its server-side provider.
    /// </summary>
    public void SetNetworkProvider(INetworkProvider? provider)
    {
        // By then Start has subscribed to the current provider and handed it to the managers, so a
        // swap is accepted only while stopped.
        if (Started)
        {
            DLog.LogError("FrameworkCore.SetNetworkProvider: Attempt to change the network provider of a started framework.  Change ignored.");
            return;
        }

        m_suppliedProvider = provider;
    }

    /// <summary>Kept here until <see cref="Start"/> creates the state-initialization manager, then handed on.</summary>
    public void RegisterSnapshotFilter(FilterSnapshotHandler? handler)
    {
        m_filterSnapshotHandler = handler;
        // Before the first Start only the field is set. The field stays set afterwards, so each
        // manager that a later Start creates receives the same handler.
        m_initMgr?.RegisterSnapshotFilter(handler);
    }

    public void Start()
    {
        if (Started)
        {
            DLog.LogWarning("FrameworkCore.Start: The framework is already started.  Start ignored.");
            return;
        }

        Params settings = Params.Instance;
        DLog.Log(string.Format(CultureInfo.InvariantCulture, "Corvid framework started. {0}", FrameworkInfo));
        Profiler.Instance.Initialize();
        m_frameController.RegisterInternalUpdateController(this);

        INetworkProvider provider = CreateNetworkProvider(settings.Config);
        m_networkProvider = provider;
        // Subscribed before provider.Initialize further down, because the start event can be
        // raised inside that call and would otherwise find no handler.
        provider.OnStartNetwork += HandleStartNetwork;
        provider.OnRestartNetwork += HandleRestartNetwork;
        provider.OnInternalPacketReceive += HandleInternalPacket;

        m_snapshotMgr = new SnapshotMgr(ObjectManager);
        m_deps = new DependencyPack(m_frameController, this, ObjectManager, m_snapshotMgr, provider);
        m_debugMgr = settings.Config switch
        {
            Params.FConfig.Client => new DebugMgrClient(m_deps),
            Params.FConfig.Server => new DebugMgrServer(m_deps),
            _ => new DebugMgrStub(m_deps),
        };
        m_debugMgr.Initialize();
        m_debugMgr.OnSnapshotCompareFail += HandleSnapshotCompareFail;

        MessageRouter.Initialize(ObjectManager, m_deps, m_frameController);
        m_systemController.Start(settings.Config);
        MessageRouter.OnStartRollback += HandleStartRollback;
        MessageRouter.OnCompleteRollback += HandleCompleteRollback;
        MessageRouter.OnRollingForward += HandleRollingForward;

        // Must exist before provider.Initialize: HandleStartNetwork calls it null-conditionally,
        // so a start event arriving earlier would be dropped silently and state initialization
        // would not begin.
        m_initMgr = settings.Config switch
        {
            Params.FConfig.Local => new StateInitMgrLocal(m_frameController, MessageRouter, m_snapshotMgr, provider),
            Params.FConfig.Client => new StateInitMgrClient(m_frameController, MessageRouter, m_snapshotMgr, provider),
            Params.FConfig.Server => new StateInitMgrServer(m_frameController, MessageRouter, m_snapshotMgr, provider),
            _ => new StateInitMgrStub(m_frameController, MessageRouter, m_snapshotMgr, provider),
        };
        m_initMgr.RegisterSnapshotFilter(m_filterSnapshotHandler);

        // The offline provider reports the network as started inside this call, so local frames start here.
        provider.Initialize();
        m_frameController.SetNetworkProvider(provider);
        DTime.Reset();
        // Set last, so a MasterUpdate call made from a handler during start-up is still ignored
        // with a warning.
        Started = true;
    }

    public void Stop()
    {
        if (!Started)
        {
            return;
        }

        // Systems stop first, while the provider, router and object manager have not yet been shut
        // down.
        m_systemController.Stop();
        m_networkProvider?.Shutdown();
        MessageRouter.Shutdown();
        ObjectManager.Shutdown();
        m_debugMgr?.Shutdown();
        if (m_debugMgr is not null)
        {
            m_debugMgr.OnSnapshotCompareFail -= HandleSnapshotCompareFail;
        }

        // The router lives as long as this object, so handlers left attached would add up: after a
        // second Start, one rollback would run HandleStartRollback twice. A supplied provider is
        // reused in the same way, hence its removals below.
        MessageRouter.OnStartRollback -= HandleStartRollback;
        MessageRouter.OnCompleteRollback -= HandleCompleteRollback;
        MessageRouter.OnRollingForward -= HandleRollingForward;
        if (m_networkProvider is not null)
        {
            m_networkProvider.OnStartNetwork -= HandleStartNetwork;
            m_networkProvider.OnRestartNetwork -= HandleRestartNetwork;
            m_networkProvider.OnInternalPacketReceive -= HandleInternalPacket;
        }

        // Without this a restarted client would tick, and pass the facade's initialization check, on the old
        // frame counter before its new state initialization.
        m_frameController.Stop();
        m_superPausePending = false;
        SuperPauseActive = false;
        DLog.Log("Framework shutdown.");
        Started = false;
    }

    /// <summary>One host update.</summary>
    public void MasterUpdate()
    {
        if (!Started)
        {
            DLog.LogWarning("CorvidFramework: got update call before Start().  Update ignored.");
            return;
        }

        m_frameController.MasterUpdate();
    }

    public void Update()
    {
        Profiler.Instance.Update();
        DTimers.Instance.Update();
        m_networkProvider?.Update();
        m_systemController.Update();
        MessageRouter.Update();
        m_debugMgr?.Update();
        ObjectStatsMgr.Instance.Update();
        ObjectPoolMgr.Instance.Update();
        Invoker.Instance.Update();
        // Runs after the debug manager's update, so a compare failure raised there already counts
        // this update as the first of the countdown.
        UpdateSuperPause();
        NotificationHub.Instance.Update();
    }

    public void PostUpdate() => m_networkProvider?.UpdatePost();

    public void FixedUpdate()
    {
        // The frame controller's Running flag gates the tick, so neither the router nor the system
        // controllers advance a frame before state initialization has set it running.
        if (!StateInitComplete)
        {
            return;
        }

        // Ticks replayed by a rollback leave out the router's FrameUpdate but still run the system
        // controllers and object statistics below, so a controller's FixedUpdate can run during a
        // rollback and may check IsInRollback.
        if (!IsInRollback)
        {
            MessageRouter.FrameUpdate();
        }

        m_systemController.FixedUpdate();
        ObjectStatsMgr.Instance.FixedUpdate();
    }

    public void PostFixedUpdate()
    {
        // The snapshot manager is called for replayed frames too, while the debug manager is
        // called only for ticks outside a rollback.
        m_snapshotMgr?.FixedUpdate(CurrentFrame);
        if (!IsInRollback)
        {
            m_debugMgr?.FixedUpdate(CurrentFrame);
        }
    }

    private INetworkProvider CreateNetworkProvider(Params.FConfig config)
    {
        // A supplied provider wins whatever the configuration says; the switch is reached only
        // without one.
        if (m_suppliedProvider is not null)
        {
            return m_suppliedProvider;
        }

        switch (config)
        {
            case Params.FConfig.Local:
                return new NetworkProviderStub();
            case Params.FConfig.Client:
                return new NetworkClient(new CompressionHelperStub());
            case Params.FConfig.Server:
                // Logs and falls back to the stub instead of throwing, so Start still completes
                // and the other managers are built for the Server configuration.
                DLog.LogError("FrameworkCore.CreateNetworkProvider: The Server configuration needs a server-side network provider (SetNetworkProvider).  Network disabled.");
                return new NetworkProviderStub();
            default:
                DLog.LogError(string.Format(CultureInfo.InvariantCulture, "FrameworkCore.CreateNetworkProvider: Invalid configuration {0}.  Network disabled.", config));
                return new NetworkProviderStub();
        }
    }

    private void HandleStartNetwork() => m_initMgr?.Start();

    private void HandleRestartNetwork() => m_initMgr?.Restart();

    private void HandleInternalPacket(MessageData packet)
    {
        // Both receivers get the same packet, the state-initialization manager first, so whatever
        // it changes is already in place when the frame controller handles that packet.
        m_initMgr?.HandlePacket(packet);
        m_frameController.HandlePacket(packet);
    }

    private void HandleSnapshotCompareFail(Snapshot failSnap, int hostId)
    {
        // With the setting off, the failure is dropped here and neither the stored snapshot nor
        // the countdown is touched.
        if (!Params.Instance.EnableSuperPause)
        {
            return;
        }

        m_failSnap = failSnap;
        m_failHostId = hostId;
        m_superPausePending = true;
    }

    // The pause engages in the third update counting the one in which the failure arrived.
    private void UpdateSuperPause()
    {
        if (!m_superPausePending)
        {
            return;
        }

        // Worked through from 3: the first update leaves 2 and returns, the second leaves 1 and
        // returns, the third reaches 0 and goes on. The counter is then refilled for the next
        // failure.
        if (--m_superPauseFrameWait > 0)
        {
            return;
        }

        m_superPausePending = false;
        m_superPauseFrameWait = SuperPauseWaitUpdates;
        // The setting is tested again because it may have been switched off during the countdown;
        // the pending request is then used up without a pause. Once set, SuperPauseActive stays
        // true until Stop.
        if (Params.Instance.EnableSuperPause)
        {
            SuperPauseActive = true;
            MessageRouter.SuperPause(m_frameController, m_frameController, m_failSnap, m_failHostId);
        }
    }

    private void HandleStartRollback()
    {
        m_rollbackTimer.Restart();
        DLog.Log("--------------- Start Rollback -----------------");
        // Both flags are set before the notification fires, so a subscriber called from within
        // Fire already sees the rollback as active and not yet rolling forward.
        IsInRollback = true;
        IsRollingFoward = false;
        if (NotificationHub.Instance.WouldDeliver)
        {
            NotificationHub.Instance.Fire(m_rollbackStartNotification);
        }
    }

    /// <summary>
    /// IsInRollback stays true during this phase: rolling forward is the later part of a rollback,
    /// and both flags fall together in HandleCompleteRollback.
    /// </summary>
    private void HandleRollingForward() => IsRollingFoward = true;

    private void HandleCompleteRollback()
    {
        IsInRollback = false;
        IsRollingFoward = false;
        if (NotificationHub.Instance.WouldDeliver)
        {
            NotificationHub.Instance.Fire(m_rollbackEndNotification);
        }

        // Stopped after the end notification, so the logged time includes that Fire call. The sink
        // test spares the string formatting when nobody would receive the line.
        m_rollbackTimer.Stop();
        if (DLog.HasSinks)
        {
            DLog.Log(string.Format(CultureInfo.InvariantCulture, "--------------- Rollback Complete ({0}ms) -----------------", m_rollbackTimer.ElapsedMilliseconds));
        }
    }
}
