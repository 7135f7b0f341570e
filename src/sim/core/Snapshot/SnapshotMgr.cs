using Corvid.Core;
using Corvid.MessageControl.InputBuffer;
using Corvid.ObjectManager;
using Corvid.Utility.Buffer;
using Corvid.Utility.Collections;

namespace Corvid.Utility.Snapshot;

/// <summary>
/// The history of the object store, one snapshot per tick while <see cref="Params.EnableSnapshotMgr"/> is on,
/// and what rollback, state initialization and the desync check derive from it. Host thread only.
/// </summary>
public class SnapshotMgr : ISnapshotDataProvider
{
    private const int WriterCapacity = 256;
    private const int StatsIntervalMs = 5000;

    private readonly Dictionary<int, CreateObjectHandler> m_createHandlers = [];
    private readonly IObjectDataProvider? m_objectDataProvider;
    private readonly LinkedList<Snapshot> m_archive = new();
    private readonly SnapshotStats m_stats = new();
    private readonly RollbackData m_rollbackData = new();
    private readonly Dictionary<int, LinkedList<Snapshot>> m_clientSnapshots = [];
    private readonly ByteBufferWriter<byte> m_writer = new(WriterCapacity);
    private readonly HashSet<ObjectBase> m_createdScratch = new(ReferenceEqualityComparer.Instance);

    // Snapshots that left the archive (with their list nodes) and the entries no archived snapshot holds any
    // more: the next captures take them, so a warm archive captures and rolls back without allocating.
    private readonly Stack<LinkedListNode<Snapshot>> m_freeSnapshots = new();
    private readonly Stack<SnapshotEntry> m_freeEntries = new();
    private readonly bool m_statsRunning;
    private long m_statsStart;

    public SnapshotMgr(IObjectDataProvider? objectDataProvider)
    {
        m_objectDataProvider = objectDataProvider;
        if (Params.Instance.EnableSnapshotMgr && Params.Instance.EnableSnapshotStats)
        {
            m_statsRunning = true;
            m_statsStart = TimeUtils.Timestamp;
        }
    }

    /// <summary>The archived snapshots, oldest first.</summary>
    public IReadOnlyCollection<Snapshot> Archive => m_archive;

    /// <summary>Called after each simulated tick with the number of that tick.</summary>
    public void FixedUpdate(int frame)
    {
        if (!Params.Instance.EnableSnapshotMgr)
        {
            return;
        }

        ForceSnapshot(frame);
        if (m_statsRunning && Params.Instance.EnableSnapshotStats && TimeUtils.ElapsedMs(m_statsStart) > StatsIntervalMs)
        {
            DLog.Log(GetStats().ToString());
            m_statsStart = TimeUtils.Timestamp;
        }
    }

    public void ForceSnapshot(int frame)
    {
        if (!Params.Instance.EnableSnapshotMgr || m_objectDataProvider is null)
        {
            return;
        }

        LinkedListNode<Snapshot> node = m_freeSnapshots.TryPop(out LinkedListNode<Snapshot>? free) ? free : new LinkedListNode<Snapshot>(new Snapshot(frame));
        node.Value.Recycle(frame);
        Capture(node.Value);
        Append(node);
        if (Params.Instance.EnableSnapshotLogging)
        {
            PrintArchive(frame);
        }
    }

    public Snapshot CreateExplicitSnapshot(int frame)
    {
        var snapshot = new Snapshot(frame);
        if (m_objectDataProvider is not null)
        {
            Capture(snapshot);
        }

        return snapshot;
    }

    public Snapshot? GetSnapshot(int frame)
    {
        for (LinkedListNode<Snapshot>? node = m_archive.Last; node is not null; node = node.Previous)
        {
            if (node.Value.Frame == frame)
            {
                return node.Value;
            }
        }

        return null;
    }

    /// <summary>
    /// A snapshot of the listed objects only, in the list's order, each with its own sequence id; the change
    /// lists and pending inputs stay with the store and nothing is archived. None for an empty list.
    /// </summary>
    public Snapshot? GetSnapshot(int frame, DistinctList<ObjectId>? objectIds)
    {
        if (objectIds is null || objectIds.Count == 0 || m_objectDataProvider is null)
        {
            return null;
        }

        var snapshot = new Snapshot(frame) { CurrentObjectId = m_objectDataProvider.GetCurrentObjectId() };
        foreach (ObjectId id in objectIds)
        {
            ObjectBase? obj = m_objectDataProvider.GetObject(id);
            if (obj is null)
            {
                continue;
            }

            m_writer.Clear();
            obj.Serialize(m_writer);
            snapshot.AddObject(obj.Type, obj.ObjectId, obj.GameId, obj.InputFrame, m_writer.WrittenSpan.ToArray(), obj.SequenceId);
        }

        m_writer.Clear();
        return snapshot;
    }

