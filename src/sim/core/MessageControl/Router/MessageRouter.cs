/*
 * Stamps posted messages with a frame and sequence number, queues them or passes them to a routing
 * mode, and turns what the mode delivers into store changes and handler calls. Initialize builds
 * the mode and registers the relay methods with it; the Route methods and HandleNetPacket then
 * feed the current mode, and the relays carry its messages to the host. A rollback comes through
 * ResultRollbackRelay, which changes the store before the host hears of it. The snapshot methods
 * write to the store directly. FrameUpdate has to run once per tick, since queued messages leave
 * only there.
 */
using System.Globalization;
using Corvid.Core;
using Corvid.Network;
using Corvid.Network.InternalMessages;
using Corvid.ObjectManager;
using Corvid.Proto;
using Corvid.Utility.Buffer;
using Corvid.Utility.Snapshot;

namespace Corvid.MessageControl;

/// <summary>
/// The hub every gameplay message passes: the facade posts into it, the network provider delivers to it, and it
/// turns envelopes into objects of the store and hands them to the host's handlers. What happens in between is
/// up to the routing mode chosen at <see cref="Initialize"/>.
/// </summary>
/// <remarks>
/// An envelope posted here is the router's from then on: it goes back to the pool when routing ends, also when
/// it is dropped (an input or result posted before <see cref="Initialize"/> stays the caller's). Envelopes the
/// provider delivers stay the provider's. Objects a relay builds are handed to the host's handler and kept by
/// the router only inside the store.
/// </remarks>
public partial class MessageRouter
{
    private const int WriterCapacity = 256;

    /// <summary>
    /// Envelopes waiting for the next FrameUpdate, already stamped. The queues own them: each is
    /// freed after routing, or by Shutdown if it is still waiting.
    /// </summary>
    private readonly Queue<MessageData> m_pendingInputs = new();
    private readonly Queue<MessageData> m_pendingResults = new();
    /// <summary>
    /// Handlers are keyed by object type, with separate maps for direct messages, inputs, creates,
    /// destroys and updates. They are filled with TryAdd, so the first handler for a type stays.
    /// The maps exist from construction on, so registration may come before Initialize.
    /// </summary>
    private readonly Dictionary<int, DirectResponse> m_directResponseHandlers = [];
    private readonly Dictionary<int, InputResponse> m_inputResponseHandlers = [];
    private readonly Dictionary<int, ResultResponse> m_resultCreateResponseHandlers = [];
    private readonly Dictionary<int, ResultResponse> m_resultDestroyResponseHandlers = [];
    private readonly Dictionary<int, ResultResponse> m_resultUpdateResponseHandlers = [];
    /// <summary>
    /// Scratch space shared by Build and Copy. Both clear it before use and again in a finally
    /// block, and they return before any result handler runs, so a handler that leads to another
    /// copy finds it empty.
    /// </summary>
    private readonly ByteBufferWriter<byte> m_writer = new(WriterCapacity);
    private RouterBase? m_router;
    private RouterBase? m_replayRouter;
    private IFrameRollbackControl? m_frameRollbackControl;
    private ObjectMgr? m_objectManager;
    private DependencyPack? m_deps;
    /// <summary>
    /// Set last in Initialize and dropped in Shutdown. The posting, receiving and update methods
    /// test it before they touch the nullable references above, which is why those are read with
    /// the null-forgiving operator.
    /// </summary>
    private bool m_initialized;

    /// <summary>
    /// The three rollback events pass on the signals of the router built in Initialize, so a host
    /// can subscribe before that router exists and need not know which routing mode runs.
    /// </summary>
    public event Action? OnStartRollback;

    public event Action? OnCompleteRollback;

    public event Action? OnRollingForward;

    /// <summary>True while a replay plays; the replay router is then the current router.</summary>
    public bool ReplayActive { get; set; }

    /// <summary>Holds posted inputs until cleared; they then leave, in order, at the next tick.</summary>
    public bool ManualInputBatching { get; set; }

    /// <summary>Holds posted results until cleared; they then leave, in order, at the next tick.</summary>
    public bool ManualResultBatching { get; set; }

    public bool IsInitialized => m_initialized;

    internal int PendingInputCount => m_pendingInputs.Count;

    internal int PendingResultCount => m_pendingResults.Count;

    /// <summary>
    /// Evaluated anew on each use, so a queued message goes to the router that is current when it
    /// leaves, not the one that was current when it was posted. Usable only once both routers
    /// exist.
    /// </summary>
    private RouterBase Current => (ReplayActive ? m_replayRouter : m_router)!;

    /// <summary>
    /// None before Initialize and again after Shutdown, so callers have to test the result.
    /// </summary>
    public RouterBase? GetRouter() => m_initialized ? Current : null;

    /// <summary>
    /// The order matters: references first, then the packet subscription, then the routers, and the
    /// flag last. A packet arriving in between is ignored by HandleNetPacket because the flag is
    /// still false. Each call subscribes to the provider and to a new router, so it has to be
    /// paired with one Shutdown.
    /// </summary>
    public void Initialize(ObjectMgr objectManager, DependencyPack deps, IFrameRollbackControl frameRollbackControl)
    {
        ArgumentNullException.ThrowIfNull(objectManager);
        ArgumentNullException.ThrowIfNull(deps);
        m_objectManager = objectManager;
        m_deps = deps;
        m_frameRollbackControl = frameRollbackControl;
        deps.NetworkProvider.OnPacketReceive += HandleNetPacket;

        Params settings = Params.Instance;
        // Local wins whatever the routing mode, since its pattern ignores the second value. Client
        // chooses by mode: Client with Lockstep, for example, gives RouterLockstep_Client. Any
        // other pair falls to Invalid, which returns a stub, so m_router is set in each case.
        m_router = (settings.Config, settings.RoutingMode) switch
        {
            (Params.FConfig.Local, _) => new RouterLocal(deps),
            (Params.FConfig.Client, Params.FRouteType.ClientServer) => new RouterClientServer_Client(deps),
            (Params.FConfig.Client, Params.FRouteType.Lockstep) => new RouterLockstep_Client(deps),
            (Params.FConfig.Client, Params.FRouteType.Predictive) => new RouterPredictive_Client(deps),
            _ => Invalid(deps, settings.Config, settings.RoutingMode),
        };
        Register(m_router);
        m_router.OnStartRollback += HandleStartRollback;
        m_router.OnRollForward += HandleRollingForward;
        m_router.OnCompleteRollback += HandleCompleteRollback;

        // Update and FrameUpdate use the replay router without a null test, so it must exist
        // before m_initialized turns true.
        InitializeReplay(deps);
        ReplayActive = false;
        m_initialized = true;
    }

