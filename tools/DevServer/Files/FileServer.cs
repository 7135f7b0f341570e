using System.Net;
using DevServer.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace DevServer.Files;

/// <summary>
/// The CDN and OSS file servers on their own Kestrel, loopback only, serving what the content builder publishes.
/// Usable as a DevServer service or in-process by tests (port 0 picks a free one).
/// </summary>
public sealed class FileServer : IDevService, IDisposable
{
    private readonly int m_port;
    private readonly TextWriter? m_log;
    private WebApplication? m_app;

    public FileServer(string cdnRoot, string? ossRoot = null, int port = DefaultPort, TextWriter? log = null)
    {
        m_port = port;
        m_log = log;
        Endpoints = new FileEndpoints(cdnRoot, ossRoot, log is null ? null : Log);
    }

    public const int DefaultPort = 8090;

    public string Name => "Files";

    public FileEndpoints Endpoints { get; }

    public FileFaults Faults => Endpoints.Faults;

    public int Port { get; private set; }

    /// <summary>"http://127.0.0.1:port/cdn".</summary>
    public string CdnUrl => $"http://127.0.0.1:{Port}/{FileEndpoints.Cdn}";

    /// <summary>"http://127.0.0.1:port/oss".</summary>
    public string OssUrl => $"http://127.0.0.1:{Port}/{FileEndpoints.Oss}";

    public IReadOnlyList<string> Start()
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(options => options.Listen(IPAddress.Loopback, m_port));
        var app = builder.Build();
        Endpoints.Map(app);
        app.StartAsync().GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
        m_app = app;
        return [$"CDN on {CdnUrl}/ and OSS on {OssUrl}/, serving {Endpoints.CdnRoot}"];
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

    public void Dispose() => Stop();

    private void Log(string line)
    {
        var log = m_log;
        if (log is null)
            return;
        lock (log)
            log.WriteLine("Files: " + line);
    }
}
