using System.Globalization;

namespace Corvid.MessageControl.MessageStore;

/// <summary>
/// The inputs this client posted and the results it predicted or received, by frame (newest first) and, for
/// results, by (sequence number, host id), so that the server's copy of a prediction can be checked and, on a
/// mismatch, the later frames fed again. Frames leave once all their results are confirmed, and no frame is kept
/// longer than <see cref="MaxFrames"/> behind the newest, so the store stays bounded whatever the server answers.
/// </summary>
/// <remarks>
/// The store owns the envelopes it holds. An envelope that leaves it is returned to the pool only at the next
/// <see cref="RemoveComplete()"/>, so lists handed out by the rollback operations stay usable until then.
/// Host thread only.
/// </remarks>
public sealed class EventStore
{
    /// <summary>Frames kept behind the newest one by default: about eight seconds at 30 ms ticks.</summary>
    public const int DefaultMaxFrames = 256;

    private readonly LinkedList<EventStoreList> m_inputEventsByFrame = new();
    private readonly LinkedList<EventStoreList> m_resultEventsByFrame = new();
    private readonly Dictionary<EventStoreIndex, EventStoreEntry> m_resultEventsBySeq = [];
    private readonly List<MessageData> m_released = [];

    public EventStore()
    {
    }

    /// <summary>
    /// How many frames behind the newest posted one a frame may stay unconfirmed before it is dropped; a prediction
    /// the server never answers would otherwise hold its frame, and every later one, for good.
    /// </summary>
    public int MaxFrames { get; set; } = DefaultMaxFrames;

    /// <summary>Frames dropped because they stayed unconfirmed too long.</summary>
    public int EvictedFrames { get; private set; }

    public EventStoreStats StoreInfo => GetStoreInfo();

    /// <summary>The node of the list whose frame matches, searched from the oldest end.</summary>
    public static LinkedListNode<EventStoreList>? GetFrameData(LinkedList<EventStoreList> list, int frame)
    {
        ArgumentNullException.ThrowIfNull(list);
        for (LinkedListNode<EventStoreList>? node = list.Last; node is not null; node = node.Previous)
        {
            if (node.Value.Frame == frame)
            {
                return node;
            }
        }

        return null;
    }

    /// <summary>The same node as <see cref="GetFrameData"/>, taken out of the list.</summary>
    public static LinkedListNode<EventStoreList>? RemoveFrameData(LinkedList<EventStoreList> list, int frame)
    {
        LinkedListNode<EventStoreList>? node = GetFrameData(list, frame);
        if (node is not null)
        {
            list.Remove(node);
        }

        return node;
    }

    public void PostInputEvent(MessageData inputEvent)
    {
        ArgumentNullException.ThrowIfNull(inputEvent);
        var entry = new EventStoreEntry(inputEvent);
        LinkedListNode<EventStoreList>? newest = m_inputEventsByFrame.First;
        if (newest is not null && newest.Value.Frame == entry.Frame)
        {
            newest.Value.EventList.Add(entry);
            return;
        }

        if (newest is not null && newest.Value.Frame > entry.Frame)
        {
            DLog.LogError(string.Format(CultureInfo.InvariantCulture, "EventStore.PostEntry: input event frame {0} is older than the current frame {1}.  This is illegal - input event dropped.", entry.Frame, newest.Value.Frame));
            inputEvent.Free();
            return;
        }

        var list = new EventStoreList(entry.Frame);
        list.EventList.Add(entry);
        m_inputEventsByFrame.AddFirst(list);
    }

    public void PostResultEvent(MessageData resultEvent) => PostResultEvent(resultEvent, false);

    /// <summary>Stores a result; one that is authoritative already (another host's, from the server) is stored confirmed.</summary>
    /// <returns>Whether it was stored; a refused envelope goes back to the pool.</returns>
    public bool PostResultEvent(MessageData resultEvent, bool confirmed)
    {
        ArgumentNullException.ThrowIfNull(resultEvent);
        var entry = new EventStoreEntry(resultEvent) { Checked = confirmed };
        if (!m_resultEventsBySeq.TryAdd(entry.Index, entry))
        {
            DLog.LogError("EventStore.PostResultEvent: Error adding event to sequence number store - event with this key is already in the store.  Add operation ignored.");
            resultEvent.Free();
            return false;
        }

        for (LinkedListNode<EventStoreList>? node = m_resultEventsByFrame.First; node is not null; node = node.Next)
        {
            if (node.Value.Frame == entry.Frame)
            {
                node.Value.EventList.Add(entry);
                return true;
            }

            if (node.Value.Frame < entry.Frame)
            {
                m_resultEventsByFrame.AddBefore(node, NewList(entry));
                return true;
            }
        }

        m_resultEventsByFrame.AddLast(NewList(entry));
        return true;
    }

