namespace App;

/// <summary>The command line of the game.</summary>
public sealed class AppOptions
{
    public int Frames { get; private set; }

    public string? DataPath { get; private set; }

    public string? PackageRoot { get; private set; }

    public string? Scene { get; private set; }

    public bool Development { get; private set; }

    public string? Demo { get; private set; }

    /// <summary>--stage-log: the start-up stage markers go to the memory and the timer log.</summary>
    public bool StageLog { get; private set; }

    /// <summary>--reload-at N: reload the client once at frame N (0: never).</summary>
    public int ReloadAt { get; private set; }

    /// <summary>--backend: "embedded" (default: the local backend inside this process), "local" (one already running
    /// on this machine's default ports) or a settings file naming the servers.</summary>
    public string Backend { get; private set; } = App.Backend.Embedded;

    /// <summary>--backend-args "...": switches for the embedded backend, as the DevServer takes them.</summary>
    public List<string> BackendArgs { get; } = new();

    /// <summary>--backend-delay S: the embedded backend starts S seconds after the client (to play a backend that is down).</summary>
    public double BackendDelay { get; private set; }

    /// <summary>--auto-press-dialogs S: every S seconds press the first button of the topmost launcher dialog (0: never).</summary>
    public double AutoPressDialogs { get; private set; }

    /// <summary>--until-first-module-frame: quit at the end of the hot-update module's first frame.</summary>
    public bool UntilFirstModuleFrame { get; private set; }

    /// <summary>The options of a command line that parsed without errors.</summary>
    internal static AppOptions From(AppCommandLine line, System.CommandLine.ParseResult parsed)
    {
        var o = new AppOptions
        {
            Frames = parsed.GetValue(line.Frames),
            DataPath = parsed.GetValue(line.Data),
            PackageRoot = parsed.GetValue(line.Package),
            Scene = parsed.GetValue(line.Scene),
            Demo = parsed.GetValue(line.Demo),
            Development = parsed.GetValue(line.Dev),
            StageLog = parsed.GetValue(line.StageLog),
            UntilFirstModuleFrame = parsed.GetValue(line.UntilFirstModuleFrame),
            ReloadAt = parsed.GetValue(line.ReloadAt),
            Backend = parsed.GetValue(line.Backend) ?? App.Backend.Embedded,
            BackendDelay = parsed.GetValue(line.BackendDelay),
            AutoPressDialogs = parsed.GetValue(line.AutoPressDialogs),
        };
        if (parsed.GetValue(line.BackendArgs) is { } backendArgs)
            o.BackendArgs.AddRange(backendArgs.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        return o;
    }
}
