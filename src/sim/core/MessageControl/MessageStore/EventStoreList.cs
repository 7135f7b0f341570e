namespace Corvid.MessageControl.MessageStore;

/// <summary>The stored events of one frame, in posting order.</summary>
public sealed class EventStoreList
{
    public EventStoreList(int frame)
    {
        Frame = frame;
    }

    public List<EventStoreEntry> EventList { get; } = [];

    public int Frame { get; private set; }

    public void Reset(int newFrame)
    {
        EventList.Clear();
        Frame = newFrame;
    }
}
