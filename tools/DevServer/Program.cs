/*
 * Reads the command line and runs either the network probe or a host with the game server, the
 * Plexwire services, the file services and the notices. Main parses the switches, ties Ctrl+C and
 * SIGTERM to one cancellation token and hands that token to whichever of the two runs. For the
 * servers, PrepareHost applies the process-wide settings first and BuildHost then assembles the
 * services, with the option builders translating switches into typed values. Those builders report
 * bad values as FormatException, which Main turns into a message and an exit code.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Corvid;
using Corvid.Core;
using Corvid.Network;
using Corvid.Utility;
using DevServer.Game;
using DevServer.Hosting;
using DevServer.Plexwire;
using DevServer.Probe;

namespace DevServer;

/// <summary>The local backend: a host of independent services (the game server for now), or the network probe.</summary>
public static class Program
{
    /// <summary>
    /// Switches without a value, named without dashes. The sets of the services are merged in, and
    /// Switches and CommandLine.Parse both work from the result, so a new flag is added here or in
    /// its service's own list. Being a set, it absorbs a name listed twice.
    /// </summary>
    internal static readonly HashSet<string> s_flags =
    [
        "help", "probe", "refuse-auth", "refuse-secondary", "answer-secondary-tcp", "refuse-reconnect", "no-grant-kcp", "no-grant-udp",
        "gateway", "disable-ping", "dual", "no-relay", "no-kcp", "no-udp", "verbose",
        .. PlexwireServices.Flags,
        .. DevServer.Files.FileServices.Flags, .. DevServer.Notices.NoticeScenario.Flags, .. DevServer.Game.Lockstep.LockstepOptions.Flags,
    ];

    /// <summary>
    /// Switches that take a value, merged in the same way. Some are read by both modes: "port" is
    /// the listening port of the game server and, without --server, the port the probe connects to.
    /// </summary>
    internal static readonly HashSet<string> s_valued =
    [
        "port", "tokens", "handshake-code", "kill-after", "kill-link", "loss", "crypto-key", "crypto-iv",
        "reconnect-window", "run-seconds", "server", "player", "token", "seconds", "town",
        .. PlexwireServices.Valued,
        .. DevServer.Files.FileServices.Valued, .. DevServer.Notices.NoticeScenario.Valued, .. DevServer.Game.Lockstep.LockstepOptions.Valued,
    ];

    /// <summary>Every switch with what it is for, from the usage texts of the services.</summary>
    internal static Quillmoor.Tools.ToolCommandLine Switches() => new(
        "DevServer",
        "The local backend of the game (game server, stream gate, gate login, version service, CDN and OSS files, notices on 127.0.0.1), or the network probe.",
        s_flags.Where(f => f != "help")
            .Select(f => new Quillmoor.Tools.ToolSwitch("--" + f, Quillmoor.Tools.SwitchKind.Flag, f == "probe" ? "Run the probe, a console client of the game server, instead of the servers." : ""))
            .Concat(s_valued.Select(v => new Quillmoor.Tools.ToolSwitch("--" + v, Quillmoor.Tools.SwitchKind.Text, ""))),
        string.Join('\n', Usage, DevServer.Game.Lockstep.LockstepOptions.Usage, PlexwireServices.Usage, DevServer.Files.FileServices.Usage, DevServer.Notices.NoticeScenario.Usage));

    /// <summary>
    /// Returns 2 for a command line that cannot be used; otherwise the result is that of the switch
    /// parser, the probe or the host, or 0 after printing the help.
    /// </summary>
    public static int Main(string[] args)
    {
        // The first parser may answer by itself and ends the program with the code it returns.
        // Null means carry on, and the arguments are then parsed again into the CommandLine that
        // the services read.
        var commandLine = Switches();
        if (commandLine.Parse(args, Console.Out, Console.Error) is { } exit)
            return exit;
        CommandLine line;
        try
        {
            line = CommandLine.Parse(args, s_flags, s_valued);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("Run with --help for the switches.");
            return 2;
        }

        if (line.Has("help"))
        {
            Console.WriteLine(Usage + DevServer.Game.Lockstep.LockstepOptions.Usage + PlexwireServices.Usage + DevServer.Files.FileServices.Usage + DevServer.Notices.NoticeScenario.Usage);
            return 0;
        }

        using var cancel = new CancellationTokenSource();
        // Cancel = true stops the runtime from ending the process on Ctrl+C. The token then lets
        // the probe or the host finish in order and return its own exit code.
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            cancel.Cancel();
        };
        using PosixSignalRegistration terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            // The same for SIGTERM: the default termination is held back and the shared token ends
            // the run.
            context.Cancel = true;
            cancel.Cancel();
        });

        // Switch values are only checked while the options are built, so errors such as an unknown
        // --kill-link surface here, after parsing has succeeded, and end with code 2 as well.
        try
        {
            // The probe branch returns before any service is created. It shares only the process
            // settings with the servers and leaves Params.Config to ProbeClient.Run, which sets it
            // to Client.
            if (line.Has("probe"))
            {
                ApplyProcessSettings(line);
                var probe = new ProbeClient(ProbeOptionsFrom(line), Console.Out);
                return probe.Run(cancel.Token);
            }

            var host = PrepareHost(line, Console.Out);
            // 0, the value without the switch, becomes null and so means no time limit; 30 becomes
            // a limit of 30 seconds.
            double runSeconds = line.Double("run-seconds", 0, 0, 86400);
            return host.Run(cancel.Token, runSeconds > 0 ? TimeSpan.FromSeconds(runSeconds) : null);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
    }

    /// <summary>
    /// The process settings of the switches applied, then every service they ask for, ready to run: the command
    /// line and the app's embedded backend both start here, so a switch means the same in both.
    /// </summary>
    internal static DevServerHost PrepareHost(CommandLine line, TextWriter output)
    {
        // Comes first because the cipher, loss and routing settings are process-wide and should be
        // in place before any service is built. A bad key thus fails before a service exists.
        ApplyProcessSettings(line);
        if (line.Has("verbose"))
        {
            DLog.RegisterLog(new LoggerConsole());
        }

        // The servers run with the Local configuration, where the probe uses Client. It is a
        // process-wide value, so the two modes do not mix in one process.
        Params.Instance.Config = Params.FConfig.Local;
        return BuildHost(line, output);
    }

    /// <summary>Every service the switches ask for, ready to run.</summary>
    internal static DevServerHost BuildHost(CommandLine line, TextWriter output)
    {
        // The game server starts on a worker while the others start, and both write their lines.
        output = TextWriter.Synchronized(output);
        // The host and the services added below share the synchronized writer, so their lines do
        // not cut into each other. Passing the caller's writer to one of them would lose that.
        var host = new DevServerHost(output);
        // With --verbose the game server gets no trace writer, as PrepareHost has then registered
        // the framework's console logger.
        host.Add(new GameServer(GameServerOptionsFrom(line), trace: line.Has("verbose") ? null : output));
        (_, HttpService http) = PlexwireServices.AddTo(host, line, output);
        // The result is null when no file server was added, and CdnRoot then keeps the value it
        // had.
        DevServer.Files.FileServer? files = DevServer.Files.FileServices.AddTo(host, line, output);
        if (files is not null)
        {
            // The addresses handed out follow the port the file server really bound.
            http.Settings.CdnRoot = () => files.CdnUrl;
        }

        DevServer.Notices.NoticeScenario.Apply(line);
        return host;
    }

    /// <summary>
    /// Without a folder the result is null, which the usage text describes as the built-in town. A
    /// missing or unreadable folder is rethrown as FormatException, so Main reports it like any
    /// other bad switch value and not as a crash.
    /// </summary>
    private static DevServer.Game.Town.TownContent? TownFrom(string? folder)
    {
        try
        {
            return folder is null ? null : DevServer.Game.Town.TownContent.FromDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException("--town: " + e.Message, e);
        }
    }

    /// <summary>
    /// Translates the switches into game server options, each with the value used when its switch
    /// is absent. Values outside their range or set of names throw FormatException.
    /// </summary>
    internal static GameServerOptions GameServerOptionsFrom(CommandLine line)
    {
        // Null, when the switch is absent, admits any non-empty token, while a list admits only
        // its entries. Splitting trims entries and drops empty ones, so "a, b,," gives "a" and
        // "b".
        string? tokens = line.Text("tokens");
        // Kept as typed for the error message; the match below uses the lower-case form, so "UDP"
        // selects UDPLossy.
        string killLink = line.Text("kill-link") ?? "tcp";
        // Gateway is also turned on by the mere presence of --handshake-code, whatever its number,
        // because a refusal code has no meaning without the gateway handshake.
        return new GameServerOptions
        {
            Port = line.Int("port", 7001, 0, 65535),
            Tokens = tokens?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            RefuseAuth = line.Has("refuse-auth"),
            RefuseSecondary = line.Has("refuse-secondary"),
            AnswerSecondaryOnTcp = line.Has("answer-secondary-tcp"),
            RefuseReconnect = line.Has("refuse-reconnect"),
            NoGrantKcp = line.Has("no-grant-kcp"),
            NoGrantUdp = line.Has("no-grant-udp"),
            Gateway = line.Has("gateway") || line.Text("handshake-code") is not null,
            HandshakeCode = line.Int("handshake-code", 0, 0, 65535),
            DisablePing = line.Has("disable-ping"),
            KillAfterSeconds = line.Double("kill-after", 0, 0, 86400),
            KillLink = killLink.ToLowerInvariant() switch
            {
                "tcp" => NetworkType.TCP,
                "kcp" => NetworkType.KCP,
                "udp" => NetworkType.UDPLossy,
                _ => throw new FormatException("--kill-link takes tcp, kcp or udp, not \"" + killLink + "\"."),
            },
            ReconnectWindowMs = line.Int("reconnect-window", 0, 0, int.MaxValue),
            Relay = !line.Has("no-relay"),
            Lockstep = DevServer.Game.Lockstep.LockstepOptions.From(line),
            Town = TownFrom(line.Text("town")),
            MaxUnauthenticatedPerAddress = line.Int("max-unauthenticated-per-address", 32, 1, 65535),
            MaxUnauthenticated = line.Int("max-unauthenticated", 256, 1, 65535),
        };
    }

    /// <summary>
    /// --server wins over --port, which is read only when no server is named. The port starts at 1
    /// here, while the game server also takes 0 for a free port, because a client needs a real port
    /// to connect to. The stay is at least 1 second.
    /// </summary>
    private static ProbeOptions ProbeOptionsFrom(CommandLine line) => new()
    {
        Server = line.Text("server") ?? "127.0.0.1:" + line.Int("port", 7001, 1, 65535).ToString(CultureInfo.InvariantCulture),
        PlayerId = line.Text("player") ?? "probe",
        Token = line.Text("token") ?? "probe-token",
        Kcp = !line.Has("no-kcp"),
        Udp = !line.Has("no-udp"),
        Gateway = line.Has("gateway"),
        Seconds = line.Double("seconds", 20, 1, 86400),
        LossPercent = line.Double("loss", 0, 0, 100),
        Verbose = line.Has("verbose"),
    };

    // Settings both ends of a link must agree on; the framework keeps them per process.
    private static void ApplyProcessSettings(CommandLine line)
    {
        Params settings = Params.Instance;
        // Hex takes the accepted lengths in bytes: 16, 24 or 32 for the key and 16 for the
        // counter. Either is null when its switch is absent.
        byte[]? key = line.Hex("crypto-key", 16, 24, 32);
        byte[]? iv = line.Hex("crypto-iv", 16);
        // True when exactly one of the two is given. Both or neither pass, so the counter is known
        // to be present wherever the key is.
        if ((key is null) != (iv is null))
        {
            throw new FormatException("--crypto-key and --crypto-iv go together.");
        }

        if (key is not null)
        {
            settings.EnableCrypto = true;
            settings.SecretKey = key;
            settings.SecretIV = iv;
        }

        double loss = line.Double("loss", 0, 0, 100);
        // The loss settings are touched only for a positive percentage; without the switch the
        // framework's own values stand. In probe mode, ProbeClient.Run sets the same two values
        // again from the same switch.
        if (loss > 0)
        {
            settings.EnablePacketLoss = true;
            settings.PacketLossPercent = loss;
        }

        // Dual sending is set together with client/server routing, as the usage text promises for
        // this one switch.
        if (line.Has("dual"))
        {
            settings.RoutingMode = Params.FRouteType.ClientServer;
            settings.EnableDualKcpTcp = true;
        }

    }

    /// <summary>
    /// Printed first by the help, before the texts of the services, and also handed to Switches. It
    /// is plain text tied to nothing else, so defaults and ranges changed in the option builders
    /// have to be changed here by hand.
    /// </summary>
    private const string Usage = """
        DevServer: the local backend of the game (game server on 127.0.0.1), or the network probe.

        Game server (default):
          --port N              TCP and UDP port on 127.0.0.1 (default 7001; 0 picks a free one)
          --tokens a,b          admit only these tokens (default: any non-empty token)
          --refuse-auth         refuse every primary authentication
          --refuse-secondary    refuse every KCP and UDP-lossy link authorisation
          --answer-secondary-tcp  answer KCP and UDP-lossy authorisations on the host's TCP link
          --refuse-reconnect    refuse every reconnect
          --no-grant-kcp        do not grant KCP links
          --no-grant-udp        do not grant UDP-lossy links
          --gateway             expect the gateway handshake ("auth", "head", "time") around the requests
          --handshake-code N    refuse every gateway handshake with code N (implies --gateway)
          --disable-ping        tell clients to switch ping monitoring off
          --kill-after S        close one link of every host S seconds after it joined (once per host)
          --kill-link L         the link to close: tcp (default), kcp or udp
          --reconnect-window MS keep a host that lost its links this long for its reconnect
          --loss P              drop P percent of the datagrams this process sends (KCP resends, lossy loses)
          --dual                client/server routing with dual KCP+TCP sending
          --no-relay            do not send gameplay messages back to the hosts
          --crypto-key HEX --crypto-iv HEX   payload cipher key (16, 24 or 32 bytes) and counter (16 bytes)
          --town DIR            the town's townsfolk and trees from DIR (laid out as content/town; default built in)
          --run-seconds S       stop by itself after S seconds
          --verbose             print the framework's log lines

        Probe (--probe): a console client of the game server.
          --server HOST:PORT    where to connect (default 127.0.0.1:7001, or --port N)
          --player ID --token T player id and token (defaults "probe", "probe-token")
          --no-kcp --no-udp     leave a secondary link out
          --seconds S           how long to stay (default 20)
          --gateway --loss P --dual --crypto-key --crypto-iv --verbose  as above
        """;
}
