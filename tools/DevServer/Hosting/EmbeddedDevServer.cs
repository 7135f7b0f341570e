using DevServer.Files;
using DevServer.Gate;
using DevServer.Plexwire;

namespace DevServer.Hosting;

/// <summary>
/// The whole local backend inside another process (the game's own, for one-command play and the end-to-end tests):
/// the same services and switches as the command line, pumped on a background thread until disposed.
/// </summary>
public sealed class EmbeddedDevServer : IDisposable
{
    private readonly CancellationTokenSource m_cancel = new();
    private readonly Thread m_thread;
    private readonly DevServerHost m_host;
    private int m_exitCode = -1;

    private EmbeddedDevServer(DevServerHost host)
    {
        m_host = host;
        m_thread = new Thread(Pump) { IsBackground = true, Name = "Embedded DevServer" };
    }

    /// <summary>The stream gate's port (the login answer's Waymark names it).</summary>
    public int GatePort { get; private set; }

    /// <summary>The game server's TCP and UDP port.</summary>
    public int GamePort { get; private set; }

    /// <summary>Login, version and notice HTTP service root, "http://127.0.0.1:PORT".</summary>
    public string HttpUrl { get; private set; } = string.Empty;

    /// <summary>The file servers' CDN and OSS roots; empty when nothing was published to serve.</summary>
    public string CdnUrl { get; private set; } = string.Empty;

    public string OssUrl { get; private set; } = string.Empty;

    public bool ServesFiles => CdnUrl.Length > 0;

    /// <summary>Starts every service the switches ask for and returns once they listen; throws when one can't start.</summary>
    public static EmbeddedDevServer Start(IReadOnlyList<string> args, TextWriter output, TimeSpan? startTimeout = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        var line = CommandLine.Parse(args, Program.s_flags, Program.s_valued);
        var server = new EmbeddedDevServer(Program.PrepareHost(line, output));
        server.Run(startTimeout ?? TimeSpan.FromSeconds(30));
        return server;
    }

    private void Run(TimeSpan startTimeout)
    {
        using var ready = new ManualResetEventSlim();
        m_readySignal = ready;
        m_thread.Start();
        // Run sets the signal when every service listens, and again when it gives up, so this never waits for nothing.
        if (!ready.Wait(startTimeout))
            throw new TimeoutException("The embedded backend did not start within " + startTimeout.TotalSeconds + " s.");
        m_readySignal = null;
        if (m_exitCode >= 0)
            throw new InvalidOperationException("The embedded backend could not start (see the lines above).");
        foreach (var service in m_host.Services)
        {
            switch (service)
            {
                case DevServer.Game.GameServer game:
                    GamePort = game.Port;
                    break;
                case GateServer gate:
                    GatePort = gate.Port;
                    break;
                case HttpService http:
                    HttpUrl = http.BaseUrl.TrimEnd('/');
                    break;
                case FileServer files:
                    CdnUrl = files.CdnUrl;
                    OssUrl = files.OssUrl;
                    break;
            }
        }
    }

    private volatile ManualResetEventSlim? m_readySignal;

    private void Pump()
    {
        int code = m_host.Run(m_cancel.Token, ready: () => m_readySignal?.Set());
        m_exitCode = code;
        m_readySignal?.Set();
    }

    public void Dispose()
    {
        m_cancel.Cancel();
        m_thread.Join(TimeSpan.FromSeconds(10));
        m_cancel.Dispose();
    }
}
