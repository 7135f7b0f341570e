using System.Diagnostics;
using System.Globalization;
using Corvid;
using Corvid.Core;
using Corvid.EntryPoint;

namespace CorvidSample;

/// <summary>The framework set-up, run loop and hang-up the sample modes share.</summary>
internal static class SampleHost
{
    /// <summary>
    /// A framework on 30 ms frames in <paramref name="config"/> and <paramref name="routing"/>, logging to
    /// <paramref name="output"/>. With a <paramref name="player"/> it is set up for the DevServer's gate: plain TCP,
    /// the player id in the handshake. The caller adds its mode's settings before it starts the framework.
    /// </summary>
    public static CorvidFramework Create(TextWriter output, bool verbose, Params.FConfig config, Params.FRouteType routing, string? player = null)
    {
        Params settings = Params.Instance;
        // The framework core reads the frame time when it is made.
        settings.FrameTimeMs = 30;
        var framework = new CorvidFramework();
        settings.Config = config;
        settings.RoutingMode = routing;
        if (player is not null)
        {
            settings.EnableKCP = false;
            settings.EnableUdpLossy = false;
            settings.GateMetadata = new Dictionary<string, string> { ["playerId"] = player };
        }

        DLog.RegisterLog(new BannerLog(output, verbose));
        DTime.RegisterTimebase(new TimebaseStandalone());
        return framework;
    }

    public static void Connect(CorvidFramework framework, string server, string player) =>
        framework.NetworkClient!.ConnectToServer([server], "dev", player, "sample-token");

    /// <summary>
    /// Updates the framework about every millisecond until <paramref name="done"/> holds, <paramref name="limit"/>
    /// passed or the run is cancelled; <paramref name="afterUpdate"/> sees the time run so far after each update.
    /// </summary>
    public static void Pump(CorvidFramework framework, Func<bool> done, TimeSpan limit, CancellationToken cancel, Action<TimeSpan>? afterUpdate = null)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed < limit && !cancel.IsCancellationRequested)
        {
            framework.Update();
            afterUpdate?.Invoke(clock.Elapsed);
            Thread.Sleep(1);
        }
    }

    /// <summary>A few more updates with a pause between, so that messages under way get through.</summary>
    public static void Drain(CorvidFramework framework, int updates, int pauseMs)
    {
        for (int i = 0; i < updates; i++)
        {
            framework.Update();
            Thread.Sleep(pauseMs);
        }
    }

    /// <summary>Hangs up and lets the goodbye go out.</summary>
    public static void Disconnect(CorvidFramework framework)
    {
        framework.NetworkClient!.DisconnectFromServer();
        Drain(framework, 5, 2);
    }

    public static void Print(TextWriter output, string tag, string format, object[] args) =>
        output.WriteLine("[" + tag + "] " + string.Format(CultureInfo.InvariantCulture, format, args));
}
