using System.Globalization;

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

    public List<string> Rest { get; } = new();

    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            switch (a)
            {
                case "--frames":
                    o.Frames = Whole(args, ref i, a);
                    break;
                case "--data":
                    o.DataPath = SwitchReader.Value(args, ref i, a);
                    break;
                case "--package":
                    o.PackageRoot = SwitchReader.Value(args, ref i, a);
                    break;
                case "--scene":
                    o.Scene = SwitchReader.Value(args, ref i, a);
                    break;
                case "--demo":
                    o.Demo = SwitchReader.Value(args, ref i, a);
                    break;
                case "--dev":
                    o.Development = true;
                    break;
                case "--stage-log":
                    o.StageLog = true;
                    break;
                case "--until-first-module-frame":
                    o.UntilFirstModuleFrame = true;
                    break;
                case "--reload-at":
                    o.ReloadAt = Whole(args, ref i, a);
                    break;
                case "--backend":
                    o.Backend = SwitchReader.Value(args, ref i, a);
                    break;
                case "--backend-args":
                    o.BackendArgs.AddRange(SwitchReader.Value(args, ref i, a).Split(' ', StringSplitOptions.RemoveEmptyEntries));
                    break;
                case "--backend-delay":
                    o.BackendDelay = Seconds(args, ref i, a);
                    break;
                case "--auto-press-dialogs":
                    o.AutoPressDialogs = Seconds(args, ref i, a);
                    if (!(o.AutoPressDialogs >= 0) || double.IsInfinity(o.AutoPressDialogs))
                        throw new ArgumentException("--auto-press-dialogs needs a number of seconds (0 or more).");
                    break;
                default:
                    o.Rest.Add(a);
                    break;
            }
        }
        return o;
    }

    private static int Whole(IReadOnlyList<string> args, ref int i, string name) =>
        int.Parse(SwitchReader.Value(args, ref i, name), NumberStyles.None, CultureInfo.InvariantCulture);

    private static double Seconds(IReadOnlyList<string> args, ref int i, string name) =>
        double.Parse(SwitchReader.Value(args, ref i, name), NumberStyles.Float, CultureInfo.InvariantCulture);
}
