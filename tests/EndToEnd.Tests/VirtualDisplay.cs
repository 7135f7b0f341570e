using System.Diagnostics;
using System.Globalization;

namespace EndToEnd.Tests;

/// <summary>
/// A virtual X server of its own on a display number it picks itself, and xdotool driving it: keys and clicks go
/// to the window that has the focus, as a player's would.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    public static readonly string? Xvfb = OnPath("Xvfb");
    public static readonly string? Xdotool = OnPath("xdotool");

    private readonly Process m_server;

    private VirtualDisplay(Process server, string name)
    {
        m_server = server;
        Name = name;
    }

    /// <summary>":N", for the DISPLAY of programs started on it.</summary>
    public string Name { get; }

    public static VirtualDisplay Start(int width, int height)
    {
        var info = new ProcessStartInfo(Xvfb ?? throw new InvalidOperationException("Xvfb is not installed."))
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // -displayfd: the server takes the first free display and writes its number on standard output.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" })
            info.ArgumentList.Add(a);
        var server = Process.Start(info)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync().WaitAsync(AppRun.Patience).GetAwaiter().GetResult();
        if (!int.TryParse(line, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
        {
            server.Kill();
            throw new InvalidOperationException("Xvfb did not say which display it took: '" + line + "'.");
        }
        return new VirtualDisplay(server, ":" + number.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Runs xdotool with the arguments on this display; its output.</summary>
    public string Do(params string[] args)
    {
        var info = new ProcessStartInfo(Xdotool ?? throw new InvalidOperationException("xdotool is not installed."))
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.Environment["DISPLAY"] = Name;
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(AppRun.Patience))
        {
            p.Kill();
            Assert.Fail("xdotool " + string.Join(' ', args) + " did not end.");
        }
        Assert.True(p.ExitCode == 0, "xdotool " + string.Join(' ', args) + " failed: " + errors.Result);
        return output.Result;
    }

    public void Dispose()
    {
        try
        {
            if (!m_server.HasExited)
                m_server.Kill();
            m_server.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        m_server.Dispose();
    }

    private static string? OnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            var path = Path.Combine(dir, program);
            if (File.Exists(path))
                return path;
        }
        return null;
    }
}
