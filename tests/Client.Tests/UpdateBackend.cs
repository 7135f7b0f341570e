/*
 * Publishes test content with one tool and serves it with another, both run as child dotnet
 * processes. The constructor does everything in order: find the repository, pick ports, build the
 * tools if needed, publish, start the server and wait until it answers. When it returns, the
 * addresses, ports and key can be used at once. Output from the server is collected on background
 * threads for failure messages, and Dispose ends the server process.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace Client.Tests;

/// <summary>
/// The real backend for update tests, as separate processes on loopback: "ContentBuilder publish" writes the
/// versions into a folder, the DevServer serves it (file servers, stream gate with its version answer) on free
/// ports. The tools are built first when their sources are newer than their builds.
/// </summary>
public sealed class UpdateBackend : IDisposable
{
    private readonly Process m_server;
    /// <summary>
    /// Filled by the server's output callbacks on other threads, so each access takes the lock on
    /// this list.
    /// </summary>
    private readonly List<string> m_output = new();

    public UpdateBackend(string root, int patchSize = 1_500_000, params string[] serverArgs)
    {
        RepoRoot = FindRepoRoot();
        // The ports must be known before publishing, because the gate and file addresses are
        // passed to the publish step as well as to the server.
        var ports = FreePorts(4);
        (GatePort, FilesPort, HttpPort) = (ports[0], ports[1], ports[2]);
        var gamePort = ports[3];
        Published = Path.Combine(root, "published");
        var builder = EnsureBuilt("tools/ContentBuilder", "ContentBuilder");
        var server = EnsureBuilt("tools/DevServer", "DevServer");
        Run(builder, "publish", "--out", Published, "--gate", GateUrl, "--cdn-url", CdnUrl, "--oss-url", $"http://127.0.0.1:{FilesPort}/oss",
            "--patch-size", patchSize.ToString(CultureInfo.InvariantCulture), "--quiet");
        // The server gets the cdn folder below the publish root, so this can only run after the
        // publish step has filled it.
        m_server = Start(server, ["--files", Path.Combine(Published, "cdn"), "--files-port", Port(FilesPort), "--gate-port", Port(GatePort),
            "--http-port", Port(HttpPort), "--port", Port(gamePort), .. serverArgs]);
        WaitUntilServing();
        // The key is read from the settings file beside the server's build, so the client side of
        // a test uses the same key as the running server.
        PayloadKey = Convert.FromBase64String(JsonDocument.Parse(File.ReadAllText(Path.Combine(Path.GetDirectoryName(server)!, "devserver.json")))
            .RootElement.GetProperty("PayloadKey").GetString()!);
    }

    public string RepoRoot { get; }

    public string Published { get; }

    public int GatePort { get; }

    public int FilesPort { get; }

    public int HttpPort { get; }

    public string GateUrl => "tcp://127.0.0.1:" + Port(GatePort);

    public string CdnUrl => $"http://127.0.0.1:{FilesPort}/cdn";

    public byte[] PayloadKey { get; }

    public IReadOnlyList<string> Output
    {
        get
        {
            lock (m_output)
                return m_output.ToList();
        }
    }

    /// <summary>The published manifest of engine resources: name → "resource/name#size#md5".</summary>
    public Dictionary<string, string> Manifest(string folder) =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(Published, folder, "res_linux.json")))!;

    /// <summary>
    /// Kills the server only if it still runs and waits up to ten seconds for its exit before
    /// releasing the handle.
    /// </summary>
    public void Dispose()
    {
        try
        {
            if (!m_server.HasExited)
            {
                m_server.Kill();
                m_server.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        m_server.Dispose();
    }

    private static string Port(int port) => port.ToString(CultureInfo.InvariantCulture);

    // All held until every one is taken: a port let go at once can come back from the next ask.
    private static int[] FreePorts(int count)
    {
        // Port 0 lets the system choose a free port; the real number can be read from
        // LocalEndpoint only after Start.
        var listeners = Enumerable.Range(0, count).Select(_ => new TcpListener(IPAddress.Loopback, 0)).ToArray();
        try
        {
            foreach (var l in listeners)
                l.Start();
            return listeners.Select(l => ((IPEndPoint)l.LocalEndpoint).Port).ToArray();
        }
        finally
        {
            foreach (var l in listeners)
                l.Stop();
        }
    }

    private static string FindRepoRoot()
    {
        // Walks up from the test's output folder and stops at the first folder that holds the
        // solution file; the root's parent is null, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quillmoor.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("The repository root (Quillmoor.slnx) is not above " + AppContext.BaseDirectory);
    }

    // The tool's build, built again when a source is newer.
    private string EnsureBuilt(string project, string name)
    {
        var folder = Path.Combine(RepoRoot, project);
        var dll = Path.Combine(folder, "bin", "Debug", "net10.0", name + ".dll");
        // Files under bin and obj are left out because a build writes them itself, and one written
        // after the dll would make the tool look outdated on each run.
        var newest = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "bin" + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                && !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .Max(File.GetLastWriteTimeUtc);
        if (!File.Exists(dll) || File.GetLastWriteTimeUtc(dll) < newest)
            RunDotnet(["build", Path.Combine(folder, name + ".csproj"), "-nologo", "-v", "q"], TimeSpan.FromMinutes(5));
        return dll;
    }

    private static void Run(string dll, params string[] args) => RunDotnet([dll, .. args], TimeSpan.FromMinutes(2));

    /// <summary>
    /// Runs a dotnet command to its end. A timeout kills the whole process tree, since a build may
    /// start children, and a non-zero exit code throws with the collected output.
    /// </summary>
    private static void RunDotnet(string[] args, TimeSpan limit)
    {
        using var process = new Process { StartInfo = StartInfo(args) };
        var output = new List<string>();
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.Add(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("dotnet " + string.Join(' ', args) + " did not finish.");
        }
        // The timed wait can return before the last output events have arrived; this overload also
        // waits for the redirected streams to end, so the error text below is complete.
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException("dotnet " + string.Join(' ', args) + " failed:\n" + string.Join('\n', output));
    }

    private Process Start(string dll, params string[] args)
    {
        var process = new Process { StartInfo = StartInfo([dll, .. args]) };
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (m_output) m_output.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (m_output) m_output.Add(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static ProcessStartInfo StartInfo(string[] args)
    {
        // The dotnet command line sets DOTNET_HOST_PATH for its children, so the tools run on the
        // same host as the tests; otherwise dotnet is looked up on the path.
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // ArgumentList escapes each argument by itself, so paths with spaces stay whole.
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        return info;
    }

    /// <summary>
    /// Polls for up to 60 seconds until the gate port accepts a connection and the file server
    /// returns versions.json. Both are needed, as the two listen on separate ports.
    /// </summary>
    private void WaitUntilServing()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            // A server that has ended will not answer any more, so its output is reported at once
            // instead of after the full minute.
            if (m_server.HasExited)
                throw new InvalidOperationException("The DevServer stopped:\n" + string.Join('\n', Output));
            try
            {
                using (var probe = new TcpClient())
                    probe.Connect(IPAddress.Loopback, GatePort);
                // GetResult rethrows the original exception and not an AggregateException, which
                // lets the filter below recognise a refused connection or the two-second timeout
                // and try again.
                using var answer = http.GetAsync(CdnUrl + "/versions.json").GetAwaiter().GetResult();
                if (answer.IsSuccessStatusCode)
                    return;
            }
            catch (Exception e) when (e is SocketException or HttpRequestException or TaskCanceledException)
            {
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException("The DevServer did not start serving:\n" + string.Join('\n', Output));
    }
}
