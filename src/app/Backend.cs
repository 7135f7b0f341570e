using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using DevServer.Hosting;

namespace App;

/// <summary>
/// The servers the client talks to. By default the whole local backend runs inside this process on 127.0.0.1 and
/// serves the content the build published, so one command plays the game on one machine. It starts with the app
/// and stops with it, in an assembly load context of its own (see <see cref="IsolatedDevServer"/>).
/// </summary>
public sealed class Backend : IDisposable
{
    public const string Embedded = "embedded";
    public const string Local = "local";

    // The embedded backend's port switches: the stream gate, the HTTP services, the file servers, the game server.
    private static readonly string[] PortSwitches = ["--gate-port", "--http-port", "--files-port", "--port"];

    // In a load context of its own: the game server's framework statics never meet the client's.
    private IsolatedDevServer? m_server;
    private Thread? m_delayed;
    private volatile bool m_disposed;

    private Backend()
    {
    }

    /// <summary>
    /// <see cref="Start"/> on another thread, so the engine loads its first scenes while the servers come up; the
    /// client's first read of an address waits for it. <see cref="Task{T}.Result"/> is the backend, or null (with
    /// the reason printed) when it could not start.
    /// </summary>
    public static Task<Backend?> StartInBackground(AppOptions options, TextWriter log)
    {
        var starting = Task.Run(() => Start(options, log));
        Client.BackendEndpoints.UseWhenStarted(starting);
        return starting;
    }

