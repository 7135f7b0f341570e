using System.Globalization;

namespace EndToEnd.Tests;

/// <summary>
/// The first start of a new player, shared by the tests that read it: a cold run on a fresh writable root (drawn
/// offscreen and photographed where there is a GPU), then a warm run on the same root.
/// </summary>
public sealed class ColdStart : IDisposable
{
    /// <summary>The cold run's length; the start-up and the world's first ring take far fewer frames, so the picture shows the world settled.</summary>
    public const int Frames = 400;

    /// <summary>The picture's size: the world drawn in software is slow, a small frame keeps the run in time.</summary>
    public static readonly string[] Size = ["--width", "640", "--height", "360"];

    private readonly TempFolder m_folder = new();

    public ColdStart()
    {
        Drawn = GpuFactAttribute.Missing.Value is null;
        Screenshot = Path.Combine(m_folder.Path, "first-frame.png");
        var switches = new List<string> { "--stage-log", "--frames", Frames.ToString(CultureInfo.InvariantCulture) };
        switches.AddRange(Drawn ? ["--offscreen", "--screenshot", Screenshot, .. Size] : ["--headless"]);
        using (var cold = AppRun.Start(Data, switches, "--files-log " + Backends.AnyPorts))
        {
            ExitCode = cold.WaitForExit();
            Cold = cold.Lines;
        }
        using var warm = AppRun.Start(Data, ["--headless", "--stage-log", "--until-first-module-frame"], "--files-log " + Backends.AnyPorts);
        WarmExitCode = warm.WaitForExit();
        Warm = warm.Lines;
    }

    public string Data => Path.Combine(m_folder.Path, "data");

    public bool Drawn { get; }

    public string Screenshot { get; }

    public int ExitCode { get; }

    /// <summary>The warm run's exit code; it quits by itself at the module's first frame.</summary>
    public int WarmExitCode { get; }

    public List<string> Cold { get; }

    public List<string> Warm { get; }

    public void Dispose() => m_folder.Dispose();
}
