/*
 * Exercises the two schedulers, DTimers and Invoker, together with the frame clock DTime and the
 * wall clock helpers in TimeUtils. Nothing runs by itself: a test queues callbacks, advances the
 * manual Clock and calls Update, which runs what is due on the calling thread. The schedulers
 * differ at the boundary, since a timer fires when its end is reached while an invoked call needs
 * its delay to be strictly exceeded. They also differ when a callback cancels another one due in
 * the same Update.
 */
using Corvid;
using Corvid.Core;
using Corvid.Utility;

namespace Sim.Tests.Foundation;

public sealed class TimerTests : FoundationTestBase
{
    [Fact]
    public void TimerFiresOnceAtTheFirstUpdateAtOrAfterItsEnd_NeverInTheUpdateThatAddedIt()
    {
        var fired = new List<string>();
        DTimers timers = DTimers.Instance;
        int h1 = timers.AddTimer(0.5, () => fired.Add("half"));
        int h2 = timers.AddTimer(0, () => fired.Add("zero"));
        int h3 = timers.AddTimer(-1, () => fired.Add("negative"));
        // A null callback is accepted; the timer takes a handle and expires like the others.
        int h4 = timers.AddTimer(1, null);

        Assert.Equal([1, 2, 3, 4], [h1, h2, h3, h4]);
        Assert.Empty(fired);

        timers.Update();
        Assert.Equal(["zero", "negative"], fired);

        // At 499 ms the half-second timer is still waiting; one more millisecond reaches its end
        // exactly, and that is enough to fire it.
        Clock.AdvanceMs(499);
        timers.Update();
        Assert.Equal(2, fired.Count);

        Clock.AdvanceMs(1);
        timers.Update();
        Clock.AdvanceMs(1000);
        timers.Update();
        timers.Update();
        Assert.Equal(["zero", "negative", "half"], fired);
        Assert.Equal(0, timers.ActiveCount);
        // Handles keep counting up after the earlier timers are gone, so an old handle does not
        // come to mean a new timer.
        Assert.Equal(5, timers.AddTimer(1, null));
    }

    [Fact]
    public void CancelledTimersDoNotFire_WhetherPendingActiveOrCancelledByAnEarlierCallback()
    {
        var fired = new List<int>();
        DTimers timers = DTimers.Instance;
        int pending = timers.AddTimer(0, () => fired.Add(1));
        timers.CancelTimer(pending);
        // Cancelling an unknown handle does nothing.
        timers.CancelTimer(999);

        // Declared ahead of the callback that captures it; the lambda reads the variable when it
        // runs, by which time it holds the real handle.
        int second = 0;
        timers.AddTimer(0, () =>
        {
            fired.Add(2);
            timers.CancelTimer(second);
        });
        second = timers.AddTimer(0, () => fired.Add(3));
        timers.Update();

        Assert.Equal([2], fired);
        Assert.Equal(0, timers.ActiveCount);
    }

    /// <summary>
    /// Even a delay of zero waits for the next Update, so a callback that keeps adding timers
    /// cannot hold a single Update in a loop.
    /// </summary>
    [Fact]
    public void TimerAddedByACallbackWaitsForTheNextUpdate()
    {
        var fired = new List<string>();
        DTimers timers = DTimers.Instance;
        timers.AddTimer(0, () =>
        {
            fired.Add("outer");
            timers.AddTimer(0, () => fired.Add("inner"));
        });

        timers.Update();
        Assert.Equal(["outer"], fired);
        timers.Update();
        Assert.Equal(["outer", "inner"], fired);
    }

