/*
 * Drives one network client from a single loop and turns the outcome into an exit code. Run sets
 * the process-wide parameters, connects, and then calls Pump about every 5 ms until time runs out,
 * the caller cancels or the client shuts down. Inside the loop it prints state changes and
 * periodic pings and compares the host id with the first one seen. Notifications reach
 * OnNotification through the shared hub, which Pump also updates. All lines go through Say,
 * stamped with the time since the probe was constructed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Corvid;
using Corvid.Core;
using Corvid.Core.Notifications;
using Corvid.Network;
using Corvid.Network.Client;
using Corvid.Network.Connection;
using Corvid.Utility;

namespace DevServer.Probe;

/// <summary>
/// A console host of the framework's network client: connects and authenticates, opens the KCP and UDP-lossy
/// links, reports every link's pings every 1.5 s, rides out a killed link by reconnecting with its host id and
/// leaves the server cleanly at the end.
/// </summary>
public sealed class ProbeClient
{
    private const double ReportIntervalMs = 1500;

    private readonly ProbeOptions m_options;
    private readonly TextWriter m_output;
    private readonly Stopwatch m_clock = Stopwatch.StartNew();
    private NetworkClient? m_client;
    /// <summary>
    /// Stays -1 until the first connected pass of the loop in Run, then holds the host id that
    /// every later one is compared with.
    /// </summary>
    private int m_firstHostId = -1;
    /// <summary>
    /// Counts reconnects that started, not those that succeeded, since OnNotification raises it on
    /// ReconnectStart.
    /// </summary>
    private int m_reconnects;

    public ProbeClient(ProbeOptions options, TextWriter output)
    {
        m_options = options;
        m_output = output;
    }

    /// <summary>0 when the probe connected, kept its host id across every reconnect and shut down cleanly.</summary>
    public int Run(CancellationToken cancel)
    {
        // These parameters belong to the process, so they are set before the client is created and
        // initialised.
        Params settings = Params.Instance;
        settings.Config = Params.FConfig.Client;
        settings.EnableKCP = m_options.Kcp;
        settings.EnableUdpLossy = m_options.Udp;
        settings.EnableReconnect = true;
        settings.EnableLinkStats = true;
        settings.EnableGate = m_options.Gateway;
        settings.GateMetadata = new Dictionary<string, string> { ["playerId"] = m_options.PlayerId };
        // Loss is only ever switched on here; at 0 the process-wide values stay as they were.
        if (m_options.LossPercent > 0)
        {
            settings.EnablePacketLoss = true;
            settings.PacketLossPercent = m_options.LossPercent;
        }

        if (m_options.Verbose)
        {
            DLog.RegisterLog(new LoggerConsole());
        }

        // Subscribed before connecting so that early notifications are counted and printed too.
        // The hub is a shared instance that would keep this probe reachable, hence the removal at
        // the end of Run.
        NotificationHub.Instance.OnNotification += OnNotification;
        var client = new NetworkClient(new CompressionHelperStub());
        m_client = client;
        client.OnStartNetwork += () => Say("connected: host id {0}, links {1}", client.HostId, LinkNames());
        client.OnRestartNetwork += () => Say("reconnected: host id {0}, links {1}", client.HostId, LinkNames());
        client.Initialize();
        Say("connecting to {0} as \"{1}\" (KCP {2}, UDP lossy {3})", m_options.Server, m_options.PlayerId, m_options.Kcp ? "on" : "off", m_options.Udp ? "on" : "off");
        client.ConnectToServer([m_options.Server], "dev", m_options.PlayerId, m_options.Token);

        // Null differs from any state name, so the first pass prints the starting state.
        string? lastState = null;
        double nextReport = ReportIntervalMs;
        bool everConnected = false;
        bool hostIdKept = true;
        // The clock starts in the constructor, so the time spent connecting counts towards
        // Seconds.
        while (!cancel.IsCancellationRequested && m_clock.Elapsed.TotalSeconds < m_options.Seconds)
        {
            Pump(client);
            if (client.StateName != lastState)
            {
                lastState = client.StateName;
                Say("state {0} ({1})", lastState, client.ConnectionState);
            }

            if (client.ConnectionState == ConnectionState.Connected)
            {
                if (!everConnected)
                {
                    everConnected = true;
                    m_firstHostId = client.HostId;
                }
                else if (client.HostId != m_firstHostId)
                {
                    // Never set back to true: one changed id fails the run even if a later
                    // reconnect brings the first id back.
                    hostIdKept = false;
                }

                if (m_clock.Elapsed.TotalMilliseconds >= nextReport)
                {
                    // Counted from now rather than from the planned time, so an outage causes no
                    // burst of reports. If a report was due at 3000 ms but the link returns at
                    // 6000 ms, one is printed then and the next is due at 7500 ms.
                    nextReport = m_clock.Elapsed.TotalMilliseconds + ReportIntervalMs;
                    ReportPings(client);
                }
            }
            else if (everConnected && lastState == NetworkClient.StateShutdown)
            {
                Say("the server ended the session");
                break;
            }
            else if (!everConnected && lastState == NetworkClient.StateShutdown)
            {
                Say("could not connect");
                break;
            }

            Thread.Sleep(5);
        }

        // Read before disconnecting, because the disconnect itself ends the connected state the
        // exit code depends on.
        bool wasConnected = client.ConnectionState == ConnectionState.Connected;
        client.DisconnectFromServer();
        // Disconnecting is followed by two more passes, which give the client its turns to close
        // the links before they are counted.
        Pump(client);
        Pump(client);
        bool closed = client.ActiveConnections.Count == 0;
        Say("shut down {0}: state {1}, {2} links open, {3} reconnect(s), host id {4}", closed ? "cleanly" : "with links still open", client.StateName, client.ActiveConnections.Count, m_reconnects, hostIdKept ? "kept" : "changed");
        NotificationHub.Instance.OnNotification -= OnNotification;
        return everConnected && wasConnected && closed && hostIdKept ? 0 : 1;
    }

    /// <summary>
    /// One framework step: timers, client, the client's post-update, then the notification hub.
    /// Nothing else in this class advances them, so the connection depends on Run calling this
    /// often.
    /// </summary>
    private static void Pump(NetworkClient client)
    {
        DTimers.Instance.Update();
        client.Update();
        client.UpdatePost();
        NotificationHub.Instance.Update();
    }

    private void OnNotification(Notification notification)
    {
        if (notification.Id == NotificationId.ReconnectStart)
        {
            m_reconnects++;
        }

        Say("notification {0}: {1}", notification.Id, notification.Message);
    }

    private string LinkNames() =>
        m_client is null ? string.Empty : string.Join(", ", m_client.ActiveConnections.Select(c => c.LinkType.ToString()));

    /// <summary>
    /// A link without a monitor or statistics shows zeros, so "0 ms" can also mean that nothing was
    /// measured.
    /// </summary>
    private void ReportPings(NetworkClient client)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"host {client.HostId} pings:");
        foreach (NetworkConnectionBase link in client.ActiveConnections)
        {
            NetLinkStats? stats = link.LinkStats();
            text.Append(CultureInfo.InvariantCulture, $"  {link.LinkType} {link.LinkMonitor?.GetPing() ?? 0} ms (sent {stats?.PacketsTransmitted ?? 0}, received {stats?.PacketsReceived ?? 0})");
        }

        // Passed as an argument and not as the format, so braces in the text could not be taken
        // for placeholders.
        Say("{0}", text.ToString());
    }

    /// <summary>
    /// The time is in seconds with three decimals, so 1500 ms prints as "1.500". Flushing after
    /// each line makes it visible at once when the output is redirected.
    /// </summary>
    private void Say(string format, params object?[] args)
    {
        string time = (m_clock.Elapsed.TotalMilliseconds / 1000.0).ToString("0.000", CultureInfo.InvariantCulture);
        m_output.WriteLine("[probe " + time + "s] " + string.Format(CultureInfo.InvariantCulture, format, args));
        m_output.Flush();
    }
}
