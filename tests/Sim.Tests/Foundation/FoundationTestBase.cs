using Corvid;
using Corvid.Core;
using Corvid.Core.Notifications;
using Corvid.Utility;

namespace Sim.Tests.Foundation;

/// <summary>
/// Base of tests that touch the framework's process-wide state: gives each test fresh settings, no log sinks,
/// no timers, a manual clock at 2026-12-18 09:05:23 UTC and a recording sink, and puts everything back afterwards.
/// </summary>
[Collection(FoundationStaticsCollection.Name)]
public abstract class FoundationTestBase : IDisposable
{
    internal static readonly DateTimeOffset Start = new(2026, 12, 18, 9, 5, 23, TimeSpan.Zero);

    protected FoundationTestBase()
    {
        ResetStatics();
        Clock = new SimTestClock(Start);
        TimeUtils.Clock = Clock;
        Sink = new RecordingSink();
        DLog.RegisterLog(Sink);
    }

    internal SimTestClock Clock { get; }

    internal RecordingSink Sink { get; }

    public void Dispose()
    {
        ResetStatics();
        TimeUtils.Clock = TimeProvider.System;
        GC.SuppressFinalize(this);
    }

    private static void ResetStatics()
    {
        DLog.ResetForTests();
        Params.ResetForTests();
        DTimers.ResetForTests();
        Invoker.ResetForTests();
        Profiler.ResetForTests();
        NotificationHub.ResetForTests();
        DTime.RegisterTimebase(null);
    }
}
