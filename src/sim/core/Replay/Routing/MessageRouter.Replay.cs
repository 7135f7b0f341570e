using System.Globalization;
using Corvid.Core;
using Corvid.Core.Notifications;
using Corvid.ObjectManager;
using Corvid.Replay;
using Corvid.Replay.StreamPlayers;
using Corvid.Replay.StreamRecorders;

namespace Corvid.MessageControl;

/// <summary>Recording and replay control.</summary>
/// <remarks>
/// A replay needs an empty world, but the world it empties is the live one. Instead of destroying it, the live
/// objects are taken out of the store (the destroy handlers are told, so the host clears its view) and kept with
/// the id counters; when the replay ends its own objects are deleted and the live ones come back, with the create
/// handlers told again. A replay starts only when a stream is loaded, and a loaded stream without messages ends
/// at the next update, so the world never stays replaced by a replay that cannot finish.
/// </remarks>
public partial class MessageRouter
{
    private readonly List<ObjectBase> m_liveWorld = [];
    private int m_liveObjectId;
    private int m_liveLocalObjectId;
    private int m_replayStartFrame;
    private ReplayDataRequestHandler? m_dataRequestHandler;

    /// <summary>Raised after a replay ended and the live world is back; the facade asks the server for its state then.</summary>
    internal event Action? OnReplayStopped;

    /// <summary>The replay routing mode, whatever router is current.</summary>
    public RouterBase? ReplayRouter => m_initialized ? m_replayRouter : null;

    public void StartRecording()
    {
        if (Params.Instance.EnableReplayRecording && m_router is not null)
        {
            m_router.StartRecording();
        }
    }

    public void StopRecording()
    {
        if (Params.Instance.EnableReplayRecording && m_initialized)
        {
            m_router!.StopRecording();
        }
    }

    public ReplayStream GetReplayData() =>
        Params.Instance.EnableReplayRecording && m_initialized ? m_router!.GetReplayData() : new ReplayStream();

    public void LoadReplayData(ReplayStream replayData)
    {
        if (Params.Instance.EnableReplayPlayback && m_initialized)
        {
            m_replayRouter!.LoadReplay(replayData);
        }
    }

    public void LoadReplayBackground(ReplayStream replayData, int totalMessages, double totalPlayTimeMs, int totalReplaySize)
    {
        if (Params.Instance.EnableReplayPlayback && m_initialized)
        {
            m_replayRouter!.LoadReplayBackground(replayData, totalMessages, totalPlayTimeMs, totalReplaySize);
        }
    }

    public void LoadReplayFragment(ReplayStreamFragment fragment)
    {
        if (Params.Instance.EnableReplayPlayback && m_initialized)
        {
            m_replayRouter!.LoadReplayFragment(fragment);
        }
    }

    /// <summary>Kept here as well, so that a handler registered before the framework starts reaches its replay router.</summary>
    public void RegisterReplayDataRequestHandler(ReplayDataRequestHandler? handler)
    {
        m_dataRequestHandler = handler;
        m_replayRouter?.RegisterReplayDataRequestHandler(handler);
    }

    public void StartReplay()
    {
        if (!Params.Instance.EnableReplayPlayback || !m_initialized)
        {
            return;
        }

        if (ReplayActive)
        {
            DLog.LogWarning("MessageRouter: Attempt to start a replay while one is playing.  Replay not started.");
            return;
        }

        if (m_replayRouter is not RouterReplayBase { HasReplay: true })
        {
            DLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "MessageRouter: No replay loaded for routing mode {0}.  Replay not started.", Params.Instance.RoutingMode));
            return;
        }

        DLog.Log("MessageRouter: Deleting all objects in framework to prepare for Replay start.");
        SetLiveWorldAside();
        m_replayStartFrame = m_deps!.FrameInfo.CurrentFrame;
        DLog.Log(string.Format(CultureInfo.InvariantCulture, "MessageRouter: Replay started ({0}) messages", m_replayRouter.GetReplayMessageCount()));
        ReplayActive = true;
        m_replayRouter.StartReplay();
        NotificationHub.Instance.Fire(new NotificationReplayStarted());
    }

    internal void StopReplay()
    {
        DLog.Log("MessageRouter: Replay stopped.");
        ReplayActive = false;
        DLog.Log("MessageRouter: Deleting all objects.");
        DeleteAllObjects(true);
        RestoreLiveWorld();
        NotificationHub.Instance.Fire(new NotificationReplayComplete());
        OnReplayStopped?.Invoke();
    }

    private static StreamRecorderBase? CreateRecorder(DependencyPack deps, Params settings) =>
        (settings.Config, settings.RoutingMode) switch
        {
            (Params.FConfig.Local or Params.FConfig.Client, Params.FRouteType.Lockstep) => new StreamRecorderInput(deps),
            (Params.FConfig.Local or Params.FConfig.Client, Params.FRouteType.ClientServer) => new StreamRecorderResult(deps),
            _ => null,
        };

    private static RouterBase CreateReplayRouter(DependencyPack deps, Params settings) => settings.RoutingMode switch
    {
        Params.FRouteType.ClientServer => new RouterReplayResult(deps),
        Params.FRouteType.Lockstep => new RouterReplayInput(deps),
        _ => new RouterStub(deps),
    };

    /// <summary>Gives the main router its recorder and the replay router; called by <see cref="Initialize"/>.</summary>
    private void InitializeReplay(DependencyPack deps)
    {
        Params settings = Params.Instance;
        m_router!.SetReplayRecorder(CreateRecorder(deps, settings));
        if (m_router is RouterLockstep_Base lockstep)
        {
            lockstep.MessageObserver ??= new ReplayRecorderObserver(m_router);
        }

        m_replayRouter = CreateReplayRouter(deps, settings);
        Register(m_replayRouter);
        m_replayRouter.RegisterReplayDataRequestHandler(m_dataRequestHandler);
        m_liveWorld.Clear();
    }

    /// <summary>Ends a replay whose player is done; called by <see cref="Update"/> after both routers ran.</summary>
    private void UpdateReplay()
    {
        if (ReplayActive && m_replayRouter!.IsDone())
        {
            StopReplay();
        }
    }

    private void SetLiveWorldAside()
    {
        ObjectMgr store = m_objectManager!;
        m_liveWorld.Clear();
        m_liveWorld.AddRange(store.GetObjectList());
        m_liveObjectId = store.IdMgr.CurrentId;
        m_liveLocalObjectId = store.IdMgr.CurrentLocalId;
        foreach (ObjectBase obj in m_liveWorld)
        {
            ObjectBase? removed = store.DeleteObject(obj.ObjectId);
            if (removed is not null && m_resultDestroyResponseHandlers.TryGetValue(removed.Type, out ResultResponse? handler))
            {
                handler(removed);
            }
        }

        store.ResestObjectIds();
    }

    private void RestoreLiveWorld()
    {
        ObjectMgr store = m_objectManager!;

        // What the replay wrote to the change lists and the archive describes its world, not the live one.
        store.ClearObjectsCreated();
        store.ClearObjectsDeleted();
        store.ClearObjectsModified();
        m_deps!.SnapshotDataProvider.RemoveSnapshots(m_replayStartFrame);
        foreach (ObjectBase obj in m_liveWorld)
        {
            if (store.AddObject(obj) && m_resultCreateResponseHandlers.TryGetValue(obj.Type, out ResultResponse? handler))
            {
                handler(obj);
            }
        }

        m_liveWorld.Clear();
        store.IdMgr.CurrentId = m_liveObjectId;
        store.IdMgr.CurrentLocalId = m_liveLocalObjectId;
    }
}
