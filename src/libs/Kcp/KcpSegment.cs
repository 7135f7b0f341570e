using System.Buffers;

namespace Kcp;

/// <summary>One segment of the send or receive path; its data array is rented and goes back with the segment.</summary>
internal sealed class KcpSegment
{
    public byte Frg;
    public uint Ts;
    public uint Sn;
    public uint ResendTs;
    public int Rto;
    public int FastAck;
    public int Xmit;
    public byte[] Data = [];
    public int Length;

    public void Rent(int capacity)
    {
        Data = capacity == 0 ? [] : ArrayPool<byte>.Shared.Rent(capacity);
        Length = 0;
    }

    public void Release()
    {
        if (Data.Length > 0)
            ArrayPool<byte>.Shared.Return(Data);
        Data = [];
        Length = 0;
        FastAck = 0;
        Xmit = 0;
    }
}