    /// <summary>True when the stored result with the envelope's key holds the same payload; it is then confirmed.</summary>
    public bool CompareEvent(MessageData cEvent)
    {
        ArgumentNullException.ThrowIfNull(cEvent);
        if (!m_resultEventsBySeq.TryGetValue(new EventStoreIndex(cEvent.SeqNum, cEvent.HostId), out EventStoreEntry? entry))
        {
            DLog.LogError(string.Format(CultureInfo.InvariantCulture, "EventStore: Event compare failed, event with sequence number {0}, hostId {1} not found in store.", cEvent.SeqNum, cEvent.HostId));
            return false;
        }

        if (!entry.Event.CompareData(cEvent))
        {
            return false;
        }

        entry.Checked = true;
        return true;
    }

    public MessageData? GetCompareData(MessageData cEvent)
    {
        ArgumentNullException.ThrowIfNull(cEvent);
        if (FindEntry(cEvent) is { } entry)
        {
            return entry.Event;
        }

        DLog.LogError(string.Format(CultureInfo.InvariantCulture, "EventStore: GetCompareData failed, event with sequence number {0}, hostId {1} not found in store.", cEvent.SeqNum, cEvent.HostId));
        return null;
    }

    /// <summary>The stored result with the envelope's key, or none.</summary>
    public EventStoreEntry? FindEntry(MessageData cEvent)
    {
        ArgumentNullException.ThrowIfNull(cEvent);
        return m_resultEventsBySeq.GetValueOrDefault(new EventStoreIndex(cEvent.SeqNum, cEvent.HostId));
    }

    /// <summary>Replaces the stored result by the server's version; the store owns the new envelope in every case.</summary>
    public void ReplaceEvent(MessageData rEvent)
    {
        ArgumentNullException.ThrowIfNull(rEvent);
        if (!m_resultEventsBySeq.TryGetValue(new EventStoreIndex(rEvent.SeqNum, rEvent.HostId), out EventStoreEntry? entry))
        {
            DLog.LogError(string.Format(CultureInfo.InvariantCulture, "EventStore.ReplaceEvent: event with sequence number {0} not found in event store.  Replace operation ignored.", rEvent.SeqNum));
            rEvent.Free();
            return;
        }

        Release(entry.ReplaceEvent(rEvent) ?? rEvent);
    }

    /// <summary>Puts a new payload into a stored result, keeping its key and frame; used when a frame is fed again.</summary>
    public void UpdatePrediction(EventStoreEntry entry, MessageData prediction)
    {
        ArgumentNullException.ThrowIfNull(entry);
        ArgumentNullException.ThrowIfNull(prediction);
        MessageData copy = prediction.Clone();
        copy.SeqNum = entry.SeqNum;
        copy.Frame = entry.Frame;
        copy.HostId = entry.Index.HostId;
        if (entry.Event.ObjectId is { IsValid: true } id)
        {
            copy.ObjectId = id;
        }

        Release(entry.ReplaceEvent(copy) ?? copy);
        entry.Checked = false;
    }

    public void RemoveComplete() => RemoveComplete(int.MinValue);