    [Fact]
    public void ThrowingTimerCallbackFiresNoTimerTwice()
    {
        var fired = new List<string>();
        DTimers timers = DTimers.Instance;
        timers.AddTimer(0, () => fired.Add("a"));
        timers.AddTimer(0, () =>
        {
            fired.Add("b");
            throw new InvalidOperationException("host bug");
        });
        timers.AddTimer(0, () => fired.Add("c"));

        // The exception leaves Update after "a" and "b" have run. Both count as fired, while "c"
        // stays queued for the next Update; the further Update shows that nothing repeats.
        var error = Assert.Throws<InvalidOperationException>(timers.Update);
        Assert.Equal("host bug", error.Message);
        Assert.Equal(["a", "b"], fired);

        timers.Update();
        timers.Update();
        Assert.Equal(["a", "b", "c"], fired);
        Assert.Equal(0, timers.ActiveCount);
    }

    [Fact]
    public void ThrowingInvokedCallRunsNoEntryTwice()
    {
        var ran = new List<string>();
        Invoker invoker = Invoker.Instance;
        invoker.Invoke(_ => ran.Add("a"), 0f);
        invoker.Invoke(_ => throw new InvalidOperationException("host bug"), 0f);
        invoker.Invoke(arg => ran.Add((string)arg!), "c", 0f);
        // A zero delay still needs some time to pass before the calls become due.
        Clock.AdvanceMs(1);

        Assert.Throws<InvalidOperationException>(invoker.Update);
        invoker.Update();
        invoker.Update();

        Assert.Equal(["a", "c"], ran);
        Assert.Equal(0, invoker.PendingCount);
    }

    [Fact]
    public void InvokerRunsAfterTheWaitHasStrictlyPassed_OnceEvenWhenInvokedTwice()
    {
        int runs = 0;
        Invoker invoker = Invoker.Instance;
        var entry = new InvokerEntry(_ => runs++, 0.1f);
        invoker.Invoke(entry);
        Clock.AdvanceMs(60);
        // Queuing the same entry again at 60 ms does not restart its wait: it runs at 101 ms, not
        // after 160 ms. At exactly 100 ms it is not yet due.
        invoker.Invoke(entry);

        Clock.AdvanceMs(40);
        invoker.Update();
        Assert.Equal(0, runs);

        Clock.AdvanceMs(1);
        invoker.Update();
        invoker.Update();
        Assert.Equal(1, runs);

        var immediate = invoker.Invoke(_ => runs++, 0f);
        invoker.Update();
        Assert.Equal(1, runs);
        Clock.AdvanceMs(0.001);
        invoker.Update();
        Assert.Equal(2, runs);
        // The entry has already run and left the queue, so there is nothing to cancel.
        Assert.False(invoker.CancelInvoke(immediate));
    }

    [Fact]
    public void InvokedCallCanRescheduleItsOwnEntry_AndCancelStopsIt()
    {
        int runs = 0;
        Invoker invoker = Invoker.Instance;
        // Has to exist before the lambda can refer to it; it is assigned when Invoke returns,
        // ahead of the first Update.
        InvokerEntry? entry = null;
        entry = invoker.Invoke(_ =>
        {
            runs++;
            invoker.Invoke(entry);
        }, 1f);

        for (int i = 0; i < 3; i++)
        {
            // One millisecond more than the delay, because exactly 1000 ms would not be enough.
            // Each run queues the entry again, so one call is still pending for the cancel after
            // the loop.
            Clock.AdvanceMs(1001);
            invoker.Update();
        }

        Assert.Equal(3, runs);
        Assert.True(invoker.CancelInvoke(entry));
        Clock.AdvanceMs(5000);
        invoker.Update();
        Assert.Equal(3, runs);
    }

    /// <summary>
    /// Unlike a DTimers callback, a cancel made during Invoker.Update does not stop a call that is
    /// already due in that Update.
    /// </summary>
    [Fact]
    public void EntryCancelledByAnEarlierCallOfTheSameUpdateStillRuns()
    {
        var ran = new List<string>();
        Invoker invoker = Invoker.Instance;
        InvokerEntry? second = null;
        invoker.Invoke(_ =>
        {
            ran.Add("first");
            invoker.CancelInvoke(second);
        }, 0f);
        second = invoker.Invoke(_ => ran.Add("second"), 0f);
        Clock.AdvanceMs(1);

        invoker.Update();

        Assert.Equal(["first", "second"], ran);
    }