    public bool HasFrame(int frame) => m_archive.First is not null && frame >= m_archive.First.Value.Frame;

    public void RemoveSnapshots(int frame)
    {
        while (m_archive.Last is { } newest && newest.Value.Frame >= frame)
        {
            if (DLog.HasSinks)
            {
                DLog.Log($"SnapshotMgr.RemoveSnapshots: removing frame for frame {newest.Value.Frame}");
            }

            m_archive.RemoveLast();
            Release(newest, m_archive.Last?.Value, evicted: false);
        }
    }

    /// <summary>
    /// Everything created, deleted and modified from that frame on (newest first) with the inputs of those frames
    /// (oldest first); the store's change lists are taken over. The result is reused by the next call.
    /// </summary>
    public RollbackData? GetRollbackData(int frame)
    {
        m_rollbackData.Clear();
        if (!HasFrame(frame) || m_objectDataProvider is null)
        {
            DLog.Log($"SnapshotMgr.GetRollbackData: frame {frame} not found in snapshot archive, no rollback is possible.");
            return null;
        }

        IObjectDataProvider provider = m_objectDataProvider;
        List<ObjectBase> created = m_rollbackData.ObjectsCreated;
        AppendNewestFirst(provider.GetObjectsCreated(), created, m_rollbackData.ObjectIdsToReclaim, null);
        for (LinkedListNode<Snapshot>? node = m_archive.Last; node is not null && node.Value.Frame >= frame; node = node.Previous)
        {
            AppendNewestFirst(node.Value.ObjectsCreated, created, m_rollbackData.ObjectIdsToReclaim, null);
        }

        // Created and deleted within the window: nothing to restore.
        m_createdScratch.Clear();
        m_createdScratch.UnionWith(created);
        AppendNewestFirst(provider.GetObjectsDeleted(), m_rollbackData.ObjectsDeleted, null, m_createdScratch);
        for (LinkedListNode<Snapshot>? node = m_archive.Last; node is not null && node.Value.Frame >= frame; node = node.Previous)
        {
            AppendNewestFirst(node.Value.ObjectsDeleted, m_rollbackData.ObjectsDeleted, null, m_createdScratch);
        }

        m_createdScratch.Clear();

        AppendNewestFirst(provider.GetObjectsModified(), m_rollbackData.ObjectsModified, null, null);
        for (LinkedListNode<Snapshot>? node = m_archive.Last; node is not null && node.Value.Frame >= frame; node = node.Previous)
        {
            AppendNewestFirst(node.Value.ObjectsModified, m_rollbackData.ObjectsModified, null, null);
        }

        for (LinkedListNode<Snapshot>? node = m_archive.Last; node is not null && node.Value.Frame >= frame; node = node.Previous)
        {
            if (node.Value.Inputs is not null)
            {
                m_rollbackData.AddInputFirst(node.Value.Inputs);
            }
        }

        // The pending entry belongs to the tick being simulated, the newest frame of all, so it goes last to
        // keep the list in frame order.
        if (provider.GetInputs() is { } pending)
        {
            m_rollbackData.AddInputLast(pending);
        }

        provider.ClearObjectsCreated();
        provider.ClearObjectsDeleted();
        provider.ClearObjectsModified();
        return m_rollbackData;
    }

    /// <summary>
    /// After the restore: the versions the rollback data held were copied back or destroyed, and the snapshots that
    /// listed them are gone, so with pooling on they go back to their pools, each once. A version created in a
    /// frame still archived is kept: that snapshot's created list is what a deeper rollback destroys.
    /// </summary>
    public void ReleaseRollbackData(RollbackData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!Params.Instance.EnableObjectPool || m_objectDataProvider is not ObjectMgr store)
        {
            return;
        }

        m_createdScratch.Clear();
        foreach (Snapshot snapshot in m_archive)
        {
            m_createdScratch.UnionWith(snapshot.ObjectsCreated);
        }

