using System.Globalization;

namespace Corvid.MessageControl.MessageStore;

/// <summary>One stored input or result; the entry owns its envelope.</summary>
public sealed class EventStoreEntry
{
    public EventStoreEntry(MessageData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Event = data;
        Frame = data.Frame;
        SeqNum = data.SeqNum;
        Index = new EventStoreIndex(data.SeqNum, data.HostId);
    }

    public MessageData Event { get; private set; }

    public int Frame { get; }

    public int SeqNum { get; }

    public EventStoreIndex Index { get; }

    /// <summary>The server confirmed this result, or it came from the server in the first place.</summary>
    public bool Checked { get; set; }

    /// <summary>
    /// For a prediction of this client: a detached copy of the object as it stood before the prediction was applied
    /// (none for a create), so that a correction can take the prediction back before the later frames run again.
    /// </summary>
    public ObjectManager.ObjectBase? Previous { get; set; }

    /// <summary>
    /// Takes the server's version; one that names another sequence number or frame is refused and the entry stays
    /// unconfirmed, since it was not this prediction that the server answered.
    /// </summary>
    /// <returns>The envelope held before, for the caller to release, or none when refused.</returns>
    public MessageData? ReplaceEvent(MessageData rEvent)
    {
        ArgumentNullException.ThrowIfNull(rEvent);
        if (rEvent.SeqNum != SeqNum || rEvent.Frame != Frame)
        {
            DLog.LogError(string.Format(CultureInfo.InvariantCulture, "EventStoreEntry: ReplaceEvent called with message (seq num {0}, frame {1} that doesn't match internal values of seq num {2}, frame {3}.  Replace ignored.", rEvent.SeqNum, rEvent.Frame, SeqNum, Frame));
            return null;
        }

        MessageData previous = Event;
        Event = rEvent;
        Checked = true;
        return previous;
    }
}
