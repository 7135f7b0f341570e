namespace Corvid.MessageControl.MessageStore;

/// <summary>How much an event store holds; the frame fields are -1 for an empty side.</summary>
public sealed class EventStoreStats
{
    public int NumInputFrames { get; set; }

    public int NumResultFrames { get; set; }

    public int TotalResultEvents { get; set; }

    public int InputHeadFrame { get; set; }

    public int InputTailFrame { get; set; }

    public int ResultHeadFrame { get; set; }

    public int ResultTailFrame { get; set; }

    public override string ToString() =>
        $"EventStore: {NumInputFrames} input frames ({InputTailFrame}..{InputHeadFrame}), {NumResultFrames} result frames ({ResultTailFrame}..{ResultHeadFrame}), {TotalResultEvents} results";
}
