/*
 * Accumulates traffic counters for one link and derives averages from them when they are read.
 * Callers report each framework message and each socket read or write separately, so the two sets
 * of totals may differ. The averages cover the whole time since construction, not a recent window,
 * and therefore react ever more slowly as a link ages. A copy takes over the start time along with
 * the counters, so its averages continue from the same origin. The counters are plain fields
 * updated without locks or interlocked operations.
 */
using System.Text;
using Corvid.Utility;

namespace Corvid.Network;

/// <summary>
/// What crossed one link, counted per framework message ("packets") and per socket read or write.
/// Counters are 32-bit and wrap on overflow.
/// </summary>
public class NetLinkStats
{
    public NetworkConnectionId ConnectionId = NetworkConnectionId.InvalidConnectionId;
    public int PacketsReceived;
    public int BytesReceived;
    public int SocketPacketsReceived;
    public int SocketBytesReceived;
    public int PeakAvgBytesReceived5;
    public int PeakAvgBytesReceived10;
    public int PeakAvgBytesReceived20;
    public int MinPacketSizeReceived;
    public int MaxPacketSizeReceived;
    public int PacketsTransmitted;
    public int BytesTransmitted;
    public int SocketPacketsTransmitted;
    public int SocketBytesTransmitted;
    public int PeakAvgBytesTransmitted5;
    public int PeakAvgBytesTransmitted10;
    public int PeakAvgBytesTransmitted20;
    public int MinPacketSizeTransmitted;
    public int MaxPacketSizeTransmitted;
    public int DroppedReceivePackets;
    public int OutOfOrderReceivePackets;
    public int ResentTransmitPackets;
    public DateTime StartTime;

    // The rates are measured on the monotonic clock; StartTime is for display only.
    private long m_startTimestamp;

    public NetLinkStats()
        : this(NetworkConnectionId.InvalidConnectionId)
    {
    }

    /// <summary>
    /// Measuring starts here, so time spent before the first packet also lowers the averages. A
    /// null id becomes the invalid id.
    /// </summary>
    public NetLinkStats(NetworkConnectionId connectionId)
    {
        ConnectionId = connectionId ?? NetworkConnectionId.InvalidConnectionId;
        StartTime = TimeUtils.LocalNow;
        m_startTimestamp = TimeUtils.Timestamp;
    }

    /// <summary>
    /// Leaves the start times to CopyFrom, so the copy keeps the age of its source instead of
    /// starting at zero; a null source throws.
    /// </summary>
    public NetLinkStats(NetLinkStats other)
    {
        CopyFrom(other);
    }

    /// <summary>
    /// Keeps growing on each read, in a copy as well, so the averages of a stored snapshot go on
    /// falling although its counters stand still.
    /// </summary>
    public double TotalSeconds => TimeUtils.ElapsedMs(m_startTimestamp) / 1000.0;

    public int AvgBytesReceivedPerSec => PerSecond(BytesReceived);

    public int AvgBytesTransmittedPerSec => PerSecond(BytesTransmitted);

    public int AvgPacketsReceivedPerSec => PacketsPerSecond(PacketsReceived);

    public int AvgPacketsTransmittedPerSec => PacketsPerSecond(PacketsTransmitted);

    /// <summary>
    /// Integer division drops the fraction: 1000 bytes in 3 packets give 333. The zero checks also
    /// prevent a division by zero before the first packet.
    /// </summary>
    public int AvgPacketSizeReceived => BytesReceived == 0 || PacketsReceived == 0 ? 0 : BytesReceived / PacketsReceived;

    public int AvgPacketSizeTransmitted => BytesTransmitted == 0 || PacketsTransmitted == 0 ? 0 : BytesTransmitted / PacketsTransmitted;

    /// <summary>
    /// Copies field by field, so a new counter must be added here too or copies will lack it. The
    /// source is not locked, so counters that change during the copy may come from different
    /// moments.
    /// </summary>
    public void CopyFrom(NetLinkStats other)
    {
        ArgumentNullException.ThrowIfNull(other);
        ConnectionId = other.ConnectionId;
        PacketsReceived = other.PacketsReceived;
        BytesReceived = other.BytesReceived;
        SocketPacketsReceived = other.SocketPacketsReceived;
        SocketBytesReceived = other.SocketBytesReceived;
        PeakAvgBytesReceived5 = other.PeakAvgBytesReceived5;
        PeakAvgBytesReceived10 = other.PeakAvgBytesReceived10;
        PeakAvgBytesReceived20 = other.PeakAvgBytesReceived20;
        MinPacketSizeReceived = other.MinPacketSizeReceived;
        MaxPacketSizeReceived = other.MaxPacketSizeReceived;
        PacketsTransmitted = other.PacketsTransmitted;
        BytesTransmitted = other.BytesTransmitted;
        SocketPacketsTransmitted = other.SocketPacketsTransmitted;
        SocketBytesTransmitted = other.SocketBytesTransmitted;
        PeakAvgBytesTransmitted5 = other.PeakAvgBytesTransmitted5;
        PeakAvgBytesTransmitted10 = other.PeakAvgBytesTransmitted10;
        PeakAvgBytesTransmitted20 = other.PeakAvgBytesTransmitted20;
        MinPacketSizeTransmitted = other.MinPacketSizeTransmitted;
        MaxPacketSizeTransmitted = other.MaxPacketSizeTransmitted;
        DroppedReceivePackets = other.DroppedReceivePackets;
        OutOfOrderReceivePackets = other.OutOfOrderReceivePackets;
        ResentTransmitPackets = other.ResentTransmitPackets;
        StartTime = other.StartTime;
        // Must travel with the counters: old totals divided by a fresh, short time span would give
        // far too high rates.
        m_startTimestamp = other.m_startTimestamp;
    }

