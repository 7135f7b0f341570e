using System.Globalization;
using Corvid.Core;
using Corvid.Core.Notifications;
using Corvid.Core.StateInit;
using Corvid.MessageControl;
using Corvid.Network;
using Corvid.ObjectManager;
using Corvid.Utility;

namespace Corvid.EntryPoint;

/// <summary>
/// The simulation framework as a host sees it.
/// </summary>
/// <remarks>
/// <para>The host contract, in order:</para>
/// <list type="number">
/// <item>Set <see cref="Params.FrameTimeMs"/>, <see cref="Params.EnableUpdateStats"/> and
/// <see cref="Params.UpdateStatsArchiveDepth"/>; the constructor reads them once.</item>
/// <item>Construct the facade.</item>
/// <item>Set the other settings (<see cref="Params.Config"/>, <see cref="Params.RoutingMode"/>, transport, cipher),
/// register a time base (<see cref="DTime.RegisterTimebase"/>) and log sinks (<see cref="DLog.RegisterLog(Logger)"/>).
/// Without a time base no tick ever runs.</item>
/// <item>Register system and update controllers, object types and handlers; subscribe to <see cref="OnNotification"/>.</item>
/// <item><see cref="Start"/>. A local framework runs its frames from here; a client connects through
/// <see cref="NetworkClient"/> and runs its frames once the server's state-initialization answer arrives.</item>
/// <item><see cref="Update"/> once per host frame, on the host thread.</item>
/// <item><see cref="Stop"/>. It also forgets the registered object types; a framework started again needs them anew.</item>
/// </list>
/// <para>Everything runs on the thread that calls <see cref="Update"/>; nothing is locked. Invalid calls are
/// logged and change nothing. Exceptions of the host's controllers and handlers reach the caller of the
/// operation that ran them, except inside the handling of received messages, where they are logged.</para>
/// <para>Objects handed to the host's handlers are the stored objects (results) or objects built for the call
/// (direct messages, inputs); treat stored objects as read-only, and change them through results, or snapshots
/// and rollback will not see the change.</para>
/// </remarks>
public partial class CorvidFramework
{
    private readonly FrameworkCore m_framework;
    private readonly NotificationHandler m_relay;

    public CorvidFramework()
    {
        m_framework = new FrameworkCore();
        m_relay = Relay;
    }

    /// <summary>Framework events for the host, delivered on the host thread.</summary>
    public event NotificationHandler? OnNotification;

    public static Params Params => Params.Instance;

    public IFrameworkStatus Status => m_framework;

    /// <summary>The core, for hosts and tools that need its managers.</summary>
    public FrameworkCore Core => m_framework;

    public INetworkClient? NetworkClient
    {
        get
        {
            if (Params.Instance.Config != Params.FConfig.Client)
            {
                DLog.LogWarning("CorvidFramework: Attempt to access network client when the framework is not configured as a client.  The framework will not function properly.");
            }

            return m_framework.NetworkClient;
        }
    }

    public INetworkServer? NetworkServer
    {
        get
        {
            if (Params.Instance.Config != Params.FConfig.Server)
            {
                DLog.LogWarning("CorvidFramework: Attempt to access network server when the framework is not configured as a server.  The framework will not function properly.");
            }

            return m_framework.NetworkServer;
        }
    }

    // ---- life cycle ---------------------------------------------------------------------------------------

    /// <summary>A provider built outside the framework (a server host's), used by the next <see cref="Start"/>.</summary>
    public void SetNetworkProvider(INetworkProvider provider) => m_framework.SetNetworkProvider(provider);

    public void Start()
    {
        NotificationHub.Instance.OnNotification -= m_relay;
        NotificationHub.Instance.OnNotification += m_relay;
        m_framework.Start();
    }

    public void Update() => m_framework.MasterUpdate();

    public void Stop()
    {
        m_framework.Stop();
        NotificationHub.Instance.OnNotification -= m_relay;
        OnNotification = null;
    }