    [Fact]
    public void NullEntryIsLoggedAndIgnored()
    {
        Invoker.Instance.Invoke((InvokerEntry?)null);

        Assert.Equal(["error:Invoker:  Invoke called with null entry"], Sink.Lines);
        Assert.Equal(0, Invoker.Instance.PendingCount);
    }

    /// <summary>
    /// Delays follow the monotonic timestamp. If they used the wall clock, a step of +3600 s would
    /// fire both at once and -3600 s would hold them back for an hour.
    /// </summary>
    [Theory]
    [InlineData(-3600)]
    [InlineData(3600)]
    public void WallClockStepsMoveNeitherTimersNorDelayedCalls(int stepSeconds)
    {
        var fired = new List<string>();
        DTimers.Instance.AddTimer(10, () => fired.Add("timer"));
        Invoker.Instance.Invoke(_ => fired.Add("invoke"), 10f);
        DTimers.Instance.Update();

        Clock.StepWallClock(TimeSpan.FromSeconds(stepSeconds));
        Clock.AdvanceMs(9000);
        DTimers.Instance.Update();
        Invoker.Instance.Update();
        Assert.Empty(fired);

        // Brings the elapsed time to 10001 ms; the extra millisecond is for the invoked call,
        // which must pass its 10 s strictly.
        Clock.AdvanceMs(1001);
        DTimers.Instance.Update();
        Invoker.Instance.Update();
        Assert.Equal(["timer", "invoke"], fired);
    }

    [Fact]
    public void FrameClockReadsZeroWithoutATimebaseAndMeasuresTheTimeBetweenUpdates()
    {
        Assert.Equal(0f, DTime.DeltaTimeMs);
        Assert.Equal(0, DTime.DeltaTimeMsFixed);
        // With no timebase registered, Update and Reset must be harmless.
        DTime.Update();
        DTime.Reset();

        Params.Instance.FrameTimeMs = 20;
        DTime.RegisterTimebase(new TimebaseStandalone());
        Clock.AdvanceMs(33.5);
        DTime.Update();
        Assert.Equal(33.5f, DTime.DeltaTimeMs);
        // The fixed step reports the configured 20 ms, whatever time really passed.
        Assert.Equal(20, DTime.DeltaTimeMsFixed);

        Clock.AdvanceMs(0.25);
        DTime.Update();
        Assert.Equal(0.25f, DTime.DeltaTimeMs);

        Clock.AdvanceMs(10);
        // Reset zeroes the delta and restarts the measurement, so the next Update sees 5 ms and
        // not 15.
        DTime.Reset();
        Assert.Equal(0f, DTime.DeltaTimeMs);
        Clock.AdvanceMs(5);
        DTime.Update();
        Assert.Equal(5f, DTime.DeltaTimeMs);
    }

    [Fact]
    public void TimeUtilsMeasureFromTheWallClock()
    {
        Assert.Equal((uint)(Start - DateTimeOffset.UnixEpoch).TotalSeconds, TimeUtils.UnixTimeStamp());
        DateTime then = Start.UtcDateTime;
        Clock.AdvanceMs(1500.5);

        Assert.Equal(1500.5, TimeUtils.IntervalMsFromUtc(then), 6);
        Assert.Equal(1500.5, TimeUtils.IntervalMsFrom(then), 6);
        // A time in the future gives a negative interval: 1500.5 - 2000 = -499.5 ms.
        // IntervalDurationFromUtc returns the magnitude instead, 499.5 ms or 4,995,000 ticks.
        Assert.Equal(-499.5, TimeUtils.IntervalMsFromUtc(then.AddSeconds(2)), 6);
        Assert.Equal(TimeSpan.FromTicks(4_995_000), TimeUtils.IntervalDurationFromUtc(then.AddSeconds(2)));
    }
}
