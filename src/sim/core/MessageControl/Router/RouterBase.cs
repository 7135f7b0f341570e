/*
 * Holds what the routing modes share: the router's callbacks, the rollback signals, logging, and
 * default behaviour for operations a mode may leave out. Posted input and result messages go to
 * abstract methods, so each mode decides whether they are sent, applied locally or both. Direct
 * messages have a complete default path, out through the network provider and in through the
 * direct handler. A rollback is announced by RaiseStartRollback, RaiseRollForward and
 * RaiseCompleteRollback in that order, with RollbackMode true from the first to the last. Handlers
 * must be registered before messages arrive, because a call to a missing handler is silently
 * skipped.
 */
using System.Diagnostics;
using System.Globalization;
using Corvid.Core;
using Corvid.Network;
using Corvid.ObjectManager;
using Corvid.Utility;
using Corvid.Utility.Snapshot;

namespace Corvid.MessageControl;

/// <summary>
/// One routing mode of <see cref="MessageRouter"/>: what happens to a message between posting and the host's
/// handlers. A mode calls back into the router through the five delegates the router registers. None of the
/// operations returns an envelope to the pool; the router and the network provider do that.
/// </summary>
public abstract partial class RouterBase
{
    protected RouterBase(DependencyPack deps)
    {
        ArgumentNullException.ThrowIfNull(deps);
        Deps = deps;
        m_rollbackTimer = new Stopwatch();
    }

    public delegate void DirectResponseHandler(MessageData message);

    public delegate void InputResponseHandler(MessageData message);

    /// <summary>
    /// The returned id is that of the object the result was applied to; useExternalIdForCreate
    /// tells the handler to create under the id carried by the message.
    /// </summary>
    public delegate ObjectId ResultResponseHandler(MessageData message, bool useExternalIdForCreate);

    public delegate ObjectId ResultResponseHandlerLocal(MessageData message);

    public delegate void ResultRollbackHandler(MessageType msgType, ObjectBase obj);

    public event Action? OnStartRollback;

    /// <summary>
    /// Raised while RollbackMode is still true, since only RaiseCompleteRollback clears it.
    /// </summary>
    public event Action? OnRollForward;

    public event Action? OnCompleteRollback;

    /// <summary>True between the start and the completion of a rollback.</summary>
    public bool RollbackMode { get; protected set; }

    public DependencyPack Deps { get; }

    /// <summary>True when <see cref="Params.MessageRoutingLogLevel"/> is not <c>None</c>; build log texts only then.</summary>
    public static bool ShouldLog => Params.Instance.MessageRoutingLogLevel != Params.LogLevel.None;

    /// <summary>
    /// Each handler slot holds one delegate: registering again replaces the previous handler
    /// instead of adding to it, and Shutdown empties the slot.
    /// </summary>
    protected InputResponseHandler? m_inputResponseHandler { get; private set; }

    protected ResultResponseHandler? m_resultResponseHandler { get; private set; }

    protected ResultResponseHandlerLocal? m_resultResponseHandlerLocal { get; private set; }

    protected ResultRollbackHandler? m_resultRollbackHandler { get; private set; }

    protected DirectResponseHandler? m_directResponseHandler { get; private set; }

    /// <summary>
    /// Runs only while routing logs are on; it feeds the duration in the log and has no effect on
    /// routing.
    /// </summary>
    protected Stopwatch m_rollbackTimer { get; }

    /// <summary>
    /// Drops the references to the router and to event subscribers. Later calls through these slots
    /// and events do nothing, because every use is null-conditional. An override should call the
    /// base method to keep this.
    /// </summary>
    public virtual void Shutdown()
    {
        m_inputResponseHandler = null;
        m_resultResponseHandler = null;
        m_resultResponseHandlerLocal = null;
        m_resultRollbackHandler = null;
        m_directResponseHandler = null;
        OnStartRollback = null;
        OnRollForward = null;
        OnCompleteRollback = null;
    }

    public virtual void ProcessInputRollback(IFrameRollbackControl? frameRollbackControl)
    {
    }

    /// <summary>
    /// Drives the recorder when there is one. An override that leaves out the base call stops the
    /// recorder's updates, and the same holds for FrameUpdate.
    /// </summary>
    public virtual void Update() => m_recorder?.Update();

    public virtual void FrameUpdate() => m_recorder?.FixedUpdate();

    /// <summary>
    /// The default leaves the three difference lists as they came; a mode that needs a certain
    /// order sorts them in place, so the caller sees the result in its own lists.
    /// </summary>
    public virtual void ProcessSnapshot(Snapshot snap, List<SnapshotEntry> inMineNotOther, List<SnapshotEntry> inOtherNotMine, List<(SnapshotEntry Mine, SnapshotEntry Other)> compareFails)
    {
    }

    public virtual void ProcessInitSnapshot(Snapshot snap, List<SnapshotEntry> inOtherNotMine)
    {
    }

    /// <summary>
    /// Null means the mode keeps no input buffer, so callers must check. LoadInputs and MergeInputs
    /// accordingly ignore their argument by default.
    /// </summary>
    public virtual InputBuffer.InputBuffer? GetInputs() => null;

    /// <summary>The event store's statistics; a mode without a store reports a record of zeros.</summary>
    public virtual MessageStore.EventStoreStats GetStoreInfo() => new();

    public virtual void LoadInputs(InputBuffer.InputBuffer inputs)
    {
    }

