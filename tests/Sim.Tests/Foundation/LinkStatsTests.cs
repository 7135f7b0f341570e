/*
 * Tests how NetworkConnectionId compares and how NetLinkStats counts traffic and derives averages
 * from it. An id combines a host id and a link type whose sum is its Value, which is not unique
 * and so cannot decide equality. Averages are worked out when read, from the counters and the time
 * since StartTime, so the tests count first and then move the manual clock.
 */
using Corvid.Network;

namespace Sim.Tests.Foundation;

public sealed class LinkStatsTests : FoundationTestBase
{
    [Fact]
    public void ConnectionIdsWithTheSameSumStayDistinct()
    {
        var kcp = new NetworkConnectionId(1, NetworkType.KCP);
        var tcp = new NetworkConnectionId(2, NetworkType.TCP);

        // Value adds the number of the link type to the host id: 1 + 3 for KCP and 2 + 2 for TCP
        // both give 4, so equality has to look at both parts.
        Assert.Equal(4, kcp.Value);
        Assert.Equal(4, tcp.Value);
        Assert.False(kcp == tcp);
        Assert.NotEqual(kcp, tcp);
        Assert.Equal(2, new HashSet<NetworkConnectionId> { kcp, tcp }.Count);
        Assert.True(kcp < tcp, "same value: ordered by host id");
        Assert.True(new NetworkConnectionId(1, NetworkType.KCP) == kcp);
        Assert.Equal(1, new NetworkConnectionId(-1, NetworkType.TCP).Value);
        Assert.True(new NetworkConnectionId(0, NetworkType.TCP) < new NetworkConnectionId(0, NetworkType.UDPLossy));
        Assert.Equal("HostId 1, LinkType KCP, Value 4", kcp.ToString());
        Assert.Equal("HostId -1, LinkType Invalid, Value -1", NetworkConnectionId.InvalidConnectionId.ToString());
    }

    [Fact]
    public void ComparingWithAMissingId()
    {
        var id = new NetworkConnectionId(1, NetworkType.TCP);
        NetworkConnectionId? none = null;

        // CompareTo ranks an id above null, but the four relational operators give false when a
        // side is missing. They therefore cannot be reduced to a plain CompareTo call.
        Assert.Equal(1, id.CompareTo(null));
        Assert.False(id < none);
        Assert.False(id <= none);
        Assert.False(id > none);
        Assert.False(id >= none);
        Assert.False(none < id);
        Assert.False(id == none);
        Assert.True(id != none);
        Assert.True(none == null);
    }

    [Fact]
    public void AveragesStayZeroUntilSomethingIsCountedAndAWholeSecondHasPassed()
    {
        var stats = new NetLinkStats(new NetworkConnectionId(3, NetworkType.TCP));
        // No packets and no elapsed time must give zeros and not a division error.
        Assert.Equal((0, 0, 0, 0, 0, 0), Averages(stats));

        for (int i = 0; i < 10; i++)
        {
            stats.ProcessReceivePacket(100);
        }

        Clock.AdvanceMs(900);
        // After 0.9 seconds the packet rate is still held at 0, while the byte rate already uses
        // the fraction: 1000 / 0.9 is about 1111. The packet size does not depend on time.
        Assert.Equal(0, stats.AvgPacketsReceivedPerSec);
        Assert.True(stats.AvgBytesReceivedPerSec > 1000);
        Assert.Equal(100, stats.AvgPacketSizeReceived);

        Clock.AdvanceMs(1100);
        // Two seconds have now passed in all, so 10 packets give 5 per second and 1000 bytes give
        // 500.
        Assert.Equal(5, stats.AvgPacketsReceivedPerSec);
        Assert.Equal(500, stats.AvgBytesReceivedPerSec);
    }

    [Fact]
    public void CopyKeepsTheStartTimeSoItsAveragesMatchTheSource()
    {
        var stats = new NetLinkStats();
        // Socket traffic has its own counters and does not enter the byte average checked at the
        // end.
        stats.ProcessSocketTransmit(10);
        stats.ProcessTransmitPacket(3000);
        stats.LogDroppedReceivePacket(2);
        Clock.AdvanceMs(3000);

        var copy = new NetLinkStats(stats);
        Clock.AdvanceMs(1000);

        Assert.Equal(stats.StartTime, copy.StartTime);
        Assert.Equal(Averages(stats), Averages(copy));
        Assert.Equal((1, 10, 2), (copy.SocketPacketsTransmitted, copy.SocketBytesTransmitted, copy.DroppedReceivePackets));
        // 3000 bytes over four seconds give 750. Had the copy started its own clock, one second
        // would have given 3000.
        Assert.Equal(750, copy.AvgBytesTransmittedPerSec);
    }

    [Fact]
    public void CountersWrapOnOverflow()
    {
        // The counters are plain ints: one more than int.MaxValue wraps to int.MinValue without an
        // exception.
        var stats = new NetLinkStats { BytesReceived = int.MaxValue };
        stats.ProcessReceivePacket(1);
        Assert.Equal(int.MinValue, stats.BytesReceived);
    }

    [Fact]
    public void ReportHasSeventeenLines()
    {
        var stats = new NetLinkStats(new NetworkConnectionId(2, NetworkType.KCP));
        stats.ProcessReceivePacket(7);
        string[] lines = stats.ToString().Split(Environment.NewLine);

        Assert.Equal(18, lines.Length); // 17 terminated lines and the empty rest
        Assert.Equal("Network Stats for connection HostId 2, LinkType KCP, Value 5", lines[0]);
        Assert.Equal("ReceivePackets: 1", lines[1]);
        Assert.Equal("ReceiveBytes: 7", lines[2]);
        // Blank lines close the receive block here and the whole report at index 16; both count
        // towards the seventeen.
        Assert.Equal(string.Empty, lines[6]);
        Assert.Equal("TransmitPackets: 0", lines[7]);
        Assert.Equal("Average Bytes Transmitted Per Sec: 0", lines[11]);
        Assert.Equal("Retransmitted Packets: 0", lines[15]);
        Assert.Equal(string.Empty, lines[16]);
    }

    /// <summary>
    /// Gathers the averages into one tuple so that a single assertion can compare two stats
    /// objects.
    /// </summary>
    private static (int, int, int, int, int, int) Averages(NetLinkStats s) =>
        (s.AvgBytesReceivedPerSec, s.AvgBytesTransmittedPerSec, s.AvgPacketsReceivedPerSec, s.AvgPacketsTransmittedPerSec, s.AvgPacketSizeReceived, s.AvgPacketSizeTransmitted);
}
