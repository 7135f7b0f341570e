using DevServer.Echo;
using DevServer.Hosting;
using DevServer.Login;
using DevServer.Version;
using Microsoft.AspNetCore.Builder;

namespace DevServer.Plexwire;

/// <summary>
/// The HTTP side of the backend on Kestrel, loopback only: gate login, the version service ("vms", "waymark"), the
/// HTTP echo and the WebSocket echo. Requests are served on Kestrel's own threads.
/// </summary>
public sealed class HttpService : IDevService
{
    private readonly BackendSettings m_settings;
    private readonly TextWriter? m_log;
    private WebApplication? m_app;

    public HttpService(BackendSettings settings, TokenStore tokens, TextWriter? log = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        m_settings = settings;
        m_log = log;
        Login = new LoginEndpoint(settings, tokens, Log);
        Version = new VersionEndpoints(settings, Log);
        Echo = new EchoEndpoints(settings, Log);
    }

    public string Name => "Http";

    public BackendSettings Settings => m_settings;

    public LoginEndpoint Login { get; }

    public VersionEndpoints Version { get; }

    public EchoEndpoints Echo { get; }

    public int Port { get; private set; }

    /// <summary>"http://127.0.0.1:port/".</summary>
    public string BaseUrl => $"http://{m_settings.Host}:{Port}/";

    public IReadOnlyList<string> Start()
    {
        m_app = LoopbackWebHost.Start(m_settings.HttpPort, Map, out var port, m_settings.MaxRequestBody);
        Port = port;
        // Answers that name this service (notice addresses) use the port really bound, a picked one too.
        m_settings.HttpPort = Port;
        return
        [
            $"gate login on {BaseUrl.TrimEnd('/')}{LoginEndpoint.Path}",
            $"version service on {BaseUrl}vms and {BaseUrl}waymark",
            $"echo on {BaseUrl.TrimEnd('/')}{EchoEndpoints.HttpPath}, WebSocket echo on ws://{m_settings.Host}:{Port}{EchoEndpoints.WebSocketPath}",
        ];
    }

    public void Update()
    {
    }

    public void Stop() => LoopbackWebHost.Stop(ref m_app);

    private void Map(WebApplication app)
    {
        app.UseWebSockets();
        Login.Map(app);
        Version.Map(app);
        Echo.Map(app);
        new DevServer.Notices.NoticeEndpoints(Log).Map(app);
    }

    private void Log(string line) => ServiceLog.Write(m_log, "Http", line);
}
