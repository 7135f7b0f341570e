namespace Corvid.Network.Sockets;

/// <summary>Staging area between the KCP engine and the stream cutter; resets to its start whenever it runs empty.</summary>
public class KCPReadBuffer
{
    private readonly int m_bufSize;

    public KCPReadBuffer(int size)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(size);
        m_bufSize = size;
        Buffer = new byte[size];
    }

    public byte[] Buffer { get; }

    /// <summary>First unread byte.</summary>
    public int ReadPtr { get; private set; }

    /// <summary>First free byte.</summary>
    public int WritePtr { get; private set; }

    public int Unread => WritePtr - ReadPtr;

    public int Room => m_bufSize - WritePtr;

    /// <summary>Moves the unread bytes to the front.</summary>
    public void Compact()
    {
        if (ReadPtr < 1)
        {
            return;
        }

        System.Buffer.BlockCopy(Buffer, ReadPtr, Buffer, 0, WritePtr - ReadPtr);
        WritePtr -= ReadPtr;
        ReadPtr = 0;
    }

    /// <summary>Counts n bytes written at <see cref="WritePtr"/>; more than the room is refused and logged.</summary>
    public void PostWrite(int n)
    {
        // The bytes were written at WritePtr, so the pointers must not move first; an empty buffer is already at 0.
        if (n < 0 || n > m_bufSize - WritePtr)
        {
            DLog.LogError("KCPReadBuffer: Buffer overrun, too much data loaded.");
            return;
        }

        WritePtr += n;
    }

    /// <summary>Counts n bytes consumed at <see cref="ReadPtr"/>; more than is unread is refused and logged.</summary>
    public void PostRead(int n)
    {
        if (n < 0 || n > WritePtr - ReadPtr)
        {
            DLog.LogError("KCPReadBuffer: Buffer underrun, data read past the end of valid data.");
            return;
        }

        ReadPtr += n;
        if (ReadPtr == WritePtr)
        {
            ReadPtr = 0;
            WritePtr = 0;
        }
    }
}