    public void PauseClient()
    {
        if (Params.Instance.Config == Params.FConfig.Client)
        {
            m_framework.NetworkClient?.Pause();
            return;
        }

        DLog.LogWarning("Framework Core: Pause called on framework when configured as a server.  Pause ignored.");
    }

    public void UnpauseClient()
    {
        if (Params.Instance.Config == Params.FConfig.Client)
        {
            m_framework.NetworkClient?.Unpause();
            return;
        }

        DLog.LogWarning("Framework Core: Unpause called on framework when configured as a server.  Unpause ignored.");
    }

    // ---- controllers and handlers -------------------------------------------------------------------------

    public void RegisterSystemController(ISystemControl controller) => m_framework.SystemController.RegisterController(controller);

    public void RegisterUpdateController(IUpdateControl controller) => m_framework.FrameController.RegisterUpdateController(controller);

    public void RegisterObjectType(ObjectBase obj, NetworkType linkType) => m_framework.ObjectManager.RegisterObjectType(obj, linkType);

    public void RegisterDirectMessageHandler(int id, DirectResponse handler) => m_framework.MessageRouter.RegisterDirectResponseHandler(id, handler);

    public void RegisterInputResponseHandler(int objectType, InputResponse handler) => m_framework.MessageRouter.RegisterInputResponseHandler(objectType, handler);