    /// <summary>
    /// Unhooks from the network first, so that no packet reaches a router being shut down, then
    /// from the router's events, so that the host hears no rollback signal from its teardown. The
    /// null tests let it run without a prior Initialize. Queued envelopes are freed without being
    /// routed; registered handlers and the store reference stay.
    /// </summary>
    public void Shutdown()
    {
        if (m_deps is not null)
        {
            m_deps.NetworkProvider.OnPacketReceive -= HandleNetPacket;
        }

        if (m_router is not null)
        {
            m_router.OnStartRollback -= HandleStartRollback;
            m_router.OnRollForward -= HandleRollingForward;
            m_router.OnCompleteRollback -= HandleCompleteRollback;
            m_router.Shutdown();
        }

        m_replayRouter?.Shutdown();
        FreeAll(m_pendingInputs);
        FreeAll(m_pendingResults);
        m_initialized = false;
    }

    /// <summary>
    /// Both routers are updated whether or not a replay plays; only the tick work in FrameUpdate
    /// sets the live one aside.
    /// </summary>
    public void Update()
    {
        if (!m_initialized)
        {
            return;
        }

        m_router!.Update();
        m_replayRouter!.Update();
        UpdateReplay();
    }

    /// <summary>Once per tick: the queued inputs, then the queued results, then the routing modes' own tick work.</summary>
    public void FrameUpdate()
    {
        if (!m_initialized)
        {
            return;
        }

        if (!ManualInputBatching)
        {
            // Only what was queued before this tick; an input posted by a handler now waits for the next one.
            for (int n = m_pendingInputs.Count; n > 0 && m_pendingInputs.TryDequeue(out MessageData? input); n--)
            {
                RouteInputMessageInternal(input);
            }
        }

        if (!ManualResultBatching)
        {
            // The count is read after the inputs have run, so a result queued by an input handler
            // still leaves in this tick: with 2 results waiting and 1 more queued by such a
            // handler, n starts at 3. A result queued during this loop waits for the next tick.
            // The flag is false because local results never enter the queue.
            for (int n = m_pendingResults.Count; n > 0 && m_pendingResults.TryDequeue(out MessageData? result); n--)
            {
                RouteResultMessageInternal(result, false);
            }
        }

        // While a replay plays, the live routing mode's tick work (a lockstep feed, a rollback) would land in the
        // replay's world; the live world is set aside and asks for its state again when the replay ends.
        if (!ReplayActive)
        {
            // The rollback goes first, so the mode's tick work sees the store as the rollback left
            // it.
            m_router!.ProcessInputRollback(m_frameRollbackControl);
            m_router.FrameUpdate();
        }

        m_replayRouter!.FrameUpdate();
    }

    // ---- posting ------------------------------------------------------------------------------------------

    public void RouteDirectMessage(MessageData message)
    {
        ArgumentNullException.ThrowIfNull(message);
        // The finally block frees the envelope on each way out, even when the router is not
        // initialized, so the caller must not touch it after posting and the routing mode must
        // take what it needs before it returns. Direct messages are not queued; they reach the
        // current router within this call.
        try
        {
            if (!m_initialized)
            {
                return;
            }

            // The present frame is used, without the buffer depth that inputs get. The sequence
            // number is drawn before the checks below, so a message they drop has still used one
            // up.
            message.Frame = m_deps!.FrameInfo.CurrentFrame;
            message.SeqNum = m_deps.FrameInfo.GetNextSeqNum();
            if (message.MsgType != MessageType.Direct)
            {
                DLog.LogError(string.Format(CultureInfo.InvariantCulture, "MessageRouter.RouteDirectMessage: Attempt to post direct message with message command type {0}.  Message dropped.", message.MsgType));
                return;
            }

            NetworkType linkType = m_objectManager!.GetLinkType(message.ObjectType);
            if (linkType == NetworkType.Invalid)
            {
                DLog.LogError(string.Format(CultureInfo.InvariantCulture, "MessageRouter.RouteDirectMessage: invalid network link type for object of type {0}.  Message dropped.", message.ObjectType));
                return;
            }

            Current.ProcessDirectMessage(message, linkType);
        }
        finally
        {
            message.Free();
        }
    }

