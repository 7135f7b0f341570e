using Corvid;
using Corvid.Core;
using Corvid.Core.Notifications;
using Corvid.EntryPoint;
using Corvid.Utility.ObjectPool;

namespace Benchmarks;

/// <summary>The framework set-up the simulation tick benchmarks share.</summary>
internal static class SimBenchFramework
{
    /// <summary>
    /// A framework on 30 ms ticks driven by <paramref name="timebase"/>, after a reset of the process-wide settings,
    /// pools, notifications and log sinks a previous benchmark left.
    /// </summary>
    public static CorvidFramework Create(Params.FConfig config, Params.FRouteType routing, Timebase timebase)
    {
        Params.ResetForTests();
        ObjectPoolMgr.ResetForTests();
        NotificationHub.ResetForTests();
        DLog.ResetForTests();
        // The framework reads the frame time when it is made.
        Params.Instance.FrameTimeMs = 30;
        var framework = new CorvidFramework();
        Params.Instance.Config = config;
        Params.Instance.RoutingMode = routing;
        DTime.RegisterTimebase(timebase);
        return framework;
    }
}
