namespace Corvid.Core;

/// <summary>The tick being simulated and the message sequence numbers.</summary>
public interface IFrameInfo
{
    int CurrentFrame { get; }

    int GetNextSeqNum();
}