    /// <summary>
    /// Checks one input, stamps it, then queues or routes it. The refusals come before the stamp,
    /// so a dropped input draws no sequence number. An accepted envelope belongs to the queue or to
    /// RouteInputMessageInternal, which frees it.
    /// </summary>
    public void RouteInputMessage(MessageData message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (!m_initialized)
        {
            return;
        }

        if (message.MsgType != MessageType.Input)
        {
            DLog.LogError(string.Format(CultureInfo.InvariantCulture, "MessageRouter.RouteInputMessage:  Message of incorrect type {0} posted.  Messages must be of type {1}.  Message dropped.", message.MsgType, MessageType.Input));
            message.Free();
            return;
        }

        if (m_router!.RollbackMode)
        {
            // A re-run tick already has its inputs; posting again would send them twice.
            DLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "MessageRouter.RouteInputMessage: Input of type {0} posted during a rollback.  Message dropped.", message.ObjectType));
            message.Free();
            return;
        }

        // The pattern matches only a FrameController that is catching up; another kind of
        // IFrameInfo passes straight on to the stamp.
        if (m_deps!.FrameInfo is FrameControl.FrameController { IsCatchingUp: true } frames)
        {
            // The host stood still through these frames and its peers have passed them beyond rolling back: an
            // input now would be refused by every one of them and split the worlds.
            DLog.Log(string.Format(CultureInfo.InvariantCulture, "MessageRouter.RouteInputMessage: Input of type {0} posted at frame {1} while catching up to frame {2}.  Message dropped.", message.ObjectType, frames.CurrentFrame, frames.CatchUpUntilFrame));
            message.Free();
            return;
        }

        // An input is aimed at a later frame by the buffer depth: posted at frame 100 with a depth
        // of 3 it is stamped 103, and with a depth of 0 it belongs to the present frame. The stamp
        // is fixed at posting, so time spent in the queue does not move it.
        message.Frame = m_deps.FrameInfo.CurrentFrame + Params.Instance.InputBufferDepth;
        message.SeqNum = m_deps.FrameInfo.GetNextSeqNum();
        Params.FRouteType mode = Params.Instance.RoutingMode;
        bool batched = mode is Params.FRouteType.Predictive or Params.FRouteType.Lockstep || Params.Instance.EnableInputBatchingPerFrame;
        // A queue that is not empty forces queuing too, to keep the order. Say ManualInputBatching
        // held 3 inputs and was just cleared: a fourth routed at once would overtake them despite
        // its higher sequence number, so it lines up behind them and all 4 leave at the next tick.
        if (batched || ManualInputBatching || m_pendingInputs.Count > 0)
        {
            m_pendingInputs.Enqueue(message);
            return;
        }

        RouteInputMessageInternal(message);
    }

    /// <summary>
    /// Stamps a result with the present frame, then queues it or routes it at once. Local results
    /// and those of a re-run tick skip the queue, even when manual batching is on.
    /// </summary>
    public void RouteResultMessage(MessageData message, bool isLocal)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (!m_initialized)
        {
            return;
        }

        // Results of a re-run tick belong to that tick, not to the next one, and take no new sequence number:
        // the numbering stays the one the server saw the first time.
        bool rerun = m_router!.RollbackMode;
        message.Frame = m_deps!.FrameInfo.CurrentFrame;
        message.SeqNum = rerun ? 0 : m_deps.FrameInfo.GetNextSeqNum();
        if (!isLocal && !rerun)
        {
            // Predictive mode queues in any case. Other modes queue when the setting or manual
            // batching asks for it, or when a result is already waiting that this one must not
            // overtake.
            bool batched = Params.Instance.RoutingMode == Params.FRouteType.Predictive || Params.Instance.EnableResultBatchingPerFrame;
            if (batched || ManualResultBatching || m_pendingResults.Count > 0)
            {
                m_pendingResults.Enqueue(message);
                return;
            }
        }

        RouteResultMessageInternal(message, isLocal);
    }

    /// <summary>
    /// Announces an object that is already in the store by sending a create message for it;
    /// DereplicateObject sends a destroy message instead. Neither adds or removes anything in this
    /// store by itself; both leave the sending to the current router.
    /// </summary>
    public void ReplicateObject(ObjectId objectId, int sendToHostSingle, IEnumerable<int>? sendToHostList) =>
        Replicate(objectId, sendToHostSingle, sendToHostList, true);

    public void DereplicateObject(ObjectId objectId, int sendToHostSingle, IEnumerable<int>? sendToHostList) =>
        Replicate(objectId, sendToHostSingle, sendToHostList, false);

    // ---- handlers -----------------------------------------------------------------------------------------

    public void RegisterDirectResponseHandler(int objectType, DirectResponse handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!m_directResponseHandlers.TryAdd(objectType, handler))
        {
            DLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "MessageRouter: Attempt to add direct response handler for message type {0} which is already registered.  Handler registration ignored.", objectType));
        }
    }

    public void RegisterInputResponseHandler(int objectType, InputResponse handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!m_inputResponseHandlers.TryAdd(objectType, handler))
        {
            DLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "MessageRouter: Attempt to add input response handler for message type {0} which is already registered.  Handler registration ignored.", objectType));
        }
    }

    /// <summary>
    /// The message type selects the map, so one object type can have separate handlers for create,
    /// destroy and update. Any other message type has no map and is refused.
    /// </summary>
    public void RegisterResultResponseHandler(int objectType, MessageType msgType, ResultResponse handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Dictionary<int, ResultResponse>? handlers = GetResultHandlerList(msgType);
        if (handlers is null)
        {
            DLog.LogError(string.Format(CultureInfo.InvariantCulture, "MessageRouter: Attempt to add result handler with unknown command type {0}.  Handler registration ignored.", msgType));
            return;
        }

        if (!handlers.TryAdd(objectType, handler))
        {
            DLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "MessageRouter: Attempt to add result response handler for message type {0} and command type {1} which is already registered.  Handler registration ignored.", objectType, msgType));
        }
    }

    /// <summary>
    /// Returns the map itself, not a copy, so a caller that changes it changes the routing. None
    /// means that the message type is not a result, and Relay and ResultRollbackRelay both rely on
    /// that.
    /// </summary>
    public Dictionary<int, ResultResponse>? GetResultHandlerList(MessageType cmdType) => cmdType switch
    {
        MessageType.CreateObject => m_resultCreateResponseHandlers,
        MessageType.DestroyObject => m_resultDestroyResponseHandlers,
        MessageType.UpdateObject => m_resultUpdateResponseHandlers,
        _ => null,
    };

    // ---- receiving ----------------------------------------------------------------------------------------

    /// <summary>A message from the network; the provider keeps the envelope and frees it after this returns.</summary>
    public void HandleNetPacket(MessageData message)
    {
        if (message is null || !m_initialized)
        {
            return;
        }

        NetworkType linkType = m_objectManager!.GetLinkType(message.ObjectType);
        if (linkType == NetworkType.Invalid)
        {
            DLog.Log(string.Format(CultureInfo.InvariantCulture, "MessageRouter.HandleNetPacket: Invalid network link type for object type {0}, id {1}.  Message dropped.", message.ObjectType, message.ObjectId));
            return;
        }

        // Exceptions from the routing mode, and from host handlers that it runs within this call,
        // end here as a logged drop instead of travelling back into the provider that raised the
        // event.
        try
        {
            if (message.MsgType == MessageType.Direct)
            {
                Current.HandleDirectNetPacket(message);
            }
            else
            {
                Current.HandleNetPacket(message, linkType);
            }
        }
        catch (Exception e)
        {
            DLog.LogError(string.Format(CultureInfo.InvariantCulture, "MessageRouter.HandleNetPacket: Invalid network message data {0}, id {1}. exception {2}  Message dropped.", message.ObjectType, message.ObjectId, e));
        }
    }

    /// <summary>
    /// Takes the same path as a packet from the network, with the same checks and the same catch.
    /// The caller keeps the envelope, since nothing on that path in this class frees it.
    /// </summary>
    public void InjectNetPacket(MessageData packet) => HandleNetPacket(packet);

    // ---- forwarded to the current routing mode -----------------------------------------------------------

    public InputBuffer.InputBuffer? GetInputs() => m_initialized ? Current.GetInputs() : null;

    public MessageStore.EventStoreStats GetStoreInfo() => m_initialized ? Current.GetStoreInfo() : new();

    /// <summary>
    /// Does nothing, and logs nothing, while the router is not initialized; the same holds for
    /// MergeInputs.
    /// </summary>
    public void LoadInputs(InputBuffer.InputBuffer inputs)
    {
        if (m_initialized)
        {
            Current.LoadInputs(inputs);
        }
    }

    public void MergeInputs(InputBuffer.InputBuffer inputs)
    {
        if (m_initialized)
        {
            Current.MergeInputs(inputs);
        }
    }

    public void SuperPause(IFrameInfo frameInfo, IFrameRollbackControl frameRollbackControl, Snapshot? failSnap, int hostId)
    {
        // Needs the EnableSuperPause setting as well; without it the routing mode never learns of
        // the request.
        if (m_initialized && Params.Instance.EnableSuperPause)
        {
            Current.SuperPause(frameInfo, frameRollbackControl, failSnap, hostId);
        }
    }

    // ---- relays -------------------------------------------------------------------------------------------

    public void DirectResponseRelay(MessageData data)
    {
        // The handler is looked up before the object is built, so a type that nobody handles costs
        // no deserialization. The object gets the null id and is not added to the store: it only
        // carries the message's content to the handler.
        if (data.IsControl)
        {
            return;
        }

        if (!m_directResponseHandlers.TryGetValue(data.ObjectType, out DirectResponse? handler))
        {
            DLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "MessageRouter: No direct response handler registered for type {0}", data.ObjectType));
            return;
        }

        ObjectBase? obj = m_objectManager!.CreateObject(data.ObjectType, ObjectId.NullObjectId, data.GameId, data.InputFrame, data.Data);
        if (obj is null)
        {
            DLog.LogError(string.Format(CultureInfo.InvariantCulture, "MessageRouter.DirectResponseRelay: Unable to deserialize message of type {0}. No response handler called.", data.ObjectType));
            return;
        }

        handler(obj);
    }

    /// <summary>
    /// Follows the same steps as DirectResponseRelay, using the input handlers. The object is made
    /// from the envelope's bytes on each call, so feeding the same envelope twice does not hand the
    /// handler what it changed the first time.
    /// </summary>
    public void InputResponseRelay(MessageData message)
    {
        if (message.IsControl)
        {
            return;
        }

        if (!m_inputResponseHandlers.TryGetValue(message.ObjectType, out InputResponse? handler))
        {
            DLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "MessageRouter: No input response handler registered for type {0}", message.ObjectType));
            return;
        }

        ObjectBase? obj = m_objectManager!.CreateObject(message.ObjectType, ObjectId.NullObjectId, message.GameId, message.InputFrame, message.Data);
        if (obj is null)
        {
            DLog.LogError(string.Format(CultureInfo.InvariantCulture, "MessageRouter.InputResponseRelay: Unable to deserialize message of type {0}.  No response handler called.", message.ObjectType));
            return;
        }

        handler(obj);
    }

    /// <summary>
    /// Applies a result to the store, calls its handler and returns the object's id, or the null id
    /// on failure. The flag matters only for creates: true takes the id from the message, false
    /// uses the store's overload that is given none.
    /// </summary>
    public ObjectId ResultResponseRelay(MessageData data, bool useExternalIdForCreate) =>
        Relay(data, useExternalIdForCreate, false, "MessageRouter.ResultResponseRelay: ");

    /// <summary>
    /// For results that stay on this host: a create goes through CreateObjectLocal, which is not
    /// given the message's id.
    /// </summary>
    public ObjectId ResultResponseRelayLocal(MessageData data) =>
        Relay(data, false, true, "MessageRouter.ResultResponseRelayLocal: ");

    /// <summary>
    /// Undoes one change and tells the matching handler. The message type names the undoing step,
    /// not the change being undone: taking back a create arrives as DestroyObject, so the destroy
    /// handler runs. Reclaiming an id changes no object, so no handler is called for it.
    /// </summary>
    public void ResultRollbackRelay(MessageType msgType, ObjectBase obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        int type = obj.Type;
        ObjectBase? processed = ProcessRollbackObject(msgType, obj);
        if (msgType == MessageType.ReclaimObjectId || processed is null)
        {
            return;
        }

        if (GetResultHandlerList(msgType) is { } handlers && handlers.TryGetValue(type, out ResultResponse? handler))
        {
            handler(processed);
        }
        else
        {
            DLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "MessageRouter.ResultRollbackRelay: No result handler registered for type {0}", type));
        }
    }

    /// <summary>Applies one result to the store; the object created, updated or removed, or none.</summary>
    public ObjectBase? ProcessObject(MessageData message, bool useExternalId, bool isLocalObject)
    {
        ArgumentNullException.ThrowIfNull(message);
        ObjectMgr store = m_objectManager!;
        switch (message.MsgType)
        {
            case MessageType.UpdateObject:
            {
                // An update builds a whole new object from the bytes and swaps it in, rather than
                // editing the stored one. UpdateObject returns the version it replaced, which goes
                // to the change log, while the caller gets the new version. If nothing was
                // replaced, the update counts as failed.
                ObjectBase? obj = store.CreateObject(message.ObjectType, message.ObjectId, message.GameId, message.InputFrame, message.Data);
                if (obj is null)
                {
                    return null;
                }

                ObjectStatsMgr.Instance.LogInternalCreate();
                ObjectBase? previous = store.UpdateObject(obj);
                if (previous is null)
                {
                    return null;
                }

                store.LogObjectModified(previous);
                ObjectStatsMgr.Instance.LogExternalUpdate();
                return obj;
            }

            case MessageType.DestroyObject:
            {
                // Only the id is used; the bytes of a destroy are not read. The removed object is
                // returned unreleased because the handler has yet to see it; Relay releases it
                // afterwards.
                ObjectBase? removed = store.DeleteObject(message.ObjectId);
                if (removed is null)
                {
                    return null;
                }

                store.LogObjectDeleted(removed);
                ObjectStatsMgr.Instance.LogExternalDestroy();
                return removed;
            }

            case MessageType.CreateObject:
            {
                // The id has three sources: CreateObjectLocal for a local object, the message for
                // an external id, and otherwise the store's overload without an id. The local flag
                // is tested first, so it wins if both are set.
                ObjectBase? obj = isLocalObject
                    ? store.CreateObjectLocal(message.ObjectType, message.GameId, message.InputFrame, message.Data)
                    : useExternalId
                        ? store.CreateObject(message.ObjectType, message.ObjectId, message.GameId, message.InputFrame, message.Data)
                        : store.CreateObject(message.ObjectType, message.GameId, message.InputFrame, message.Data);
                // When the store refuses the object, returning none keeps the handler from being
                // told of something the store does not hold.
                if (obj is null || !store.AddObject(obj))
                {
                    return null;
                }

                store.LogObjectCreated(obj);
                ObjectStatsMgr.Instance.LogExternalCreate();
                return obj;
            }

            default:
                DLog.LogError(string.Format(CultureInfo.InvariantCulture, "MessageRouter.ProcessObject: Unhandled cmdType {0}.  Object not handled.", message.MsgType));
                return null;
        }
    }

    /// <summary>Undoes one change of the rollback data in the store; the object to hand to the host, or none.</summary>
    public ObjectBase? ProcessRollbackObject(MessageType msgType, ObjectBase obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ObjectMgr store = m_objectManager!;
        bool log = Params.Instance.EnableObjectLogging;
        switch (msgType)
        {
            case MessageType.ReclaimObjectId:
                if (log)
                {
                    DLog.Log(string.Format(CultureInfo.InvariantCulture, "Reclaiming objectId {0} from deleted object of type {1}", obj.ObjectId, obj.Type));
                }

                // Only the id is passed on; the object serves to carry it.
                store.ReclaimObjectId(obj.ObjectId);
                return null;
            case MessageType.CreateObject:
            {
                if (log)
                {
                    DLog.Log(string.Format(CultureInfo.InvariantCulture, "Recreating deleted object with type {0} and id {1}", obj.Type, obj.ObjectId));
                }

                // The store gets a copy, so the object in the rollback data keeps its old state
                // when later ticks change the stored one.
                ObjectBase? copy = Copy(obj);
                if (copy is null)
                {
                    return null;
                }

                ObjectStatsMgr.Instance.LogExternalCreate();
                store.AddObject(copy);
                return copy;
            }

            case MessageType.DestroyObject:
            {
                if (log)
                {
                    DLog.Log(string.Format(CultureInfo.InvariantCulture, "Deleting created object with type {0} and id {1}", obj.Type, obj.ObjectId));
                }

                // Deletes by id, since the object in the rollback data need not be the instance
                // the store holds. The handler is given the store's instance, or is not called
                // when there was none.
                ObjectBase? removed = store.DeleteObject(obj.ObjectId);
                ObjectStatsMgr.Instance.LogExternalDestroy();
                return removed;
            }

            case MessageType.UpdateObject:
            {
                if (log)
                {
                    DLog.Log(string.Format(CultureInfo.InvariantCulture, "Updating object with type {0} and id {1}", obj.Type, obj.ObjectId));
                }

                // The copy is the older version here, and it takes the place of the newer one; as
                // with a create, the rollback data keeps its own instance.
                ObjectBase? copy = Copy(obj);
                ObjectStatsMgr.Instance.LogInternalCreate();
                if (copy is null)
                {
                    return null;
                }

                // The version replaced belongs to the ticks being undone; no snapshot or change list holds it.
                store.FreeObject(store.UpdateObject(copy));
                ObjectStatsMgr.Instance.LogExternalUpdate();
                return copy;
            }

            default:
                return null;
        }
    }

    // ---- world initialization from snapshots ---------------------------------------------------------------

    /// <summary>Builds the world from a serialized snapshot; bytes that are not one raise the parser's error.</summary>
    public void InitializeFromSnapshot(byte[] buffer)
    {
        // Parsing comes before any change, so malformed bytes throw with the store untouched. The
        // snapshot is then wrapped in an answer to share the path of the other overload.
        ArgumentNullException.ThrowIfNull(buffer);
        var snapshot = new Snapshot(ProtoSnapshot.Parser.ParseFrom(buffer));
        InitializeFromSnapshot(new StateInitRsp { Snapshot = snapshot });
    }

    /// <summary>Adds every object of the answer's snapshot to the store and tells the create handlers, as if each had arrived as a result.</summary>
    public void InitializeFromSnapshot(StateInitRsp stateInitRsp)
    {
        ArgumentNullException.ThrowIfNull(stateInitRsp);
        Snapshot? snap = stateInitRsp.Snapshot;
        if (snap is null || !m_initialized)
        {
            return;
        }

        ObjectMgr store = m_objectManager!;
        bool log = Params.Instance.EnableObjectLogging;
        // The live router sees the snapshot before the first object is added, so whatever it
        // prepares from it is in place when the loop calls RecordMessage.
        m_router!.ProcessInitSnapshot(snap, snap.Objects);
        foreach (SnapshotEntry entry in snap.Objects)
        {
            ObjectBase? obj = Build(entry, keepLocalId: false);
            // An entry that cannot be built, or that the store refuses, is skipped without ending
            // the loop; it is neither handed to a handler nor recorded.
            if (obj is null || !store.AddObject(obj))
            {
                continue;
            }

            if (log)
            {
                DLog.Log(string.Format(CultureInfo.InvariantCulture, "Adding object from state init snapshot with type {0} and id {1}", obj.Type, obj.ObjectId));
            }

            if (m_resultCreateResponseHandlers.TryGetValue(obj.Type, out ResultResponse? handler))
            {
                if (log)
                {
                    DLog.Log(string.Format(CultureInfo.InvariantCulture, "State Initialization: Creating object of type {0} and object id {1}.", obj.Type, obj.ObjectId));
                }

                handler(obj);
                // Recorded after the handler has run, so a change the handler made to the object
                // is already in it.
                m_router!.RecordMessage(obj, MessageType.CreateObject);
            }
            else if (log)
            {
                DLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "MessageRouter.InitializeFromSnapshot: No result response handler registerd for command type {0} and object type {1}", Params.CommandType.CreateObject, obj.Type));
            }
        }

        DLog.Log(string.Format(CultureInfo.InvariantCulture, "Initializing the object id manager with id {0}.", snap.CurrentObjectId));
        // Set after the loop, so the snapshot's value has the last word over any ids drawn while
        // objects were added and handlers ran.
        store.SetCurrentObjectId(snap.CurrentObjectId);
    }

    /// <summary>Brings the world into line with the server's snapshot: creates, then deletes, then updates only what differs.</summary>
    public void MergeFromSnapshot(StateInitRsp rsp)
    {
        ArgumentNullException.ThrowIfNull(rsp);
        Snapshot? server = rsp.Snapshot;
        if (server is null || !m_initialized)
        {
            return;
        }

        ObjectMgr store = m_objectManager!;
        ISnapshotDataProvider snapshots = m_deps!.SnapshotDataProvider;
        int frame = m_deps.FrameInfo.CurrentFrame;

        // The archive may not hold the last frame yet (or a rollback removed it); the present world is then taken now.
        Snapshot mine = (Params.Instance.EnableSnapshotMgr ? snapshots.GetSnapshot(frame - 1) : null) ?? snapshots.CreateExplicitSnapshot(frame);
        // A true result means equal worlds, and the merge ends with no handler called. Otherwise
        // the lists drive the loops below: entries only in the server's world are created, entries
        // only in mine are deleted, and pairs that differ are updated with the server's version.
        if (mine.DeepCompare(server, out List<SnapshotEntry> inMineNotOther, out List<SnapshotEntry> inOtherNotMine, out List<(SnapshotEntry Mine, SnapshotEntry Other)> compareFails))
        {
            return;
        }

        // The routing mode gets the differences while the store is still unchanged.
        m_router!.ProcessSnapshot(mine, inMineNotOther, inOtherNotMine, compareFails);
        bool log = Params.Instance.EnableObjectLogging;
        foreach (SnapshotEntry entry in inOtherNotMine)
        {
            // There is no object here to match this entry, so a local one may take a fresh id from
            // this store.
            ObjectBase? obj = Build(entry, keepLocalId: false);
            if (obj is null || !store.AddObject(obj))
            {
                continue;
            }

            if (m_resultCreateResponseHandlers.TryGetValue(obj.Type, out ResultResponse? handler))
            {
                if (log)
                {
                    DLog.Log(string.Format(CultureInfo.InvariantCulture, "Creating object of type {0} and object id {1} as part of snapshot merge.", obj.Type, obj.ObjectId));
                }

                handler(obj);
                m_router!.RecordMessage(obj, MessageType.CreateObject);
            }
            else
            {
                MergeWarning(Params.CommandType.CreateObject, obj.Type);
            }
        }

        foreach (SnapshotEntry entry in inMineNotOther)
        {
            // The server never holds this client's own local objects, so their absence there says nothing.
            if (entry.ObjectId is null || entry.ObjectId.IsLocal)
            {
                continue;
            }

            ObjectBase? removed = store.DeleteObject(entry.ObjectId);
            // The comparison can be older than the store: a create handler above may already have
            // removed this object. Such an entry needs no further work.
            if (removed is null)
            {
                continue;
            }

            if (m_resultDestroyResponseHandlers.TryGetValue(removed.Type, out ResultResponse? handler))
            {
                if (log)
                {
                    DLog.Log(string.Format(CultureInfo.InvariantCulture, "Deleting object of type {0} and object id {1} as part of snapshot merge.", removed.Type, removed.ObjectId));
                }

                handler(removed);
                // Recording has to come before the release, which may put the object back into the
                // pool.
                m_router!.RecordMessage(removed, MessageType.DestroyObject);
                ReleaseDestroyed(removed);
            }
            else
            {
                MergeWarning(Params.CommandType.DestroyObject, removed.Type);
            }
        }

        foreach ((SnapshotEntry _, SnapshotEntry theirs) in compareFails)
        {
            // The local id is kept this time, because UpdateObject has to find the object already
            // stored; under a fresh id there would be nothing to replace, and the entry would be
            // skipped.
            ObjectBase? obj = Build(theirs, keepLocalId: true);
            if (obj is null || store.UpdateObject(obj) is null)
            {
                continue;
            }

            if (m_resultUpdateResponseHandlers.TryGetValue(obj.Type, out ResultResponse? handler))
            {
                if (log)
                {
                    DLog.Log(string.Format(CultureInfo.InvariantCulture, "Updating object of type {0} and object id {1} as part of snapshot merge.", obj.Type, obj.ObjectId));
                }

                handler(obj);
                m_router!.RecordMessage(obj, MessageType.UpdateObject);
            }
            else
            {
                MergeWarning(Params.CommandType.UpdateObject, obj.Type);
            }
        }

        DLog.Log(string.Format(CultureInfo.InvariantCulture, "Initializing the object id manager with id {0}.", server.CurrentObjectId));
        store.SetCurrentObjectId(server.CurrentObjectId);
    }

    /// <summary>Removes every object, telling the destroy handlers; with <paramref name="reset"/> the id counters start again.</summary>
    public void DeleteAllObjects(bool reset)
    {
        // Depends on the store reference, not on m_initialized, so it still works after Shutdown,
        // which keeps that reference.
        if (m_objectManager is not { } store)
        {
            return;
        }

        if (store.Count > 0)
        {
            // The ids are collected first, so the deletes and the handlers can change the store
            // without disturbing the walk over its list. A handler may itself delete an object
            // whose turn is still to come; DeleteObject then returns none and the loop moves on.
            var ids = new List<ObjectId>(store.Count);
            foreach (ObjectBase obj in store.GetObjectList())
            {
                ids.Add(obj.ObjectId);
            }

            foreach (ObjectId id in ids)
            {
                ObjectBase? removed = store.DeleteObject(id);
                if (removed is not null && m_resultDestroyResponseHandlers.TryGetValue(removed.Type, out ResultResponse? handler))
                {
                    handler(removed);
                    ReleaseDestroyed(removed);
                }
            }
        }

        if (reset)
        {
            store.ResestObjectIds();
        }
    }

    /// <summary>
    /// Takes each envelope out before freeing it, so a second Shutdown finds an empty queue and
    /// frees nothing twice.
    /// </summary>
    private static void FreeAll(Queue<MessageData> queue)
    {
        while (queue.TryDequeue(out MessageData? message))
        {
            message.Free();
        }
    }

    private static void MergeWarning(Params.CommandType command, int objectType) =>
        DLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "MessageRouter.MergeFromSnapshot: No result response handler registered for command type {0} and object type {1}", command, objectType));

    /// <summary>
    /// Returning a stub instead of null lets Initialize finish and lets the other methods call the
    /// router without a special case.
    /// </summary>
    private static RouterBase Invalid(DependencyPack deps, Params.FConfig config, Params.FRouteType mode)
    {
        DLog.LogError(string.Format(CultureInfo.InvariantCulture, "MessageRouter.Initialize: Invalid configuration '{0}':'{1}' specified.  Router disabled.", config, mode));
        return new RouterStub(deps);
    }

    /// <summary>
    /// Gives the router its ways back into this class. The router decides when a message is due;
    /// the relays look up the handler and build the object. Local results and rollback steps have
    /// relays of their own because they treat ids and the store differently.
    /// </summary>
    private void Register(RouterBase router)
    {
        router.RegisterDirectResponseHandler(DirectResponseRelay);
        router.RegisterInputResponseHandler(InputResponseRelay);
        router.RegisterResultResponseHandler(ResultResponseRelay);
        router.RegisterResultResponseHandlerLocal(ResultResponseRelayLocal);
        router.RegisterResultRollbackHandler(ResultRollbackRelay);
    }

    /// <summary>
    /// Hands one input to the current router and frees the envelope in each case, even if the
    /// router throws. The link type is looked up when the input leaves, not when it was posted.
    /// </summary>
    private void RouteInputMessageInternal(MessageData message)
    {
        try
        {
            if (message.MsgType != MessageType.Input)
            {
                DLog.LogError(string.Format(CultureInfo.InvariantCulture, "MessageRouter.RouteInputMessageInternal: Attempt to post input message with command type {0}.  Message dropped.", message.MsgType));
                return;
            }

            NetworkType linkType = m_objectManager!.GetLinkType(message.ObjectType);
            if (linkType == NetworkType.Invalid)
            {
                DLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "MessageRouter.RouteInputMessageInternal: Attempt to send message with invalid link type {0}.  Message dropped.", linkType));
                return;
            }

            Current.ProcessInputMessage(message, linkType);
        }
        finally
        {
            message.Free();
        }
    }

    private void RouteResultMessageInternal(MessageData message, bool isLocal)
    {
        try
        {
            if (!message.IsResultType)
            {
                DLog.LogError(string.Format(CultureInfo.InvariantCulture, "MessageRouter.RouteResultMessageInternal: Attempt to post result message with invalid command type {0}.  Message dropped.", message.MsgType));
                return;
            }

            NetworkType linkType = m_objectManager!.GetLinkType(message.ObjectType);
            // Local posting and link type have to agree. Type None posted as local stays on this
            // host; a local post with any other type is dropped, as is type Invalid. All else goes
            // to ProcessResultMessage, including type None when it was not posted as local.
            if (linkType == NetworkType.None && isLocal)
            {
                Current.ProcessResultMessageLocal(message);
            }
            else if (linkType == NetworkType.Invalid || isLocal)
            {
                DLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "MessageRouter.RouteResultMessageInternal: Attempt to send {0} message with invalid link type {1}.  Message dropped.", isLocal ? "local" : string.Empty, linkType));
            }
            else
            {
                Current.ProcessResultMessage(message, linkType);
            }
        }
        finally
        {
            message.Free();
        }
    }

    /// <summary>
    /// Shared body of both result relays; the prefix only marks the log lines. The handler is
    /// looked up before ProcessObject, so a result without a handler leaves the store unchanged.
    /// </summary>
    private ObjectId Relay(MessageData data, bool useExternalId, bool isLocal, string prefix)
    {
        if (data.IsControl)
        {
            return ObjectId.NullObjectId;
        }

        if (GetResultHandlerList(data.MsgType) is not { } handlers || !handlers.TryGetValue(data.ObjectType, out ResultResponse? handler))
        {
            DLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "{0}No result response handler registered for command type {1} and object type {2}", prefix, data.MsgType, data.ObjectType));
            return ObjectId.NullObjectId;
        }

        ObjectBase? obj = ProcessObject(data, useExternalId, isLocal);
        if (obj is null)
        {
            DLog.LogError(string.Format(CultureInfo.InvariantCulture, "{0}Object processing failed for object with type {1}, command type {2} and object id {3}.  Result handlers not called.", prefix, data.ObjectType, data.MsgType, data.ObjectId));
            return ObjectId.NullObjectId;
        }

        // The id is read before the handler runs and before a destroyed object may go back to the
        // pool, since the object may no longer hold it afterwards.
        ObjectId id = obj.ObjectId;
        handler(obj);
        if (data.MsgType == MessageType.DestroyObject)
        {
            ReleaseDestroyed(obj);
        }

        return id;
    }

    // A removed object may still be referenced by the change lists and archived snapshots that rollback and
    // merges read; pooling it then would hand a reset or reused object to them, so it is pooled only while
    // no snapshots are kept.
    private void ReleaseDestroyed(ObjectBase obj)
    {
        if (!Params.Instance.EnableSnapshotMgr)
        {
            m_objectManager!.FreeObject(obj);
        }
    }

    private void Replicate(ObjectId objectId, int sendToHostSingle, IEnumerable<int>? sendToHostList, bool replicate)
    {
        if (!m_initialized)
        {
            return;
        }

        string name = replicate ? "MessageRouter.ReplicateObject" : "MessageRouter.DereplicateObject";
        ObjectBase? obj = m_objectManager!.GetObject(objectId);
        if (obj is null)
        {
            DLog.LogError(name + ": Attempt to replicate a null object.  Request ignored.");
            return;
        }

        NetworkType linkType = m_objectManager.GetLinkType(obj.Type);
        if (linkType == NetworkType.Invalid)
        {
            DLog.LogError(string.Format(CultureInfo.InvariantCulture, "{0}: Attempt to send {1} message over invalid link type {2}.  Message dropped.", name, replicate ? "replicate" : "dereplicate", linkType));
            return;
        }

        // Built from the stored object, not from a posted envelope, so this method owns it and
        // frees it below. The host list is copied into a collection of its own, which also runs a
        // lazy sequence just once; a null list stays null.
        MessageData message = MessageData.CreatePooled(obj, replicate ? MessageType.CreateObject : MessageType.DestroyObject, sendToHostSingle, sendToHostList is null ? null : [.. sendToHostList]);
        try
        {
            if (replicate)
            {
                Current.ReplicateObject(message, linkType);
            }
            else
            {
                Current.DereplicateObject(message, linkType);
            }
        }
        finally
        {
            message.Free();
        }
    }

    /// <summary>A detached object from a snapshot entry; local entries get a new local id of this store unless told to keep it.</summary>
    private ObjectBase? Build(SnapshotEntry entry, bool keepLocalId)
    {
        // Loads the entry's bytes into the shared writer and has the store build an object from
        // them, without adding it. An entry with no data leaves the writer empty, and the object
        // is then built from zero bytes.
        ObjectMgr store = m_objectManager!;
        m_writer.Clear();
        if (entry.Data is { Length: > 0 } data)
        {
            // Room for the whole payload is requested first, because the copy would throw on a
            // shorter span. Advance then counts the bytes as written; without it the writer would
            // still look empty.
            data.CopyTo(m_writer.GetSpan(data.Length));
            m_writer.Advance(data.Length);
        }

        try
        {
            // A fresh local id is drawn only for a local entry with keepLocalId false. Other
            // entries keep the id they carry, and an entry without one gets the null id.
            return entry.ObjectId is { IsLocal: true } && !keepLocalId
                ? store.CreateObjectLocal(entry.Type, entry.GameId, entry.InputFrame, m_writer)
                : store.CreateObject(entry.Type, entry.ObjectId ?? ObjectId.NullObjectId, entry.GameId, entry.InputFrame, m_writer);
        }
        finally
        {
            m_writer.Clear();
        }
    }

    // One writer serves every copy: a rollback copies each object it restores, and a buffer per copy was most of
    // what a rollback allocated.
    private ObjectBase? Copy(ObjectBase obj)
    {
        // Copies by writing the object out and building a second one from the bytes, under the
        // same type, ids and input frame. The result is none when the store cannot build it, which
        // callers test for.
        m_writer.Clear();
        try
        {
            obj.Serialize(m_writer);
            // The bytes have to be consumed within this call, because the finally block clears the
            // writer right after it.
            return m_objectManager!.CreateObject(obj.Type, obj.ObjectId, obj.GameId, obj.InputFrame, m_writer);
        }
        finally
        {
            m_writer.Clear();
        }
    }

    /// <summary>
    /// Named methods rather than lambdas, so that Shutdown can unsubscribe the same delegates that
    /// Initialize subscribed.
    /// </summary>
    private void HandleStartRollback() => OnStartRollback?.Invoke();

    private void HandleRollingForward() => OnRollingForward?.Invoke();

    private void HandleCompleteRollback() => OnCompleteRollback?.Invoke();
}