    /// <summary>
    /// Forgets the oldest frames whose results are all confirmed, stopping at the first that is not; then drops
    /// inputs older than every remaining result and anything more than <see cref="MaxFrames"/> behind
    /// <paramref name="currentFrame"/> (or behind the newest frame held).
    /// </summary>
    public void RemoveComplete(int currentFrame)
    {
        FlushReleased();
        while (m_resultEventsByFrame.Last is { } oldest && IsComplete(oldest.Value))
        {
            RemoveFrame(oldest.Value.Frame);
        }

        // The caller's frame when given: results of other hosts carry the server's frame numbers, which need not
        // be this client's.
        int newest = currentFrame != int.MinValue
            ? currentFrame
            : Math.Max(m_inputEventsByFrame.First?.Value.Frame ?? int.MinValue, m_resultEventsByFrame.First?.Value.Frame ?? int.MinValue);
        if (newest == int.MinValue)
        {
            return;
        }

        long limit = (long)newest - Math.Max(1, MaxFrames);
        while (m_resultEventsByFrame.Last is { } stale && stale.Value.Frame < limit)
        {
            EvictedFrames++;
            DLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "EventStore.RemoveComplete: results of frame {0} still unconfirmed {1} frames later.  Frame dropped.", stale.Value.Frame, newest - stale.Value.Frame));
            RemoveFrame(stale.Value.Frame);
        }

        // No correction can start before the oldest result still held, so older inputs are never fed again.
        long inputLimit = m_resultEventsByFrame.Last is { } first ? Math.Max(limit, first.Value.Frame) : limit;
        while (m_inputEventsByFrame.Last is { } input && input.Value.Frame < inputLimit)
        {
            m_inputEventsByFrame.RemoveLast();
            ReleaseAll(input.Value);
        }
    }

    public bool IsComplete(EventStoreList eventList)
    {
        ArgumentNullException.ThrowIfNull(eventList);
        foreach (EventStoreEntry entry in eventList.EventList)
        {
            if (!entry.Checked)
            {
                return false;
            }
        }

        return true;
    }

    public void RemoveFrame(int frame)
    {
        if (RemoveFrameData(m_inputEventsByFrame, frame) is { } inputs)
        {
            ReleaseAll(inputs.Value);
        }

        if (RemoveFrameData(m_resultEventsByFrame, frame) is { } results)
        {
            foreach (EventStoreEntry entry in results.Value.EventList)
            {
                m_resultEventsBySeq.Remove(entry.Index);
            }

            ReleaseAll(results.Value);
        }
    }

    /// <summary>The input lists of that frame and later, oldest first.</summary>
    public List<EventStoreList> GetRollbackInputs(int startFrame)
    {
        var lists = new List<EventStoreList>();
        for (LinkedListNode<EventStoreList>? node = m_inputEventsByFrame.Last; node is not null; node = node.Previous)
        {
            if (node.Value.Frame >= startFrame)
            {
                lists.Add(node.Value);
            }
        }

        return lists;
    }

    /// <summary>The result lists of that frame and later, newest first.</summary>
    public List<EventStoreList> GetRollbackResults(int startFrame)
    {
        var lists = new List<EventStoreList>();
        for (LinkedListNode<EventStoreList>? node = m_resultEventsByFrame.First; node is not null && node.Value.Frame >= startFrame; node = node.Next)
        {
            lists.Add(node.Value);
        }

        return lists;
    }

    /// <summary>Drops the result lists of that frame and later; their envelopes stay valid until the next <see cref="RemoveComplete()"/>.</summary>
    public void RemoveRollbackResults(int startFrame)
    {
        while (m_resultEventsByFrame.First is { } newest && newest.Value.Frame >= startFrame)
        {
            m_resultEventsByFrame.RemoveFirst();
            foreach (EventStoreEntry entry in newest.Value.EventList)
            {
                m_resultEventsBySeq.Remove(entry.Index);
            }

            ReleaseAll(newest.Value);
        }
    }

    /// <summary>A new record of what the store holds now; the caller keeps it, later calls do not change it.</summary>
    public EventStoreStats GetStoreInfo() => new()
    {
        NumInputFrames = m_inputEventsByFrame.Count,
        NumResultFrames = m_resultEventsByFrame.Count,
        TotalResultEvents = m_resultEventsBySeq.Count,
        InputHeadFrame = m_inputEventsByFrame.First?.Value.Frame ?? -1,
        InputTailFrame = m_inputEventsByFrame.Last?.Value.Frame ?? -1,
        ResultHeadFrame = m_resultEventsByFrame.First?.Value.Frame ?? -1,
        ResultTailFrame = m_resultEventsByFrame.Last?.Value.Frame ?? -1,
    };

    /// <summary>Returns every envelope to the pool and empties the store.</summary>
    public void Clear()
    {
        foreach (EventStoreList list in m_inputEventsByFrame)
        {
            ReleaseAll(list);
        }

        foreach (EventStoreList list in m_resultEventsByFrame)
        {
            ReleaseAll(list);
        }

        m_inputEventsByFrame.Clear();
        m_resultEventsByFrame.Clear();
        m_resultEventsBySeq.Clear();
        FlushReleased();
    }

    private static EventStoreList NewList(EventStoreEntry entry)
    {
        var list = new EventStoreList(entry.Frame);
        list.EventList.Add(entry);
        return list;
    }

    private void ReleaseAll(EventStoreList list)
    {
        foreach (EventStoreEntry entry in list.EventList)
        {
            Release(entry.Event);
        }
    }

    private void Release(MessageData message) => m_released.Add(message);

    private void FlushReleased()
    {
        foreach (MessageData message in m_released)
        {
            message.Free();
        }

        m_released.Clear();
    }
}
