using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>
/// One run of the app as a child process, its console collected line by line. Waits are on lines, never on
/// fixed sleeps; a run that is still going when it is disposed is killed.
/// </summary>
internal sealed class AppRun : IDisposable
{
    /// <summary>How long a wait for a line may take on a loaded machine.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    public const string StartGameLine = "Client.GameEntry.StartGame: ";
    public const string FirstFrameLine = "Client.GameEntry: first frame of ";
    public const string QuitGameLine = "Client.GameEntry.QuitGame after ";

    private readonly Process m_process;
    private readonly List<string> m_lines = new();
    private readonly object m_gate = new();

    private AppRun(Process process) => m_process = process;

    /// <summary>Starts the app with a writable root of <paramref name="data"/>, the given switches and the backend switches.</summary>
    public static AppRun Start(string data, IEnumerable<string> switches, string backendArgs) => Start(data, switches, backendArgs, []);

    /// <summary>The same, started through <paramref name="launcher"/> (a program and its arguments, such as xvfb-run -a).</summary>
    public static AppRun Start(string data, IEnumerable<string> switches, string backendArgs, IReadOnlyList<string> launcher,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo(launcher.Count > 0 ? launcher[0] : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(AppPaths.AppDll)!,
        };
        if (launcher.Count > 0)
        {
            foreach (var a in launcher.Skip(1))
                info.ArgumentList.Add(a);
            info.ArgumentList.Add("dotnet");
        }
        info.ArgumentList.Add(AppPaths.AppDll);
        info.ArgumentList.Add("--data");
        info.ArgumentList.Add(data);
        foreach (var s in switches)
            info.ArgumentList.Add(s);
        info.ArgumentList.Add("--backend-args");
        info.ArgumentList.Add(backendArgs);
        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            info.Environment[name] = value;
        var run = new AppRun(new Process { StartInfo = info });
        run.m_process.OutputDataReceived += (_, e) => run.Add(e.Data);
        run.m_process.ErrorDataReceived += (_, e) => run.Add(e.Data);
        run.m_process.Start();
        run.m_process.BeginOutputReadLine();
        run.m_process.BeginErrorReadLine();
        return run;
    }

    public int ProcessId => m_process.Id;

    public bool HasExited => m_process.HasExited;

    public List<string> Lines
    {
        get
        {
            lock (m_gate)
                return m_lines.ToList();
        }
    }

    public int Count(string text) => Lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Waits until <paramref name="text"/> has appeared <paramref name="times"/> times; fails with the last lines when it doesn't.</summary>
    public void WaitFor(string text, int times = 1) =>
        WaitUntil(lines => lines.Count(l => l.Contains(text, StringComparison.Ordinal)) >= times, $"\"{text}\" x{times}");

    public void WaitUntil(Func<List<string>, bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            lock (m_gate)
            {
                if (done(m_lines))
                    return;
                if (clock.Elapsed <= Patience && !m_process.HasExited)
                {
                    Monitor.Wait(m_gate, 200);
                    continue;
                }
            }
            // Ended or timed out. The last lines may come with the exit: wait for the output's end outside the
            // lock (the readers take it), then look once more.
            var ended = m_process.HasExited;
            if (ended)
                m_process.WaitForExit();
            lock (m_gate)
            {
                if (done(m_lines))
                    return;
            }
            Assert.Fail($"The app {(ended ? "ended" : "timed out")} before {what}. Last lines:\n{Tail()}");
        }
    }

    /// <summary>Waits for the run to end by itself (a run with --frames).</summary>
    public int WaitForExit()
    {
        if (!m_process.WaitForExit(Patience))
        {
            Kill();
            Assert.Fail("The app did not end in time. Last lines:\n" + Tail());
        }
        m_process.WaitForExit();
        return m_process.ExitCode;
    }

    public string Tail(int count = 40)
    {
        lock (m_gate)
            return string.Join('\n', m_lines.Where(l => !l.StartsWith("   at ", StringComparison.Ordinal)).TakeLast(count));
    }

    private void Add(string? line)
    {
        if (line is null)
            return;
        lock (m_gate)
        {
            m_lines.Add(line);
            Monitor.PulseAll(m_gate);
        }
    }

    private void Kill()
    {
        try
        {
            if (!m_process.HasExited)
                m_process.Kill(entireProcessTree: true);
            m_process.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }

    public void Dispose()
    {
        Kill();
        m_process.Dispose();
    }
}
