/*
 * Hands out one process-wide settings object: Instance builds it with the defaults below on first
 * access and returns the same object until ResetForTests swaps in a new one. The setters only
 * store their value and raise no event, so a change reaches code that reads the property
 * afterwards, while a component that copied the value earlier keeps its copy. The nested enums
 * list the choices for the settings that are neither flags, numbers nor collections.
 */
namespace Corvid.Core;

/// <summary>
/// Every tunable of the framework, filled by the host before and around constructing and starting the
/// facade. Values are not validated here; the components that read them guard what they need.
/// </summary>
public class Params
{
    /// <summary>
    /// Null until the first read of Instance. A reference to the old object held across
    /// ResetForTests no longer sees what is set through Instance.
    /// </summary>
    private static Params? s_instance;

    /// <summary>
    /// Zero is Uninitialized, so a default value of this type is distinct from the three real
    /// configurations; the Config property itself starts at Local.
    /// </summary>
    public enum FConfig
    {
        Uninitialized = 0,
        Local = 1,
        Client = 2,
        Server = 3,
    }

    public enum FRouteType
    {
        Uninitialized = 0,
        ClientServer = 1,
        Predictive = 2,
        Lockstep = 3,
    }

    public enum PauseBehavior
    {
        Invalid = 0,
        NoAction = 1,
        NotifyOnly = 2,
        DisconnectAfterDelay = 3,
    }

    /// <summary>
    /// A default value is Invalid and therefore names no operation on an object.
    /// </summary>
    public enum CommandType
    {
        Invalid = 0,
        CreateObject = 1,
        DestroyObject = 2,
        UpdateObject = 3,
    }

    public enum LogLevel
    {
        None = 0,
        Info = 1,
        Verbose = 2,
    }

    public enum SuperPauseModeEnum
    {
        None = 0,
        Rerun = 1,
        DumpData = 2,
    }

    public static Params Instance => s_instance ??= new Params();

    /// <summary>
    /// The default of 30 ms gives about 33 frames per second (1000 / 30).
    /// </summary>
    public int FrameTimeMs { get; set; } = 30;

    public FConfig Config { get; set; } = FConfig.Local;

    public int InputBufferDepth { get; set; } = 2;

    public bool EnableSnapshotMgr { get; set; } = false;

    /// <summary>
    /// At one snapshot per frame, 50 snapshots of 30 ms frames reach back 1500 ms; changing
    /// FrameTimeMs changes that span too.
    /// </summary>
    public int SnapshotDepth { get; set; } = 50;

    public bool UseSnapshotForStateInit { get; set; } = false;

    /// <summary>
    /// Unlike Config, this has no working default: it stays Uninitialized until a mode is assigned.
    /// </summary>
    public FRouteType RoutingMode { get; set; } = FRouteType.Uninitialized;

    public bool LogNotifications { get; set; } = true;

    public PauseBehavior ClientPauseBehavior { get; set; } = PauseBehavior.DisconnectAfterDelay;

    /// <summary>
    /// Counted in seconds, whereas the settings ending in Ms are in milliseconds; 10 here equals
    /// 10000 there.
    /// </summary>
    public int PauseDisconnectDelaySec { get; set; } = 10;

    public bool EnableObjectPool { get; set; } = false;

    public bool EnableInputBatchingPerFrame { get; set; } = false;

    public bool EnableResultBatchingPerFrame { get; set; } = false;

    public bool EnableReplayRecording { get; set; } = false;

    public bool EnableReplayPlayback { get; set; } = false;

    public int ServerListeningPort { get; set; } = -1;

    public bool EnableLinkStats { get; set; } = false;

    public bool EnableReconnect { get; set; } = false;

    public bool EnableTcp { get; set; } = true;

    public bool EnableUdpLossy { get; set; } = false;

    public bool EnableKCP { get; set; } = false;

    public bool EnableDualKcpTcp { get; set; } = false;

    public bool EnableByteBuffer { get; set; } = false;

    public int MessageDataPoolSize { get; set; } = 32;

    public bool DisablePing { get; set; } = false;

    public bool EnableLag { get; set; } = false;

    public int LagMin { get; set; } = 0;

    public int LagMax { get; set; } = 0;

    public bool EnablePacketLoss { get; set; } = false;

    public double PacketLossPercent { get; set; } = 0;

    public bool LogPackets { get; set; } = false;

    public bool LogPacketsConnection { get; set; } = false;

    public bool LogSocketData { get; set; } = false;

    public bool LogProtocolErrors { get; set; } = false;

    public bool LogPing { get; set; } = false;

    public bool LockStepFrameSyncDisable { get; set; } = false;

    public int LockStepFrameSyncRequestSamples { get; set; } = 31;

    public int LockStepFrameSyncRequestIntervalMs { get; set; } = 100;

    public int LockStepFrameSyncMaintainanceTimeMs { get; set; } = 5000;

    public int LogFrameTime { get; set; } = 0;

    public bool EnableProfiler { get; set; } = false;

    public LogLevel MessageRoutingLogLevel { get; set; } = LogLevel.None;

    public bool EnableUpdateStats { get; set; } = false;

    public int UpdateStatsArchiveDepth { get; set; } = 0;

    public int UpdateStatsArchiveIntervalMs { get; set; } = 5000;

    public bool EnableSnapshotStats { get; set; } = false;

    public bool EnableSnapshotLogging { get; set; } = false;

    public bool EnableSnapshotCompare { get; set; } = false;

    public int SnapshotCompareWaitFrames { get; set; } = 0;

    public bool EnableSuperPause { get; set; } = false;

    public SuperPauseModeEnum SuperPauseMode { get; set; } = SuperPauseModeEnum.None;

    public bool EnableObjectLogging { get; set; } = false;

    public bool EnableForceRollback { get; set; } = false;

    public int ForceRollbackFrames { get; set; } = 0;

    public bool EnableObjectStats { get; set; } = false;

    public bool EnableEntityLogging { get; set; } = false;

    public bool ManualFrameUpdate { get; set; } = false;

    public bool ManualFrameUpdateHold { get; set; } = false;

    public bool EnableSyncTime { get; set; } = false;

    public int SyncTimeIntervalMs { get; set; } = 60000;

    public bool EnableGate { get; set; } = false;

    public Dictionary<string, string>? GateMetadata { get; set; }

    /// <summary>
    /// The default is two minutes, and the maximum below is five; nothing here keeps this value
    /// under that maximum.
    /// </summary>
    public int ReconnectTimeMs { get; set; } = 120000;

    public int ReconnectTimeMaxMs { get; set; } = 300000;

    public bool EnableCrypto { get; set; } = false;

    /// <summary>
    /// Starts as an empty set rather than null, so entries can be added without creating it first.
    /// </summary>
    public HashSet<int> IgnoreCrypto { get; set; } = [];

    /// <summary>
    /// Null until assigned, like the IV below. The property stores the array reference, so later
    /// writes to the caller's array show through here.
    /// </summary>
    public byte[]? SecretKey { get; set; }

    public byte[]? SecretIV { get; set; }

    /// <summary>Puts a fresh settings object with the defaults in place; only for tests.</summary>
    internal static void ResetForTests() => s_instance = new Params();
}
