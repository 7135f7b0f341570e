/*
 * Turns command-line switches into the configured stream gate and HTTP services. AddTo loads the
 * settings file, lays the port and authentication switches over it, then builds the gate and the
 * HTTP service around the same settings object and the same token store. The remaining switches
 * are written into the scenario objects of the two services before both are added to the host. The
 * switch names and the usage text are published here so that the program's own parser and help can
 * merge them with those of the other services.
 */
using DevServer.Gate;
using DevServer.Hosting;
using gen.msg;

namespace DevServer.Plexwire;

/// <summary>The Plexwire side of the backend (stream gate and HTTP services) and its command-line switches.</summary>
public static class PlexwireServices
{
    /// <summary>
    /// Switches that take no value, named without the leading dashes. Program merges them into its
    /// own set of flags, so a name read with Has in AddTo belongs here as well.
    /// </summary>
    public static readonly string[] Flags =
    [
        "gate-maintenance", "gate-force-update", "gate-silent-handshake", "gate-malformed", "gate-close-after-handshake",
        "gate-require-auth", "gate-announce-version", "vms-maintenance", "vms-force-update", "vms-empty", "vms-malformed",
    ];

    /// <summary>
    /// Switches followed by a value. AddTo reads them with Text or Int, and Program merges them
    /// into its set of valued switches.
    /// </summary>
    public static readonly string[] Valued =
    [
        "settings", "gate-port", "http-port", "gate-refuse", "gate-refuse-code", "gate-drop", "gate-delay", "vms-delay", "login-error", "gate-ban", "login-scenario",
    ];

    /// <summary>
    /// The text opens with a line break because Main joins the usage texts end to end; without it
    /// the heading would run on from the last line of the text before.
    /// </summary>
    public const string Usage = """

        Plexwire services (always on; settings from devserver.json beside the program):
          --settings FILE       another settings file
          --gate-port N         stream gate port on 127.0.0.1 (default 7100; 0 picks a free one)
          --http-port N         login, version and echo HTTP port on 127.0.0.1 (default 8080)
          --gate-maintenance    refuse handshakes with 503 "Maintenance" (the client reports 606)
          --gate-force-update   refuse handshakes with 503 "ForceUpdate" (607)
          --gate-refuse DESC    refuse handshakes with 503 and this description (NotFoundService, Forbidden ...)
          --gate-refuse-code N  refuse handshakes with code N (401, 403, 502 ...)
          --gate-silent-handshake  never answer the handshake
          --gate-drop N         leave the next N answers unsent (each one fails its request after the client's time-out)
          --gate-delay MS       wait before every answer
          --gate-malformed      answer with frames that are not packets
          --gate-close-after-handshake  close every connection after its handshake
          --gate-require-auth   refuse handshakes whose "auth" holds no valid token (401)
          --gate-announce-version  announce the resource version in answer metadata
          --vms-maintenance --vms-force-update  "x-gate-error&" refusals on /vms
          --vms-empty --vms-malformed --vms-delay MS  faulty /vms and /waymark answers
          --login-error N       refuse every login with msg ErrorCode N (1002, 511 ...)
          --login-scenario S    answer logins faultily: an error code, empty, malformed, no-waymark, no-region, review, reset, http-500
          --gate-ban S          refuse handshakes as banned ("1046#<unix seconds>") until S seconds from now (negative: a ban that ended)
        """;

    /// <summary>Adds the gate and the HTTP services, with the scenario the switches ask for.</summary>
    public static (GateServer Gate, HttpService Http) AddTo(DevServerHost host, CommandLine line, TextWriter log)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(line);
        // The file is read first and its values then serve as the fallbacks of the switches, so a
        // port given on the command line wins over the one in the file.
        var settings = BackendSettings.Load(line.Text("settings"));
        settings.GatePort = line.Int("gate-port", settings.GatePort, 0, 65535);
        settings.HttpPort = line.Int("http-port", settings.HttpPort, 0, 65535);
        // The switch can only turn the requirement on: a true from the file stays true when the
        // switch is absent.
        settings.RequireAuth |= line.Has("gate-require-auth");
        DevServer.Version.PublishedVersions.AddTo(host, settings, DevServer.Version.PublishedVersions.CdnFolder(line), log);
        // One store serves both sides: a token issued through the HTTP service is accepted by the
        // gate only because both hold this same instance.
        var tokens = new TokenStore(settings.FallbackTokenPrefix);
        // A Waymark left at its default names this gate, wherever it ends up listening.
        var gate = new GateServer(settings, tokens, log) { WaymarkFollowsPort = settings.WaymarkUrl == new BackendSettings().WaymarkUrl };
        var scenario = gate.Scenario;
        scenario.Settings = settings;
        // The next assignments share RefuseDesc, so the last switch present wins, in the order
        // maintenance, force-update, refuse, ban. For example, --gate-maintenance with
        // --gate-refuse Forbidden refuses with "Forbidden".
        if (line.Has("gate-maintenance"))
            scenario.RefuseDesc = "Maintenance";
        if (line.Has("gate-force-update"))
            scenario.RefuseDesc = "ForceUpdate";
        if (line.Text("gate-refuse") is { } desc)
            scenario.RefuseDesc = desc;
        // The presence check leaves the scenario's own RefuseCode alone when the switch is absent;
        // the fallback of 0 lies outside the accepted range of 1 to 65535.
        if (line.Text("gate-refuse-code") is not null)
            scenario.RefuseCode = (GErrorCode)line.Int("gate-refuse-code", 0, 1, 65535);
        // The offset in seconds runs from 365 days back (-31536000) to 3650 days ahead
        // (315360000), both within an int.
        if (line.Text("gate-ban") is not null)
            scenario.RefuseDesc = DevServer.Version.BanScenario.Description(line.Int("gate-ban", 0, -86400 * 365, 86400 * 3650));
        scenario.SilentHandshake = line.Has("gate-silent-handshake");
        scenario.DropReplies = line.Int("gate-drop", 0, 0, 1000);
        scenario.ReplyDelayMs = line.Int("gate-delay", 0, 0, 600_000);
        scenario.MalformedReplies = line.Has("gate-malformed");
        scenario.CloseAfterHandshake = line.Has("gate-close-after-handshake");
        scenario.AnnounceResVersion = line.Has("gate-announce-version");
        var http = new HttpService(settings, tokens, log);
        // As with the gate, force-update overrides maintenance when both switches are given, since
        // both write GateError.
        if (line.Has("vms-maintenance"))
            http.Version.Scenario.GateError = "Maintenance";
        if (line.Has("vms-force-update"))
            http.Version.Scenario.GateError = "ForceUpdate";
        http.Version.Scenario.EmptyBody = line.Has("vms-empty");
        http.Version.Scenario.Malformed = line.Has("vms-malformed");
        http.Version.Scenario.DelayMs = line.Int("vms-delay", 0, 0, 600_000);
        if (line.Text("login-error") is not null)
            http.Login.Scenario.ErrorCode = line.Int("login-error", 0, 1, int.MaxValue);
        // Applied after --login-error, so whatever the scenario sets stands over the plain error
        // code.
        if (line.Text("login-scenario") is { } loginScenario)
            http.Login.Scenario.Apply(loginScenario);
        // Both services are fully configured before the host gets them. They are also returned,
        // which lets BuildHost still set the CDN address on the HTTP service's settings.
        host.Add(gate);
        host.Add(http);
        return (gate, http);
    }
}