    public void RegisterResultResponseHandler(int objectType, Params.CommandType cmdType, ResultResponse handler)
    {
        if (cmdType is < Params.CommandType.CreateObject or > Params.CommandType.UpdateObject)
        {
            DLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "CorvidFramework.RegisterResultResponseHandler: Attempt to register object of type {0} with invalid command type {1}.  Registration ignored.", objectType, cmdType));
            return;
        }

        m_framework.MessageRouter.RegisterResultResponseHandler(objectType, GetMsgType(cmdType), handler);
    }

    /// <summary>Valid after <see cref="Start"/> as before: the filter is handed to the state initialization when it exists.</summary>
    public void RegisterSnapshotFilter(FilterSnapshotHandler handler) => m_framework.RegisterSnapshotFilter(handler);

    // ---- direct messages ----------------------------------------------------------------------------------

    /// <summary>To every host.</summary>
    public void PostDirectMessage(ObjectBase message) => PostDirectMessage(message, -2, null);

    public void PostDirectMessage(ObjectBase message, int sendToHostSingle) => PostDirectMessage(message, sendToHostSingle, null);

    public void PostDirectMessage(ObjectBase message, IEnumerable<int> sendToHostList) => PostDirectMessage(message, -1, sendToHostList);

    /// <summary>
    /// To one host (-2 for all, -1 for none) and the listed hosts. The destinations steer this side's own
    /// distribution only; they are not part of the envelope on the wire, so a server relays a client's direct
    /// message as it sees fit.
    /// </summary>
    public void PostDirectMessage(ObjectBase message, int sendToHostSingle, IEnumerable<int>? sendToHostList)
    {
        MessageData envelope = MessageData.CreatePooled(message, MessageType.Direct, sendToHostSingle, ListOf(sendToHostList));
        m_framework.MessageRouter.RouteDirectMessage(envelope);
    }

    // ---- inputs -------------------------------------------------------------------------------------------

    public void BeginManualInputBatching() => m_framework.MessageRouter.ManualInputBatching = true;

    public void EndManualInputBatching() => m_framework.MessageRouter.ManualInputBatching = false;

    /// <summary>Routes the input and gives the object back to the pool: the envelope holds its serialized form.</summary>
    public void PostInput(ObjectBase? input)
    {
        if (input is null)
        {
            DLog.Log("CorvidFramework.PostInputMessage: message is null post ignored.");
            return;
        }

        MessageData envelope = MessageData.CreatePooled(input, MessageType.Input, -2, null);
        if (m_framework.MessageRouter.IsInitialized)
        {
            m_framework.MessageRouter.RouteInputMessage(envelope);
        }
        else
        {
            envelope.Free();
        }

        m_framework.ObjectManager.FreeObject(input);
    }

    // ---- results ------------------------------------------------------------------------------------------

    public void UpdateLocalData(ObjectBase obj) => m_framework.ObjectManager.UpdateObject(obj);

    public void BeginManualResultBatching() => m_framework.MessageRouter.ManualResultBatching = true;

    public void EndManualResultBatching() => m_framework.MessageRouter.ManualResultBatching = false;

    public void PostResult(ObjectBase obj, Params.CommandType cmdType) => PostResult(obj, cmdType, -2, null);

    public void PostResult(ObjectBase obj, Params.CommandType cmdType, int sendToHostSingle) => PostResult(obj, cmdType, sendToHostSingle, null);

    public void PostResult(ObjectBase obj, Params.CommandType cmdType, IEnumerable<int> sendToHostList) => PostResult(obj, cmdType, -1, sendToHostList);

    public void PostResult(ObjectBase? obj, Params.CommandType cmdType, int sendToHostSingle, IEnumerable<int>? sendToHostList)
    {
        if (cmdType is < Params.CommandType.CreateObject or > Params.CommandType.UpdateObject)
        {
            DLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "CorvidFramework.PostResult: Attempt to post result with invalid command type {0}.  Result dropped.", cmdType));
            return;
        }

        if (!m_framework.StateInitComplete)
        {
            DLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "CorvidFramework.PostResult: Post of object with type {0} suppressed because framework initialization is not complete.  This is normal.", obj?.Type ?? 0));
            return;
        }

        RouteResult(obj, cmdType, sendToHostSingle, sendToHostList, false);
    }

    public void PostResultLocal(ObjectBase? obj, Params.CommandType cmdType)
    {
        if (cmdType is < Params.CommandType.CreateObject or > Params.CommandType.UpdateObject)
        {
            DLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "CorvidFramework.PostResultLocal: Attempt to post local result with invalid command type {0}.  Result dropped.", cmdType));
            return;
        }

        if (!m_framework.StateInitComplete)
        {
            DLog.Log(string.Format(CultureInfo.InvariantCulture, "CorvidFramework.PostResultLocal: Post of object with type {0} suppressed because framework initialization is not complete.  This is normal.", obj?.Type ?? 0));
            return;
        }

        RouteResult(obj, cmdType, -1, null, true);
    }

    /// <summary>The message type of a command type: 7, 8, 9 for create, destroy, update; 0 otherwise.</summary>
    public static MessageType GetMsgType(Params.CommandType cmdType) =>
        cmdType is >= Params.CommandType.CreateObject and <= Params.CommandType.UpdateObject ? (MessageType)((int)cmdType + 6) : MessageType.Invalid;

    public void ReplicateObject(ObjectId? objectId, int sendToHostSingle) => Replicate(objectId, sendToHostSingle, null, true);

    public void ReplicateObject(ObjectId? objectId, IEnumerable<int> sendToHostList) => Replicate(objectId, -1, sendToHostList, true);

    public void ReplicateObject(ObjectId? objectId, int sendToHostSingle, IEnumerable<int>? sendToHostList) => Replicate(objectId, sendToHostSingle, sendToHostList, true);

    public void DereplicateObject(ObjectId? objectId, int sendToHostSingle) => Replicate(objectId, sendToHostSingle, null, false);

    public void DereplicateObject(ObjectId? objectId, IEnumerable<int> sendToHostList) => Replicate(objectId, -1, sendToHostList, false);

    public void DereplicateObject(ObjectId? objectId, int sendToHostSingle, IEnumerable<int>? sendToHostList) => Replicate(objectId, sendToHostSingle, sendToHostList, false);

    // ---- the object store ---------------------------------------------------------------------------------

    public void FreeObjectToPool(ObjectBase obj) => m_framework.ObjectManager.FreeObject(obj);

    public T GetObjectFromPool<T>()
        where T : ObjectBase, new() => m_framework.ObjectManager.GetObjectFromPool<T>();

    /// <summary>A new copy of the stored object, shared with no other caller, or none.</summary>
    public ObjectBase? GetObjectClone(ObjectId id)
    {
        // The store caches one clone per object; handing that out would let callers share, and see stale,
        // state after the host changed the object in place, so every call builds its own.
        ObjectBase? obj = m_framework.ObjectManager.GetObject(id);
        if (obj is null)
        {
            return null;
        }

        obj.ClearClone();
        ObjectBase? clone = obj.Clone(m_framework.ObjectManager);
        obj.ClearClone();
        return clone;
    }

    public ObjectBase? GetObject(ObjectId id) => m_framework.ObjectManager.GetObject(id);

    public bool ContainsObject(ObjectId id) => m_framework.ObjectManager.ContainsObject(id);

    public int GetObjectType(ObjectId id) => m_framework.ObjectManager.GetObjectType(id);

    public int GetCurrentObjectId() => m_framework.ObjectManager.GetCurrentObjectId();

    /// <summary>Builds the world from a serialized snapshot; bytes that are not one raise the parser's error.</summary>
    public void InitializeFromSnapshot(byte[] buffer) => m_framework.MessageRouter.InitializeFromSnapshot(buffer);

    // ---- time, diagnostics --------------------------------------------------------------------------------

    public void Invoke(InvokerFunc func, float waitTime) => Invoker.Instance.Invoke(func, waitTime);

    public void Invoke(InvokerFunc func, object? arg, float waitTime) => Invoker.Instance.Invoke(func, arg, waitTime);

    public void Invoke(InvokerEntry entry) => Invoker.Instance.Invoke(entry);

    public void CancelInvoke(InvokerEntry entry) => Invoker.Instance.CancelInvoke(entry);

    public void StartSyncTime() => m_framework.EnableSyncTime = true;

    public void StopSyncTime() => m_framework.EnableSyncTime = false;

    public UpdateStats GetCurrentUpdateStats() => m_framework.CurrentUpdateStats;

    public List<UpdateStats> GetUpdateStatsArchive() => m_framework.UpdateStatsArchive;

    /// <summary>Statistics of the router's event store (the predictive mode keeps one; the others report zeros).</summary>
    public MessageControl.MessageStore.EventStoreStats GetEventStoreInfo() => m_framework.MessageRouter.GetStoreInfo();

    public void RequestSnapshotCompare() => m_framework.DebugMgr?.RequestSnapshotCompare();

    public void StartProfile(string name) => Profiler.Instance.Start(name);

    public void StopProfile(string name) => Profiler.Instance.Stop(name);

    public void RemoveProfiler(string name) => Profiler.Instance.RemoveCounter(name);

    private static List<int>? ListOf(IEnumerable<int>? hosts) => hosts is null ? null : [.. hosts];

    private void Relay(Notification notification) => OnNotification?.Invoke(notification);

    private void RouteResult(ObjectBase? obj, Params.CommandType cmdType, int sendToHostSingle, IEnumerable<int>? sendToHostList, bool isLocal)
    {
        MessageData envelope = MessageData.CreatePooled(obj, GetMsgType(cmdType), sendToHostSingle, ListOf(sendToHostList));
        if (obj is null)
        {
            // The builder leaves an envelope without an object unfilled; route it as nothing.
            envelope.Free();
            return;
        }

        if (m_framework.MessageRouter.IsInitialized)
        {
            m_framework.MessageRouter.RouteResultMessage(envelope, isLocal);
        }
        else
        {
            envelope.Free();
        }
    }

    private void Replicate(ObjectId? objectId, int sendToHostSingle, IEnumerable<int>? sendToHostList, bool replicate)
    {
        if (objectId is null)
        {
            DLog.Log(replicate
                ? "CorvidFramework.ReplicateObject: objectId is null, replicate ignored."
                : "CorvidFramework.DereplicateObject: objectId is null, dereplicate ignored.");
            return;
        }

        if (replicate)
        {
            m_framework.MessageRouter.ReplicateObject(objectId, sendToHostSingle, sendToHostList);
        }
        else
        {
            m_framework.MessageRouter.DereplicateObject(objectId, sendToHostSingle, sendToHostList);
        }
    }
}
