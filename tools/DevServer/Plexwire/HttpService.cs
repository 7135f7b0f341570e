using System.Net;
using DevServer.Echo;
using DevServer.Hosting;
using DevServer.Login;
using DevServer.Version;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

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

    public LoginEndpoint Login { get; }

    public VersionEndpoints Version { get; }

    public EchoEndpoints Echo { get; }

    public int Port { get; private set; }

    /// <summary>"http://127.0.0.1:port/".</summary>
    public string BaseUrl => $"http://{m_settings.Host}:{Port}/";

    public IReadOnlyList<string> Start()
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(options =>
        {
            options.Listen(IPAddress.Loopback, m_settings.HttpPort);
            options.Limits.MaxRequestBodySize = m_settings.MaxRequestBody;
        });
        var app = builder.Build();
        app.UseWebSockets();
        Login.Map(app);
        Version.Map(app);
        Echo.Map(app);
        new DevServer.Notices.NoticeEndpoints(Log).Map(app);
        app.StartAsync().GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
        // Answers that name this service (notice addresses) use the port really bound, a picked one too.
        m_settings.HttpPort = Port;
        m_app = app;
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

    public void Stop()
    {
        var app = m_app;
        m_app = null;
        if (app is null)
            return;
        app.StopAsync().GetAwaiter().GetResult();
        ((IAsyncDisposable)app).DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private void Log(string line)
    {
        var log = m_log;
        if (log is null)
            return;
        lock (log)
            log.WriteLine("Http: " + line);
    }
}
