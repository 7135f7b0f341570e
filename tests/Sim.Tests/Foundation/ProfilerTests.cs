/*
 * Tests the Profiler: silent when disabled, periodic reports when enabled, and log messages on
 * misuse. Time comes from the test clock, so a report is triggered by advancing the clock past the
 * interval and calling Update. Results are observed through the sample watcher and the lines in
 * the recording sink. EnableProfiler has to be set before the profiler is used, as it is off by
 * default.
 */
using Corvid.Core;
using Corvid.Utility;

namespace Sim.Tests.Foundation;

public sealed class ProfilerTests : FoundationTestBase
{
    [Fact]
    public void DoesNothingWhileProfilingIsOff()
    {
        var profiler = new Profiler(5000);
        profiler.Initialize();
        profiler.Start("a");
        profiler.Stop("a");
        profiler.Stop("missing");
        profiler.AddCounter(new ProfilerCounter("b"));
        profiler.RemoveCounter("c");
        profiler.Update();

        Assert.Empty(Sink.Lines);
        // While off, Start does not even create the counter.
        Assert.False(profiler.HasCounter("a"));
    }

    [Fact]
    public void ReportsOnceTheIntervalHasPassed_FlaggingOnlyTheFirstCounterToTheWatcher()
    {
        Params.Instance.EnableProfiler = true;
        var profiler = new Profiler(5000);
        var watched = new List<(string Name, bool First)>();
        // The first flag marks the start of a report, letting a watcher tell one batch of samples
        // from the next.
        profiler.OnSampleWatcher += (name, avg, max, first) =>
        {
            Assert.True(avg >= 0 && max >= avg);
            watched.Add((name, first));
        };
        profiler.Initialize();
        profiler.Start("a");
        profiler.Stop("a");
        profiler.Start("b");
        profiler.Stop("b");
        profiler.Start("idle");
        profiler.Stop("idle");
        profiler.Update(); // the first interval has not passed
        Assert.Empty(watched);

        // One millisecond beyond the 5000 ms interval.
        Clock.AdvanceMs(5001);
        profiler.Update();

        Assert.Equal([("a", true), ("b", false), ("idle", false)], watched);
        // One report writes this banner line twice.
        Assert.Equal(2, Sink.Lines.Count(l => l == "log:Profiler ***********************"));
        // Timings vary between runs, so only the sample count at the start and the name at the end
        // are matched.
        Assert.Contains(Sink.Lines, l => l.StartsWith("log:Samples     1, min ", StringComparison.Ordinal) && l.EndsWith(", a", StringComparison.Ordinal));

        // Samples were forgotten: the next report prints zeros and tells the watcher nothing.
        watched.Clear();
        Sink.Lines.Clear();
        Clock.AdvanceMs(5001);
        profiler.Update();
        Assert.Empty(watched);
        // Counters outlive the report, so "a" is still printed, with zeros, although the watcher
        // hears nothing without samples.
        Assert.Contains("log:" + Profiler.FormatLine(0, 0, 0, 0, 0, "a"), Sink.Lines);
    }

    [Fact]
    public void MisuseIsLoggedAndIgnored()
    {
        Params.Instance.EnableProfiler = true;
        var profiler = new Profiler(5000);

        profiler.Start("s");
        // The first Start creates the counter; this one warns and restarts the sample. The first
        // Stop then succeeds silently and the second is ignored with a warning.
        profiler.Start("s");
        profiler.Stop("s");
        profiler.Stop("s");
        profiler.Stop("nothing");
        profiler.AddCounter(new ProfilerCounter("s"));
        profiler.RemoveCounter("gone");

        Assert.Equal(
        [
            "log:Creating counter s",
            "warn:ProfileTimer s: attempt to start sample while running.  Current sample abandoned and restarted.",
            "warn:ProfileTimer s: attempt to stop sample while not running.  Stop ignored.",
            "error:Attempt to stop sample nothing that is not in the profiler.",
            "error:Profiler: Attempt to add counter s that is already in the profiler.  Counter ignored.",
            "warn:Profiler: Attempt to remove counter gone that is not in the profiler.",
        ], Sink.Lines);

        // Shutdown drops the counters as well.
        profiler.Shutdown();
        Assert.False(profiler.HasCounter("s"));
    }

    [Fact]
    public void LineUsesFixedWidthsAndThreeDecimals()
    {
        // Decimal and group separators depend on the culture, so it is fixed for the exact
        // comparison; 411.6666 rounds to 411.667.
        using var culture = new CultureScope("en-US");
        Assert.Equal(
            "Samples     3, min    0.500, max 1,234.000, avg  411.667, total 1,235.000, Rollback",
            Profiler.FormatLine(3, 0.5, 1234, 411.6666, 1235, "Rollback"));
    }

    [Fact]
    public void CounterHandlesAreUniqueAndIncreasing()
    {
        var a = new ProfilerCounter("a");
        var b = new ProfilerCounter("b");
        Assert.True(b.Handle > a.Handle);
    }
}