    /// <summary>
    /// The unchecked block keeps the wrap even if the project is compiled with overflow checks,
    /// where the addition would otherwise throw. A byte total past int.MaxValue continues from the
    /// negative end.
    /// </summary>
    public void ProcessReceivePacket(int n)
    {
        unchecked
        {
            PacketsReceived++;
            BytesReceived += n;
        }
    }

    /// <summary>
    /// Counts raw socket traffic and leaves the message counters alone; the caller reports messages
    /// through ProcessReceivePacket.
    /// </summary>
    public void ProcessSocketReceive(int n)
    {
        unchecked
        {
            SocketPacketsReceived++;
            SocketBytesReceived += n;
        }
    }

    public void ProcessTransmitPacket(int n)
    {
        unchecked
        {
            PacketsTransmitted++;
            BytesTransmitted += n;
        }
    }

    public void ProcessSocketTransmit(int n)
    {
        unchecked
        {
            SocketPacketsTransmitted++;
            SocketBytesTransmitted += n;
        }
    }

    /// <summary>
    /// Adds k events at once, not just one, and wraps like the other counters.
    /// </summary>
    public void LogDroppedReceivePacket(int k) => DroppedReceivePackets = unchecked(DroppedReceivePackets + k);

    public void LogOutOfOrderReceivePackets(int k) => OutOfOrderReceivePackets = unchecked(OutOfOrderReceivePackets + k);

    public void LogResentTransmitPackets(int k) => ResentTransmitPackets = unchecked(ResentTransmitPackets + k);

    public void Update()
    {
    }

    /// <summary>
    /// The totals are read one after another and the averages are computed during the call, so two
    /// calls in a row can print different rates for the same totals.
    /// </summary>
    public override string ToString()
    {
        string nl = Environment.NewLine;
        var sb = new StringBuilder();
        sb.Append("Network Stats for connection ").Append(ConnectionId).Append(nl);
        sb.Append("ReceivePackets: ").Append(PacketsReceived).Append(nl);
        sb.Append("ReceiveBytes: ").Append(BytesReceived).Append(nl);
        sb.Append("SocketReceivePackets: ").Append(SocketPacketsReceived).Append(nl);
        sb.Append("SocketReceiveBytes: ").Append(SocketBytesReceived).Append(nl);
        sb.Append("Average Bytes Received Per Sec: ").Append(AvgBytesReceivedPerSec).Append(nl);
        sb.Append(nl);
        sb.Append("TransmitPackets: ").Append(PacketsTransmitted).Append(nl);
        sb.Append("TransmitBytes: ").Append(BytesTransmitted).Append(nl);
        sb.Append("SocketTransmitPackets: ").Append(SocketPacketsTransmitted).Append(nl);
        sb.Append("SocketTransmitBytes: ").Append(SocketBytesTransmitted).Append(nl);
        sb.Append("Average Bytes Transmitted Per Sec: ").Append(AvgBytesTransmittedPerSec).Append(nl);
        sb.Append(nl);
        sb.Append("Dropped Receive Packets: ").Append(DroppedReceivePackets).Append(nl);
        sb.Append("Out of order Receive Packets: ").Append(OutOfOrderReceivePackets).Append(nl);
        sb.Append("Retransmitted Packets: ").Append(ResentTransmitPackets).Append(nl);
        sb.Append(nl);
        return sb.ToString();
    }

    /// <summary>
    /// Divides by fractional seconds and cuts the result toward zero: 3000 bytes in 1.5 s give
    /// 2000. A wrapped, negative total gives a negative rate.
    /// </summary>
    private int PerSecond(int bytes)
    {
        if (bytes == 0)
        {
            return 0;
        }

        // Read once into a local, so the zero check and the division use the same value of a
        // moving clock.
        double seconds = TotalSeconds;
        double rate = seconds > 0 ? bytes / seconds : 0;
        // Clamps before the cast, because a very short time span can push the rate beyond the int
        // range, where the conversion has no dependable result.
        return rate >= int.MaxValue ? int.MaxValue : rate <= int.MinValue ? int.MinValue : (int)rate;
    }

    /// <summary>
    /// Unlike PerSecond this counts whole elapsed seconds only: 25 packets after 2.9 s are divided
    /// by 2 and give 12, and during the first second the result is 0.
    /// </summary>
    private int PacketsPerSecond(int packets)
    {
        if (packets == 0)
        {
            return 0;
        }

        // The limit is applied while the value is still a double, so the cast stays within the int
        // range.
        int seconds = (int)Math.Min(TotalSeconds, int.MaxValue);
        return seconds == 0 ? 0 : packets / seconds;
    }
}
