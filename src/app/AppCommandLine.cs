/*
 * Builds the parser for the game's command line and decides whether a start goes on. Field
 * initializers create the option objects through small factories that attach value checks; the
 * constructor then registers them on one root command and adds the rules that need another type or
 * several switches together. Parse runs that command and turns the outcome into null (go on) or an
 * exit code. Code that reads a setting asks the ParseResult with the same option object, so one
 * instance of this class has to serve both the parse and the reads.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace App;

/// <summary>
/// Every switch the game takes, the app's own and those that the host, the hot-update module's world, the notch
/// simulation and the SDK demo read from the same command line, with what each is for. A switch nobody knows, a
/// value that does not fit or a file that is not there stops the start with a message that names the switch.
/// </summary>
internal sealed class AppCommandLine
{
    // The game's own: AppOptions.
    public readonly Option<int> Frames = Whole("--frames", "N", "Run N frames, then quit (0: run until the game quits).", 0);
    /// <summary>
    /// The folder may be missing, since only an existing file at that path is refused; nothing here
    /// creates it.
    /// </summary>
    public readonly Option<string> Data = Folder("--data", "DIR", "The writable data folder: preferences, downloads and GameLogs/ with the run's log file.");
    public readonly Option<string> Package = Folder("--package", "DIR", "The package folder (built-in resources and bundles); by default the one beside the executable.", mustExist: true);
    public readonly Option<string> Scene = Text("--scene", "NAME", "The first scene, instead of the game's own start.");
    /// <summary>
    /// The help text and the check in the root validator both use Demos.Names, so a demo added
    /// there is listed and accepted without a change here.
    /// </summary>
    public readonly Option<string> Demo = Text("--demo", "NAME", "Run a demo instead of the game: " + string.Join(", ", Demos.Names) + ".");
    public readonly Option<bool> Dev = Flag("--dev", "A development build: starts on the development start screen; F5 reloads.");
    public readonly Option<bool> StageLog = Flag("--stage-log", "Write the start-up stage markers to the memory and the timer log.");
    public readonly Option<int> ReloadAt = Whole("--reload-at", "N", "Reload the client once at frame N (0: never).", 0);
    public readonly Option<string> Backend = Text("--backend", "embedded|local|FILE",
        "The servers: \"embedded\" (default: the local backend inside this process), \"local\" (one already running on this machine's default ports) or a settings file naming them.");
    /// <summary>
    /// The whole list travels as one argument, for example "--gate-port 0 --http-port 0", so its
    /// value normally begins with two dashes. That is why Text exempts this name from the
    /// next-switch check.
    /// </summary>
    public readonly Option<string> BackendArgs = Text("--backend-args", "\"...\"", "Switches for the embedded backend, as the DevServer takes them, in one argument.");
    public readonly Option<double> BackendDelay = Seconds("--backend-delay", "Start the embedded backend S seconds after the client (to play a backend that is down).");
    public readonly Option<double> AutoPressDialogs = Seconds("--auto-press-dialogs", "Every S seconds press the first button of the topmost launcher dialog (0: never).");
    public readonly Option<bool> UntilFirstModuleFrame = Flag("--until-first-module-frame", "Quit at the end of the hot-update module's first frame.");

    // The host: HostSwitches.
    public readonly Option<bool> Window = Flag("--window", "Open a window (the default where there is a display).");
    public readonly Option<bool> Offscreen = Flag("--offscreen", "Draw offscreen on the machine's GL, without a window (the default without a display).");
    public readonly Option<bool> Headless = Flag("--headless", "Draw nothing and use no GPU: no textures are loaded, nor the terrain's texture layers, lightmaps and probes.");
    /// <summary>
    /// The default in the description is help text only: Pixels sets no default on the option, so
    /// changing the number here changes no behaviour. The same holds for the height.
    /// </summary>
    public readonly Option<int> Width = Pixels("--width", "The width of the window or the offscreen picture (default 1280).");
    public readonly Option<int> Height = Pixels("--height", "The height of the window or the offscreen picture (default 720).");
    public readonly Option<string> Screenshot = Text("--screenshot", "FILE", "Save a PNG of the last frame of --frames N (or of the last frame of the run).");
    public readonly Option<bool> GlDebug = Flag("--gl-debug", "Use a GL debug context that logs the driver's errors and warnings.");

    // Read by the hot-update module's world.
    public readonly Option<string> Walk = Text("--walk", "PATH", "Walk unattended: a waypoint file, an inline list (\"x,z; x,z\") or \"tour\".");
    /// <summary>
    /// Made directly rather than by a factory, so the library converts the text to a float and the
    /// constructor adds the range check.
    /// </summary>
    public readonly Option<float> WalkSpeed = new("--walk-speed") { HelpName = "N", Description = "Units a second while walking the --walk path." };
    public readonly Option<bool> UntilWalkDone = Flag("--until-walk-done", "Quit once the --walk has ended and the world around its end has settled.");
    public readonly Option<bool> UntilFirstWorldFrame = Flag("--until-first-world-frame", "Quit on the first frame that shows the world around the player.");
    public readonly Option<int> Stand = Whole("--stand", "N", "Stand still N frames first (the benchmarks' baseline).", 0);
    public readonly Option<bool> FrameBreakdown = Flag("--frame-breakdown", "A line for every slow frame saying where it spent its time.");
    public readonly Option<bool> NoStaticBatch = Flag("--no-static-batch", "Leave each scene's batch-marked static objects uncombined, to compare.");
    public readonly Option<string> Quality = Text("--quality", "low|middle|high", "The pipeline's quality level for this run, instead of the one the device level picks.");
    public readonly Option<bool> NoPost = Flag("--no-post", "Draw the 3D view without post-processing, to compare.");
    public readonly Option<bool> NoBloom = Flag("--no-bloom", "Leave bloom out of the world's post-processing, to compare.");
    public readonly Option<bool> NoFog = Flag("--no-fog", "The world's volumes without height fog, to compare.");
    public readonly Option<bool> NoLamps = Flag("--no-lamps", "Put the world's lamps and lit windows out, to compare.");
    public readonly Option<bool> NoLocalVolumes = Flag("--no-local-volumes", "Leave the forest's and the lakeside's looks out, to compare.");
    public readonly Option<bool> NoWater = Flag("--no-water", "Leave the lake as the terrain gives it, without the pipeline's waves, to compare.");
    public readonly Option<bool> NoGrass = Flag("--no-grass", "Leave the meadows without the instanced grass, to compare.");
    public readonly Option<bool> NoDecals = Flag("--no-decals", "Leave the ground without its marks, to compare.");
    public readonly Option<bool> NoSpotShadows = Flag("--no-spot-shadows", "Let the world's spot lights (the lantern at a door across the square) cast no shadows, to compare.");
    public readonly Option<bool> NoLightmaps = Flag("--no-lightmaps", "Leave the baked lightmaps and shadow masks out: real-time sun shadows for everything, to compare.");
    public readonly Option<bool> NoProbes = Flag("--no-probes", "Leave the baked light probes and reflection probes out, to compare.");

    // Read by the notch simulation and the SDK demo.
    public readonly Option<string> Notch = Text("--notch", "TOP[,BOTTOM[,LEFT,RIGHT]]", "Pretend the screen has a cut-out of these insets in pixels.");
    public readonly Option<string> SdkScenario = Text("--sdk-scenario", "FILE", "The client SDK stand-in's scenario for --demo sdk.");

    /// <summary>
    /// Instance field initializers run before this body, so the options already exist here. A new
    /// switch needs both its field and an entry in the array below.
    /// </summary>
    public AppCommandLine()
    {
        // This adds to the validators Text has already attached and does not replace them.
        Quality.AcceptOnlyFromAmong("low", "middle", "high");
        Root = new RootCommand("Quillmoor: the game's desktop client. Without switches it starts the game against the local backend inside this process.");
        foreach (var option in new Option[]
        {
            Frames, Data, Package, Scene, Demo, Dev, StageLog, ReloadAt, Backend, BackendArgs, BackendDelay, AutoPressDialogs, UntilFirstModuleFrame,
            Window, Offscreen, Headless, Width, Height, Screenshot, GlDebug,
            Walk, WalkSpeed, UntilWalkDone, UntilFirstWorldFrame, Stand, FrameBreakdown, NoStaticBatch,
            Quality, NoPost, NoBloom, NoFog, NoLamps, NoLocalVolumes, NoWater, NoGrass, NoDecals, NoSpotShadows, NoLightmaps, NoProbes,
            Notch, SdkScenario,
        })
        {
            // Registration is what makes a switch known: an option left out of the array would be
            // rejected as unrecognised, and Parse would not offer it as a suggestion either.
            Root.Options.Add(option);
        }
        WalkSpeed.Validators.Add(r =>
        {
            // The test is written as "not above 0" so that NaN fails too, since comparing NaN with
            // 0 gives false. Infinity passes the first half and is stopped by IsFinite; 0 and
            // negative speeds are refused.
            if (r.Tokens.Count > 0 && r.GetValueOrDefault<float>() is var v && !(v > 0 && float.IsFinite(v)))
                r.AddError($"{r.IdentifierToken?.Value ?? "--walk-speed"} needs a number of units a second above 0, not '{r.Tokens[0].Value}'.");
        });
        Walk.Validators.Add(r =>
        {
            if (r.Tokens.Count > 0 && WalkProblem(r.Tokens[0].Value) is { } problem)
                r.AddError("--walk: " + problem);
        });
        Backend.Validators.Add(r =>
        {
            // With no value there is nothing to judge, so the embedded name stands in and the file
            // check below passes. The type is written App.Backend because plain Backend means the
            // option field inside this class.
            var v = r.Tokens.Count > 0 ? r.Tokens[0].Value : App.Backend.Embedded;
            // The two names are matched exactly, case included; other text is taken as a path, and
            // a relative one is resolved against the current directory.
            if (v is not (App.Backend.Embedded or App.Backend.Local) && !File.Exists(v))
                r.AddError($"--backend: the settings file '{v}' does not exist (or say \"embedded\" or \"local\").");
        });
        Notch.Validators.Add(r =>
        {
            if (r.Tokens.Count > 0 && !NotchFits(r.Tokens[0].Value))
                r.AddError($"--notch needs insets in pixels: TOP, TOP,BOTTOM or TOP,BOTTOM,LEFT,RIGHT (not '{r.Tokens[0].Value}').");
        });
        SdkScenario.Validators.Add(r =>
        {
            if (r.Tokens.Count > 0 && !File.Exists(r.Tokens[0].Value))
                r.AddError($"--sdk-scenario: the scenario file '{r.Tokens[0].Value}' does not exist.");
        });
        // Rules that span several switches sit on the root command, where the result of the whole
        // line can be queried. An option's own validator is about that option's value.
        Root.Validators.Add(r =>
        {
            // Collects the names of the modes that were switched on, so the message can quote
            // them: --window with --headless gives two names and an error. None at all is allowed
            // and leaves the choice to the host.
            var modes = new[] { Window, Offscreen, Headless }.Where(o => r.GetValue(o)).Select(o => o.Name).ToList();
            if (modes.Count > 1)
                r.AddError($"{string.Join(" and ", modes)} conflict: choose one of --window, --offscreen, --headless.");
            // GetResult tells whether a switch was given at all, which is the question for options
            // that carry a value; GetValue is enough for flags. Without --headless, a screenshot
            // needs no explicit mode.
            if (r.GetValue(Headless) && r.GetResult(Screenshot) is not null)
                r.AddError("--screenshot needs a picture: use it with --offscreen or --window, not --headless.");
            if (r.GetValue(UntilWalkDone) && r.GetResult(Walk) is null)
                r.AddError("--until-walk-done waits for a walk: give it --walk PATH.");
            // Upper and lower case are treated alike here, so code that looks the demo up by this
            // value has to ignore case as well.
            if (r.GetResult(Demo) is { Tokens.Count: > 0 } demo && !Demos.Names.Contains(demo.Tokens[0].Value, StringComparer.OrdinalIgnoreCase))
                r.AddError($"--demo: unknown demo '{demo.Tokens[0].Value}' (known: {string.Join(", ", Demos.Names)}).");
        });
    }

    public RootCommand Root { get; }

    /// <summary>
    /// Parses <paramref name="args"/>. Null when the run is to go on; otherwise the exit code, after the help (0) or
    /// the errors with the nearest known switch suggested (2) went to <paramref name="output"/> or <paramref name="error"/>.
    /// </summary>
    public int? Parse(IReadOnlyList<string> args, TextWriter output, TextWriter error, out ParseResult result)
    {
        // The result is assigned before any return, so the caller receives it even when the line
        // had errors.
        result = Root.Parse(args);
        if (result.Errors.Count == 0)
        {
            // The root command is given no action of its own, so an action is present only when a
            // built-in switch such as --help asked for one. Giving the root an action would make
            // ordinary starts end here.
            if (result.Action is null)
                return null;
            // Runs that built-in action against the caller's writers. With the default handler
            // off, an exception reaches the caller instead of being turned into an exit code.
            return result.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false });
        }
        // Aliases does not contain an option's main name, so it is put in front of them; otherwise
        // the suggestions would have no long names to match against.
        foreach (var message in Quillmoor.Tools.ToolCommandLine.Errors(result, Root.Options.SelectMany(o => o.Aliases.Prepend(o.Name))))
            error.WriteLine("Quillmoor: " + message);
        error.WriteLine("Quillmoor --help lists every switch.");
        return 2;
    }

    /// <summary>What is wrong with a --walk value, or null: "tour", a file that exists, or an inline list of points.</summary>
    internal static string? WalkProblem(string spec)
    {
        // The word is tested first and in exact case, so "tour" means the built-in walk even if a
        // file of that name exists.
        if (spec == "tour" || File.Exists(spec))
            return null;
        // Looks only at the characters, to tell a list from a mistyped file name: "921,645"
        // passes, while "path1.txt" fails at the 'p'. The letter e is let through for exponents
        // such as 1e2, and line breaks may separate points. It does not check that the numbers
        // form pairs. Empty text has no digit and so fails.
        var inline = spec.Length > 0 && spec.Any(char.IsAsciiDigit)
            && spec.All(c => char.IsAsciiDigit(c) || c is ',' or ';' or '.' or '-' or '+' or ' ' or '\t' or '\n' or '\r' or 'e' or 'E');
        return inline ? null : $"the waypoint file '{spec}' does not exist (give a file, an inline list \"x,z; x,z\" or \"tour\").";
    }

    private static bool NotchFits(string value)
    {
        // Trimming is needed because the number style below accepts no blanks: "10, 20" becomes
        // "10" and "20" and fits. Three parts are refused, since left and right come only as a
        // pair, and empty text gives one empty part that fails to parse.
        var parts = value.Split(',', StringSplitOptions.TrimEntries);
        return parts.Length is 1 or 2 or 4
            && parts.All(p => int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= 4096);
    }

    /// <summary>
    /// Zero arity means that presence alone turns the flag on; a word after it, as in "--dev
    /// false", is not read as its value.
    /// </summary>
    private static Option<bool> Flag(string name, string description) => new(name) { Description = description, Arity = ArgumentArity.Zero };

    // A value that looks like a switch is the next switch: the value itself was left out. --backend-args takes
    // switches as its value, so it alone does not check.
    private static Option<string> Text(string name, string helpName, string description)
    {
        // Exactly one value is required, so a missing one is reported by the library. The
        // validators here and in the constructor therefore skip an empty token list instead of
        // adding a second error.
        var option = new Option<string>(name) { HelpName = helpName, Description = description, Arity = ArgumentArity.ExactlyOne };
        if (name != "--backend-args")
            option.Validators.Add(r => CheckNotASwitch(r, name));
        return option;
    }

    private static void CheckNotASwitch(OptionResult r, string name)
    {
        // Only two dashes count, so values with a single leading dash, such as the walk point
        // "-5,3", still get through.
        if (r.Tokens.Count > 0 && r.Tokens[0].Value.StartsWith("--", StringComparison.Ordinal))
            r.AddError($"{name} needs a value, and '{r.Tokens[0].Value}' is the next switch.");
    }

    /// <summary>
    /// Builds on Text, so the next-switch check applies to folders too. With mustExist the folder
    /// has to be there already; without it, a new path is fine.
    /// </summary>
    private static Option<string> Folder(string name, string helpName, string description, bool mustExist = false)
    {
        var option = Text(name, helpName, description);
        option.Validators.Add(r =>
        {
            if (r.Tokens.Count == 0)
                return;
            var v = r.Tokens[0].Value;
            if (v.Length == 0)
                r.AddError($"{name} needs a folder, not an empty text.");
            else if (mustExist && !Directory.Exists(v))
                r.AddError($"{name}: the folder '{v}' does not exist.");
            else if (!mustExist && File.Exists(v))
                r.AddError($"{name}: '{v}' is a file, not a folder.");
        });
        return option;
    }

    /// <summary>
    /// The minimum is inclusive. The custom parser replaces the library's conversion, so bad input
    /// gets this class's own message.
    /// </summary>
    private static Option<int> Whole(string name, string helpName, string description, int min)
    {
        var option = new Option<int>(name) { HelpName = helpName, Description = description, CustomParser = r => ParseWhole(r, name, min) };
        return option;
    }

    private static Option<int> Pixels(string name, string description)
    {
        var option = new Option<int>(name) { HelpName = "N", Description = description, CustomParser = r => ParseWhole(r, name, 1, 16384, "pixels") };
        return option;
    }

    /// <summary>
    /// Shared by Whole and Pixels; both bounds are inclusive. With --width 0 the value parses but
    /// is below 1, so the message reads "--width needs a whole number of pixels from 1 to 16384,
    /// not '0'."
    /// </summary>
    private static int ParseWhole(ArgumentResult r, string name, int min, int max = int.MaxValue, string unit = "")
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        // NumberStyles.None takes digits only, so "-1", "+5" and "1e3" fail. A number too large
        // for an int, such as 3000000000, fails the same way rather than wrapping.
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max)
            return value;
        var range = max == int.MaxValue ? $"{min} or more" : $"from {min} to {max}";
        r.AddError($"{name} needs a whole number{(unit.Length > 0 ? " of " + unit : "")} {range}, not '{text}'.");
        // Only a filler: the recorded error makes Parse return 2, so the run does not go on with
        // this 0.
        return 0;
    }

    private static Option<double> Seconds(string name, string description) => new(name)
    {
        HelpName = "S",
        Description = description,
        CustomParser = r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            // The invariant culture makes "0.5" mean the same on every machine, and "0,5" is
            // refused. NaN fails the comparison with 0, while infinity passes it and is caught by
            // IsFinite.
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 && double.IsFinite(s))
                return s;
            r.AddError($"{name} needs a number of seconds (0 or more), not '{text}'.");
            return 0;
        },
    };
}