    public virtual void MergeInputs(InputBuffer.InputBuffer inputs)
    {
    }

    /// <summary>
    /// Only sends: the local direct handler is not called here, but in HandleDirectNetPacket when a
    /// packet is received.
    /// </summary>
    public virtual void ProcessDirectMessage(MessageData message, NetworkType linkType)
    {
        RouterLog("RouterBase.ProcessDirectMessage: message posted to network.");
        Deps.NetworkProvider.SendPacket(message, linkType);
    }

    public virtual void HandleDirectNetPacket(MessageData packet)
    {
        // RouterLog checks the level too, but its argument is built before the call; this outer
        // test avoids the formatting when logs are off.
        if (ShouldLog)
        {
            RouterLog(string.Format(CultureInfo.InvariantCulture, "RouterBase.HandleDirectNetPacket: message posted to m_directResponseHandler({0} handlers registered.", Count(m_directResponseHandler)));
        }

        m_directResponseHandler?.Invoke(packet);
    }

    public abstract void ProcessInputMessage(MessageData message, NetworkType linkType);

    public abstract void ProcessResultMessage(MessageData message, NetworkType linkType);

    public abstract void ProcessResultMessageLocal(MessageData message);

    /// <summary>No routing mode replicates objects on request; the caller learns that instead of nothing happening.</summary>
    public virtual void ReplicateObject(MessageData message, NetworkType linkType) =>
        DLog.LogWarning("RouterBase.ReplicateObject: Replication on request is not supported by this routing mode.  Request ignored.");

    public virtual void DereplicateObject(MessageData message, NetworkType linkType) =>
        DLog.LogWarning("RouterBase.DereplicateObject: Dereplication on request is not supported by this routing mode.  Request ignored.");

    /// <summary>
    /// A mode that never overrides this never reports completion.
    /// </summary>
    public virtual bool IsDone() => false;

    public abstract void HandleNetPacket(MessageData packet, NetworkType linkType);

    public virtual void SuperPause(IFrameInfo frameInfo, IFrameRollbackControl frameRollbackControl, Snapshot? failSnapshot, int hostId) =>
        DLog.Log("SuperPause not implemented in RouterBase.");

    public void RegisterDirectResponseHandler(DirectResponseHandler handler)
    {
        m_directResponseHandler = handler;
        RouterLog("RouterBase: RegisterDirectResponseHandler called with handler " + handler);
    }

    public void RegisterInputResponseHandler(InputResponseHandler handler)
    {
        m_inputResponseHandler = handler;
        RouterLog("RouterBase: RegisterInputResponseHandler called with handler " + handler);
    }

    public void RegisterResultResponseHandler(ResultResponseHandler handler)
    {
        m_resultResponseHandler = handler;
        RouterLog("RouterBase: RegisterResultResponseHandler called with handler " + handler);
    }

    public void RegisterResultResponseHandlerLocal(ResultResponseHandlerLocal handler)
    {
        m_resultResponseHandlerLocal = handler;
        RouterLog("RouterBase: RegisterResultResponseHandlerLocal called with handler " + handler);
    }

    public void RegisterResultRollbackHandler(ResultRollbackHandler handler)
    {
        m_resultRollbackHandler = handler;
        RouterLog("RouterBase: RegisterResultRollbackHandler called with handler " + handler);
    }

    public void RouterLog(string msg)
    {
        if (ShouldLog)
        {
            DLog.Log(msg);
        }
    }

    /// <summary>
    /// Control and internal messages are left out of the log. The level is tested first, so with
    /// logs off the message is neither inspected nor printed.
    /// </summary>
    public void RouterLog(string prefix, MessageData message, bool verbose)
    {
        if (ShouldLog && !message.IsControl && !message.IsInternal)
        {
            DLog.Log(prefix + "\n" + MessageUtils.PrintMessage(Deps.ObjectDataProvider, message, verbose));
        }
    }

    public void RouterLog(string prefix, MessageData message) =>
        RouterLog(prefix, message, Params.Instance.MessageRoutingLogLevel == Params.LogLevel.Verbose);

    public void RaiseStartRollback()
    {
        if (ShouldLog)
        {
            m_rollbackTimer.Restart();
            DLog.Log(new string('*', 35));
            DLog.Log("* Starting Rollback.");
        }

        // Set before the event, so that subscribers already read RollbackMode as true.
        RollbackMode = true;
        OnStartRollback?.Invoke();
    }

    public void RaiseRollForward()
    {
        RouterLog("<><><><><><><><><><><><><><><><><><>");
        RouterLog("<> Starting Roll forward.");
        OnRollForward?.Invoke();
    }

    public void RaiseCompleteRollback()
    {
        // The lines are only built when they are logged: a rollback runs every tick in some set-ups.
        if (ShouldLog)
        {
            m_rollbackTimer.Stop();
            RouterLog("* Ending Rollback. Rollback time " + m_rollbackTimer.Elapsed.TotalMilliseconds.ToString(CultureInfo.InvariantCulture) + "ms");
            RouterLog(new string('*', 36));
        }

        // Cleared before the event, so subscribers see normal mode again and may act as outside a
        // rollback.
        RollbackMode = false;
        OnCompleteRollback?.Invoke();
    }

    /// <summary>
    /// Null counts as 0, a plain delegate as 1, and a combined delegate as the number of its
    /// targets.
    /// </summary>
    protected static int Count(Delegate? handler) => handler?.GetInvocationList().Length ?? 0;
}
