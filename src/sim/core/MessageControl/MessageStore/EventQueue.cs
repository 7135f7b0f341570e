/*
 * Buffers incoming messages per host until the caller asks for a given frame. PostEvent files each
 * message into its host's linked list, which holds one EventStoreList per frame in ascending
 * order. GetEventsForFrame depends on that order: it looks only at the head of each list,
 * discarding older frames and handing over an exact match. Messages dropped on either path are
 * freed here, while those handed over leave the queue unfreed.
 */
using System.Globalization;

namespace Corvid.MessageControl.MessageStore;

/// <summary>Events per host by frame, ascending; the event side of a server-side routing mode.</summary>
public sealed class EventQueue
{
    private readonly Dictionary<int, LinkedList<EventStoreList>> m_queues = [];

    public void PostEvent(MessageData message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var entry = new EventStoreEntry(message);
        int hostId = message.HostId;
        if (!m_queues.TryGetValue(hostId, out LinkedList<EventStoreList>? queue))
        {
            DLog.Log(string.Format(CultureInfo.InvariantCulture, "EventQueue: New client with hostId {0} detected.  Creating new event queue.", hostId));
            queue = new LinkedList<EventStoreList>();
            m_queues.Add(hostId, queue);
        }

        // A host's queue is empty when just created and again once its frames have been taken, so
        // the head must be checked before its frame is read.
        if (queue.First is null)
        {
            queue.AddFirst(NewList(entry));
            return;
        }

        if (entry.Frame < queue.First.Value.Frame)
        {
            DLog.LogError(string.Format(CultureInfo.InvariantCulture, "EventQueue.PostToList: message from host ID {0} arrived with frame {1}, which is older than the head of the queue (frame {2}.  The handler for this case is not yet implemented, message dropped.", hostId, entry.Frame, queue.First.Value.Frame));
            message.Free();
            return;
        }

        // Walks from the oldest frame up. With frames 5 and 8 queued, a 7 is inserted before 8,
        // another 8 joins the existing list, and a 9 falls through to AddLast.
        for (LinkedListNode<EventStoreList>? node = queue.First; node is not null; node = node.Next)
        {
            if (node.Value.Frame == entry.Frame)
            {
                node.Value.EventList.Add(entry);
                return;
            }

            if (node.Value.Frame > entry.Frame)
            {
                queue.AddBefore(node, NewList(entry));
                return;
            }
        }

        queue.AddLast(NewList(entry));
    }

    /// <summary>Moves every host's events of that frame into <paramref name="eventList"/>; older ones are dropped.</summary>
    public void GetEventsForFrame(int frame, List<EventStoreList> eventList)
    {
        ArgumentNullException.ThrowIfNull(eventList);
        // The caller's list is reused, so results of an earlier call are lost here.
        eventList.Clear();
        foreach (KeyValuePair<int, LinkedList<EventStoreList>> host in m_queues)
        {
            LinkedList<EventStoreList> queue = host.Value;
            while (queue.First is { } head && head.Value.Frame < frame)
            {
                DLog.LogError(string.Format(CultureInfo.InvariantCulture, "EventQueue.GetEventsForFrame: The queue for hostId {0} has frame {1} at its head, which is less than the requested frame {2}.  This is a serious error, events for frame {3} are dropped.", host.Key, head.Value.Frame, frame, head.Value.Frame));
                queue.RemoveFirst();
                foreach (EventStoreEntry entry in head.Value.EventList)
                {
                    entry.Event.Free();
                }
            }

            // After the loop the head is at or beyond the requested frame; a later one stays
            // queued, and that host adds nothing to the list.
            if (queue.First is { } match && match.Value.Frame == frame)
            {
                queue.RemoveFirst();
                eventList.Add(match.Value);
            }
        }
    }

    public int GetNewestFrame(int hostId)
    {
        if (!m_queues.TryGetValue(hostId, out LinkedList<EventStoreList>? queue))
        {
            DLog.LogError(string.Format(CultureInfo.InvariantCulture, "EventQueue: Attempt to get newest frame for nonexistent client with hostid {0}.", hostId));
            return 0;
        }

        // An empty queue also gives 0, but without the log entry.
        return queue.Last?.Value.Frame ?? 0;
    }

    private static EventStoreList NewList(EventStoreEntry entry)
    {
        var list = new EventStoreList(entry.Frame);
        list.EventList.Add(entry);
        return list;
    }
}
