using DevServer.Hosting;
using Microsoft.AspNetCore.Builder;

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
        m_app = LoopbackWebHost.Start(m_port, Endpoints.Map, out var port);
        Port = port;
        return [$"CDN on {CdnUrl}/ and OSS on {OssUrl}/, serving {Endpoints.CdnRoot}"];
    }

    public void Update()
    {
    }

    public void Stop() => LoopbackWebHost.Stop(ref m_app);

    public void Dispose() => Stop();

    private void Log(string line) => ServiceLog.Write(m_log, "Files", line);
}
