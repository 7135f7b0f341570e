namespace Corvid.Network.Sockets;

/// <summary>Bytes held back by the lag switch until their release time.</summary>
public class LagQueueEntry
{
    public LagQueueEntry(byte[] buffer, int size, long releaseTime)
    {
        Buffer = buffer;
        Size = size;
        ReleaseTime = releaseTime;
    }

    /// <summary>A private copy of the bytes to send.</summary>
    public byte[] Buffer { get; }

    public int Size { get; }

    /// <summary>Monotonic timestamp (framework clock) at which the bytes may leave.</summary>
    public long ReleaseTime { get; }
}