    /// <summary>Chooses and starts the backend and points the client at it; null (with the reason printed) when it can't.</summary>
    public static Backend? Start(AppOptions options, TextWriter log)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(log);
        var backend = new Backend();
        try
        {
            switch (options.Backend)
            {
                case Embedded:
                    backend.StartEmbedded(options, log);
                    break;
                case Local:
                    // A DevServer started by hand on its default ports: the built-in addresses name it.
                    Client.BackendEndpoints.Use(null, null, null);
                    log.WriteLine("backend: the one running on this machine (built-in addresses)");
                    break;
                default:
                    UseSettingsFile(options.Backend, log);
                    break;
            }
            return backend;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or TimeoutException or IOException or JsonException
                                      or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Quillmoor: backend: " + e.Message);
            backend.Dispose();
            return null;
        }
    }

    private void StartEmbedded(AppOptions options, TextWriter log)
    {
        // The embedded backend is this process's own: it never takes the default ports, where another checkout's
        // DevServer (or any other program) may listen. Every port not given is one the system picks.
        var args = new List<string>(options.BackendArgs);
        if (options.BackendDelay > 0)
        {
            // Started later, so the client needs the addresses now: ports not given are picked free now and kept.
            var picked = FreePorts(PortSwitches.Count(s => args.IndexOf(s) < 0));
            var next = 0;
            foreach (var name in PortSwitches.Where(s => args.IndexOf(s) < 0))
                args.AddRange([name, Text(picked[next++])]);
            int gate = Port(args, "--gate-port"), http = Port(args, "--http-port"), files = Port(args, "--files-port"), game = Port(args, "--port");
            if (gate == 0 || http == 0 || files == 0 || game == 0)
                throw new FormatException("--backend-delay needs fixed ports for the embedded backend (no port 0).");
            UseEmbeddedAddresses(http, "http://127.0.0.1:" + Text(files) + "/cdn", "http://127.0.0.1:" + Text(files) + "/oss");
            Client.BackendEndpoints.GameServer = "127.0.0.1:" + Text(game);
            log.WriteLine("backend: embedded, starting in " + options.BackendDelay.ToString(CultureInfo.InvariantCulture) + " s on http port "
                          + Text(http) + ", gate " + Text(gate) + ", files " + Text(files) + ", game " + Text(game));
            var delay = TimeSpan.FromSeconds(options.BackendDelay);
            m_delayed = new Thread(() =>
            {
                Thread.Sleep(delay);
                if (m_disposed)
                    return;
                try
                {
                    m_server = IsolatedDevServer.Start(args, log);
                    log.WriteLine("backend: embedded backend up");
                }
                catch (Exception e) when (e is FormatException or InvalidOperationException or TimeoutException)
                {
                    Console.Error.WriteLine("Quillmoor: backend: " + e.Message);
                }
            })
            { IsBackground = true, Name = "Delayed backend start" };
            m_delayed.Start();
            return;
        }

        foreach (var name in PortSwitches)
        {
            if (args.IndexOf(name) < 0)
                args.AddRange([name, "0"]);
        }
        // A backend that cannot start is reported as such; a DevServer already running here is used only when
        // asked for (--backend local).
        m_server = IsolatedDevServer.Start(args, log);
        if (!m_server.ServesFiles)
            log.WriteLine("backend: warning: nothing published to serve (build the app, or set QUILLMOOR_PUBLISHED); the update will fail");
        var port = new Uri(m_server.HttpUrl).Port;
        UseEmbeddedAddresses(port, m_server.CdnUrl, m_server.OssUrl);
        Client.BackendEndpoints.GameServer = "127.0.0.1:" + Text(m_server.GamePort);
        WarmUp(m_server.HttpUrl + DevServer.Echo.EchoEndpoints.HttpPath, m_server.ServesFiles ? m_server.CdnUrl + "/release-global-login.bytes" : null);
        log.WriteLine("backend: embedded on " + m_server.HttpUrl + ", gate tcp://127.0.0.1:" + Text(m_server.GatePort)
                      + (m_server.ServesFiles ? ", files " + m_server.CdnUrl : string.Empty) + ", game server 127.0.0.1:" + Text(m_server.GamePort));
    }

    /// <summary>
    /// Ports free on loopback right now, each for TCP and UDP alike (the game server takes both under one number),
    /// for a backend that binds them a little later.
    /// </summary>
    private static List<int> FreePorts(int count)
    {
        var ports = new List<int>();
        var held = new List<Socket>();
        try
        {
            while (ports.Count < count)
            {
                var tcp = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                held.Add(tcp);
                tcp.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                var port = ((IPEndPoint)tcp.LocalEndPoint!).Port;
                var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                held.Add(udp);
                try
                {
                    udp.Bind(new IPEndPoint(IPAddress.Loopback, port));
                    ports.Add(port);
                }
                catch (SocketException)
                {
                    // Taken for UDP: held until the end, so the next try gets another number.
                }
            }
        }
        finally
        {
            foreach (var socket in held)
                socket.Dispose();
        }
        return ports;
    }

    // The embedded servers start cold, unlike a backend that has been running: one request, off the main thread
    // while the engine starts, makes their first answer (and this process's first HTTP request) as quick as later ones.
    private static void WarmUp(string echoUrl, string? fileUrl) => _ = Task.Run(async () =>
    {
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            using var body = new ByteArrayContent([0]);
            using (await http.PostAsync(new Uri(echoUrl), body).ConfigureAwait(false))
            {
            }
            if (fileUrl is not null)
            {
                using (await http.GetAsync(new Uri(fileUrl)).ConfigureAwait(false))
                {
                }
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // Only a warm-up: the client's own requests report their failures.
        }
    });

    private static void UseEmbeddedAddresses(int httpPort, string cdn, string oss) =>
        Client.BackendEndpoints.Use("http://127.0.0.1:" + Text(httpPort) + DevServer.Login.LoginEndpoint.Path, cdn, oss);

    /// <summary>A JSON file {"login": URL, "cdn": URL, "oss": URL, "game": "HOST:PORT"} naming servers elsewhere; a missing key keeps the built-in one.</summary>
    private static void UseSettingsFile(string path, TextWriter log)
    {
        if (!File.Exists(path))
            throw new FormatException("--backend takes \"embedded\", \"local\" or a settings file; there is no file \"" + path + "\".");
        using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new FormatException("The backend settings \"" + path + "\" are not a JSON object.");
        string? Url(string key)
        {
            if (!doc.RootElement.TryGetProperty(key, out var value))
                return null;
            var text = value.ValueKind == JsonValueKind.String ? value.GetString() : null;
            if (text is null || !Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new FormatException("The backend settings \"" + path + "\": \"" + key + "\" is not an http or https address.");
            return text;
        }
        Client.BackendEndpoints.Use(Url("login"), Url("cdn"), Url("oss"));
        if (doc.RootElement.TryGetProperty("game", out var game))
        {
            // The game server is no web address: "HOST:PORT".
            var text = game.ValueKind == JsonValueKind.String ? game.GetString() : null;
            if (text is null || !IPEndPoint.TryParse(text, out var at) || at.Port == 0)
                throw new FormatException("The backend settings \"" + path + "\": \"game\" is not a HOST:PORT address.");
            Client.BackendEndpoints.GameServer = text;
        }
        log.WriteLine("backend: servers named in " + path);
    }

    private static int Port(List<string> args, string name)
    {
        var i = args.IndexOf(name);
        if (i < 0 || i + 1 >= args.Count || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > 65535)
            throw new FormatException(name + " needs a port number.");
        return port;
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    public void Dispose()
    {
        m_disposed = true;
        m_server?.Dispose();
        m_server = null;
    }
}