        FreeOnce(store, data.ObjectsModified);
        FreeOnce(store, data.ObjectsDeleted);
        FreeOnce(store, data.ObjectsCreated);
        m_createdScratch.Clear();
    }

    public void RegisterOnCreateHandler(int type, CreateObjectHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!m_createHandlers.TryAdd(type, handler))
        {
            DLog.LogWarning($"SnapshotMgr.RegisterOnCreateHandler: Attempt to regidster a duplicate handler for type {type}.  Registration ignored.");
        }
    }

    public void DeserializeSnapshot(int frame)
    {
        Snapshot? snapshot = GetSnapshot(frame);
        if (snapshot is null)
        {
            DLog.Log($"SnapshotMgr.DeserializeSnapshot: Unable to find snapshot for frame {frame}");
            return;
        }

        DeserializeSnapshot(snapshot);
    }

    /// <summary>Rebuilds every entry as a detached object and hands it to the create handler of its type.</summary>
    public void DeserializeSnapshot(Snapshot? snapshot)
    {
        if (snapshot is null)
        {
            DLog.Log("SnapshotMgr.DeserializeSnapshot: null snapshot passed in for deserialization");
            return;
        }

        var writer = new ByteBufferWriter<byte>(WriterCapacity);
        foreach (SnapshotEntry entry in snapshot.Objects)
        {
            ObjectBase? obj = m_objectDataProvider is null ? null : SnapshotUtils.Rebuild(m_objectDataProvider, entry, writer);
            if (obj is null)
            {
                DLog.LogError($"SnapshotMgr.Deserialize: Unable to find object factory for object type {entry.Type}. Object deserialization aborted.");
                continue;
            }

            if (m_createHandlers.TryGetValue(obj.Type, out CreateObjectHandler? handler))
            {
                handler(obj);
            }
            else
            {
                DLog.LogWarning($"SnapshotMgr.Deserialize: Unable to find CreateObjectHandler for object type {obj.Type}.");
            }
        }
    }

    public void StoreClientSnapshot(int hostId, Snapshot? snapshot)
    {
        if (snapshot is null)
        {
            DLog.LogError("SnapshotMgr.StoreClientSnapshot: Attempt to store null snapshot.  Store operation ignored.");
            return;
        }

        if (!m_clientSnapshots.TryGetValue(hostId, out LinkedList<Snapshot>? list))
        {
            list = new LinkedList<Snapshot>();
            m_clientSnapshots.Add(hostId, list);
        }

        list.AddLast(snapshot);
        if (list.Count > Params.Instance.SnapshotDepth)
        {
            list.RemoveFirst();
        }
    }

    public Snapshot? GetClientSnapshot(int hostId, int frame)
    {
        if (!m_clientSnapshots.TryGetValue(hostId, out LinkedList<Snapshot>? list))
        {
            return null;
        }

        foreach (Snapshot snapshot in list)
        {
            if (snapshot.Frame == frame)
            {
                return snapshot;
            }
        }

        return null;
    }

    public void PrintArchive(int frame)
    {
        DLog.Log(string.Empty);
        DLog.Log($"Shapshot archive at frame {frame}:");
        if (m_archive.Count == 0)
        {
            DLog.Log("    Archive is empty.");
        }

        foreach (Snapshot snapshot in m_archive)
        {
            DLog.Log("    " + snapshot);
        }

        DLog.Log(string.Empty);
    }

    /// <summary>Empties the archive; its snapshots are not reused, as a caller may still hold one.</summary>
    public void Clear() => m_archive.Clear();

    public SnapshotStats GetStats()
    {
        m_stats.Clear();
        foreach (Snapshot snapshot in m_archive)
        {
            m_stats.Add(snapshot);
        }

        return m_stats;
    }

    private static void AppendNewestFirst(List<ObjectBase> source, List<ObjectBase> target, List<ObjectBase>? alsoTarget, HashSet<ObjectBase>? skip)
    {
        for (int i = source.Count - 1; i >= 0; i--)
        {
            ObjectBase obj = source[i];
            if (skip is not null && skip.Contains(obj))
            {
                continue;
            }

            target.Add(obj);
            alsoTarget?.Add(obj);
        }
    }

    private void FreeOnce(ObjectMgr store, List<ObjectBase> objects)
    {
        foreach (ObjectBase obj in objects)
        {
            if (m_createdScratch.Add(obj))
            {
                store.FreeObject(obj);
            }
        }
    }

    private void Append(LinkedListNode<Snapshot> node)
    {
        m_archive.AddLast(node);
        if (Params.Instance.EnableSnapshotLogging)
        {
            DLog.Log($"SnapshotMgr: Adding snapshot for frame {node.Value.Frame}");
        }

        if (m_archive.Count > Params.Instance.SnapshotDepth && m_archive.First is { } oldest)
        {
            m_archive.RemoveFirst();
            Release(oldest, m_archive.First?.Value, evicted: true);
        }
    }

    /// <summary>
    /// Takes back a snapshot that left the archive, with the entries it does not share with its remaining
    /// neighbour: an entry is shared only along a run of consecutive captures, so the neighbour is the only other
    /// holder there can be. Both lists are in ascending id order. The versions an evicted (oldest) snapshot
    /// replaced or deleted are referenced by no other snapshot, so with pooling on they go back to their pools;
    /// those of a snapshot a rollback removed are still being restored from.
    /// </summary>
    private void Release(LinkedListNode<Snapshot> node, Snapshot? neighbour, bool evicted)
    {
        if (evicted && m_objectDataProvider is ObjectMgr store)
        {
            foreach (ObjectBase obj in node.Value.ObjectsModified)
            {
                store.FreeObject(obj);
            }

            foreach (ObjectBase obj in node.Value.ObjectsDeleted)
            {
                store.FreeObject(obj);
            }
        }

        List<SnapshotEntry> entries = node.Value.Objects;
        List<SnapshotEntry>? kept = neighbour?.Objects;
        int k = 0;
        foreach (SnapshotEntry entry in entries)
        {
            if (kept is not null)
            {
                int id = entry.IdValue;
                while (k < kept.Count && kept[k].IdValue < id)
                {
                    k++;
                }

                if (k < kept.Count && ReferenceEquals(kept[k], entry))
                {
                    continue;
                }
            }

            m_freeEntries.Push(entry);
        }

        node.Value.Recycle(node.Value.Frame);
        m_freeSnapshots.Push(node);
    }

    private void Capture(Snapshot snapshot)
    {
        IObjectDataProvider provider = m_objectDataProvider!;
        long start = TimeUtils.Timestamp;
        snapshot.CurrentObjectId = provider.GetCurrentObjectId();

        // An object whose capture equals its entry in the newest archived snapshot shares that entry, so an
        // unchanged world is captured without allocating per object.
        List<SnapshotEntry>? previous = m_archive.Last?.Value.Objects;
        int p = 0;
        IReadOnlyList<ObjectBase> objects = provider.GetObjectList();
        snapshot.Objects.Capacity = Math.Max(snapshot.Objects.Capacity, objects.Count);
        m_writer.Clear();
        for (int i = 0; i < objects.Count; i++)
        {
            ObjectBase obj = objects[i];
            obj.Serialize(m_writer);
            ReadOnlySpan<byte> state = m_writer.WrittenSpan;
            int id = obj.ObjectId?.Value ?? ObjectId.NULL_OBJECT_ID_VALUE;
            SnapshotEntry? entry = null;
            if (previous is not null)
            {
                while (p < previous.Count && previous[p].IdValue < id)
                {
                    p++;
                }

                if (p < previous.Count && IsSameCapture(previous[p], obj, id, state))
                {
                    entry = previous[p];
                }
            }

            if (entry is null && m_freeEntries.TryPop(out SnapshotEntry? free))
            {
                free.Reuse(obj.Type, obj.ObjectId!, obj.GameId, obj.InputFrame, state);
                entry = free;
            }

            snapshot.AddObject(entry ?? new SnapshotEntry(obj.Type, obj.ObjectId!, obj.GameId, obj.InputFrame, state.ToArray(), 0));
            m_writer.Clear();
        }

        snapshot.LoadObjectsCreated(provider.GetObjectsCreated());
        snapshot.LoadObjectsDeleted(provider.GetObjectsDeleted());
        snapshot.LoadObjectsModified(provider.GetObjectsModified());
        provider.ClearObjectsCreated();
        provider.ClearObjectsDeleted();
        provider.ClearObjectsModified();
        snapshot.AddInputs(provider.GetInputs());
        snapshot.ObjectSerializeTime = TimeUtils.ElapsedMs(start);
    }

    private static bool IsSameCapture(SnapshotEntry entry, ObjectBase obj, int id, ReadOnlySpan<byte> state) =>
        entry.IdValue == id
        && entry.Type == obj.Type
        && entry.InputFrame == obj.InputFrame
        && entry.SequenceId == 0
        && entry.ErrorCode == 0
        && entry.GameId == obj.GameId
        && entry.Data.AsSpan().SequenceEqual(state);
}
