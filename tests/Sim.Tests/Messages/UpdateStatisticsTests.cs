/*
 * Checks UpdateStatMgr, which samples update times and closes them into archived periods, and
 * UpdateStats, the summary of one period. The manager tests move a fake clock and call Update and
 * FixedUpdate, while the summary tests pass in sample lists directly.
 */
using Corvid.Core;

namespace Sim.Tests.Messages;

public class UpdateStatisticsTests : MessagesTestBase
{
    [Fact]
    public void DisabledStatisticsCollectNothing()
    {
        var stats = new UpdateStatMgr();
        Clock.AdvanceMs(20);
        stats.Update();
        stats.FixedUpdate();

        Assert.Equal(0, stats.GetCurrentStats().UpdateSampleCount);
        Assert.Empty(stats.GetStatArchive());
    }

    [Fact]
    public void TheArchiveKeepsTheMostRecentPeriodsAndCurrentIsTheNewest()
    {
        Params.Instance.EnableUpdateStats = true;
        Params.Instance.UpdateStatsArchiveDepth = 2;
        var stats = new UpdateStatMgr();
        // The loop covers 16,000 ms, enough to close three periods of about 5,000 ms. A depth of 2
        // then keeps the last two. A period can only close on a 16 ms step, hence the upper bound
        // of 5016.
        for (int i = 0; i < 1000; i++)
        {
            Clock.AdvanceMs(16);
            stats.Update();
            stats.FixedUpdate();
        }

        List<UpdateStats> archive = stats.GetStatArchive();
        Assert.Equal(2, archive.Count);
        Assert.All(archive, s => Assert.InRange(s.IntervalTimeMs, 5000, 5016));
        Assert.True(archive[0].TimeStamp < archive[1].TimeStamp);
        Assert.Same(archive[1], stats.GetCurrentStats());
    }

    [Theory]
    [InlineData(new long[] { 16, 17, 18 }, 16, 18, 17)]
    [InlineData(new long[] { 16, 17 }, 16, 17, 16)]
    public void SummariesGiveMinimumMaximumAndIntegerAverage(long[] samples, long min, long max, long avg)
    {
        var summary = new UpdateStats([.. samples], [], 100);

        // The average is an integer division: 16 and 17 sum to 33, which gives 16.
        Assert.Equal((min, max, avg), (summary.MinUpdateTimeMs, summary.MaxUpdateTimeMs, summary.AvgUpdateTimeMs));
        // An empty sample list gives zeros for its minimum, maximum and average.
        Assert.Equal((0f, 0f, 0f), (summary.MinFixedUpdateTimeMs, summary.MaxFixedUpdateTimeMs, summary.AvgFixedUpdateTimeMs));
    }

    [Fact]
    public void TheTextFormListsBothSampleSets()
    {
        var summary = new UpdateStats([10, 20], [30.5f, 29.5f], 5000);

        Assert.Equal(
            "\nUpdateStats (interval 5000ms):\n    Update:\n    Samples 2, min 10, max 20, average 15\n    Fixed Update:\n    Samples 2, min 29.5, max 30.5, average 30\n\n",
            summary.ToString());
        // A summary built without samples keeps the extreme start values instead, so any first
        // sample would replace them.
        Assert.Equal((long.MaxValue, long.MinValue), (new UpdateStats().MinUpdateTimeMs, new UpdateStats().MaxUpdateTimeMs));
    }

    [Fact]
    public void WithoutArchivingTheSamplesStayBounded()
    {
        Params.Instance.EnableUpdateStats = true;
        var stats = new UpdateStatMgr();
        for (int i = 0; i < UpdateStatMgr.MaxSamplesPerPeriod + 10; i++)
        {
            stats.Update();
        }

        // Passing the limit discards half of the samples, so ten more than the maximum leaves half
        // plus ten. The clock does not move here, which keeps the interval at 0.
        Assert.Equal((UpdateStatMgr.MaxSamplesPerPeriod / 2) + 10, stats.GetCurrentStats().UpdateSampleCount);
        Assert.Equal(0, stats.GetCurrentStats().IntervalTimeMs);
    }
}
