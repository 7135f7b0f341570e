/*
 * Reads the command line and runs exactly one play mode, whose result becomes the process exit
 * code. ToolCommandLine sees the arguments first and may end the program; otherwise Main collects
 * them again into a dictionary, from which the modes are configured. Checks come before any
 * framework is created, and bad usage found here returns 2. Replay is tested ahead of the plain
 * local and client modes because it is combined with one of them. Ctrl+C cancels a shared token,
 * so that a running mode can finish in its normal way.
 */
using System.Globalization;
using Quillmoor.Tools;

namespace CorvidSample;

/// <summary>
/// A console host of the simulation framework: local play (<c>--local</c>), a client of the DevServer's
/// authoritative world (<c>--client</c>), a lockstep client (<c>--lockstep</c>) or a predicting one (<c>--predict</c>).
/// </summary>
public static class Program
{
    /// <summary>
    /// Written by hand and separate from the parsing, so a new switch has to be added here, in the
    /// table given to ToolCommandLine and in the loop that fills the options.
    /// </summary>
    private const string Usage = """
        CorvidSample: a console host of the simulation framework.

          --local                 local play: a ball and a square moved by inputs, all in this process
          --client                client/server play against the DevServer's world
          --lockstep              lockstep play with other clients through the DevServer (--lockstep-hosts N there)
          --predict               predictive play: inputs applied at once, checked against the DevServer's results
          --replay                with --local (lockstep inputs) or --client (results, stored on the DevServer):
                                  record the session, replay it and compare every frame's state hash
          --server HOST:PORT      the game server for --client (default 127.0.0.1:7001)
          --player ID             player id for --client (default "sample")
          --seconds S             how long to run (default 10)
          --hash-log FILE         --client: every server frame's state hash; --lockstep: every game frame's
          --slot N                --lockstep: this player's square (0 to 7, default 0)
          --frames N              --lockstep: game frames to play and hash (default 300)
          --stall MS              --lockstep: stand still for MS milliseconds once, at game frame 100
                                  (--stall-at N for another frame), as a debugger or a dragged window would
          --verbose               print every framework log line (routing included)
        """;

    public static int Main(string[] args)
    {
        var commandLine = new ToolCommandLine("CorvidSample", "A console host of the simulation framework: choose one of --local, --client, --lockstep, --predict.",
        [
            new("--local", SwitchKind.Flag, ""),
            new("--client", SwitchKind.Flag, ""),
            new("--lockstep", SwitchKind.Flag, ""),
            new("--predict", SwitchKind.Flag, ""),
            new("--replay", SwitchKind.Flag, ""),
            new("--server", SwitchKind.Text, "", "HOST:PORT"),
            new("--player", SwitchKind.Text, "", "ID"),
            new("--seconds", SwitchKind.Number, "", "S", 0, 86400),
            new("--hash-log", SwitchKind.Text, "", "FILE"),
            new("--slot", SwitchKind.Whole, "", "N", 0, 7),
            new("--frames", SwitchKind.Whole, "", "N", 1, 100000),
            new("--stall", SwitchKind.Whole, "", "MS", 0, 60000),
            new("--stall-at", SwitchKind.Whole, "--lockstep: the game frame of the --stall (default 100).", "N", 0, 100000),
            new("--verbose", SwitchKind.Flag, ""),
        ], Usage);
        // A non-null result is an exit code and ends the program; null means the arguments may be
        // processed further.
        if (commandLine.Parse(args, Console.Out, Console.Error) is { } exit)
            return exit;
        // Keys are the switches without their two dashes, so "--hash-log" becomes "hash-log".
        // Flags are stored with a null value, which is why they are tested with ContainsKey and
        // not by value. A repeated switch keeps its last value.
        var options = new Dictionary<string, string?>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--local" or "--client" or "--lockstep" or "--predict" or "--replay" or "--verbose" or "--help":
                    options[arg[2..]] = null;
                    break;
                // The guard sends a switch at the very end, with no value after it, to the default
                // case. Otherwise the next argument is taken as the value whatever it looks like,
                // and ++i keeps the loop from reading it as a switch.
                case "--server" or "--player" or "--seconds" or "--hash-log" or "--slot" or "--frames" or "--stall" or "--stall-at" when i + 1 < args.Length:
                    options[arg[2..]] = args[++i];
                    break;
                default:
                    Console.Error.WriteLine("Unknown or incomplete switch \"" + arg + "\".");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        // Exactly one mode must be chosen; --replay is not counted, as it only changes how --local
        // or --client runs.
        int modes = new[] { "local", "client", "lockstep", "predict" }.Count(options.ContainsKey);
        if (options.ContainsKey("help") || modes != 1)
        {
            Console.WriteLine(Usage);
            // Asking for help is a success, while no mode or several modes is a usage error,
            // though both print the same text.
            return options.ContainsKey("help") ? 0 : 2;
        }

        double seconds = 10;
        // Without the switch the first test fails and seconds stays 10. When it is given, the
        // value must parse with a point as decimal separator in any locale, and 0 itself is
        // refused.
        if (options.TryGetValue("seconds", out string? text) && (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) || seconds <= 0 || seconds > 86400))
        {
            Console.Error.WriteLine("--seconds takes a number of seconds from 0 to 86400.");
            return 2;
        }

        using var cancel = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Keeps the process from being ended at once, so the mode can leave its pump loop,
            // disconnect, write its hash log and print its summary.
            e.Cancel = true;
            cancel.Cancel();
        };

        bool verbose = options.ContainsKey("verbose");
        // Replay takes effect only with --local or --client; with another mode the switch is
        // passed over and that mode runs as usual.
        if (options.ContainsKey("replay") && (options.ContainsKey("local") || options.ContainsKey("client")))
        {
            // A null server stands for the local replay, so --server is not looked at when --local
            // is given.
            string? replayServer = options.ContainsKey("local") ? null : options.GetValueOrDefault("server") ?? "127.0.0.1:7001";
            return new ReplaySample(Console.Out, verbose, replayServer, options.GetValueOrDefault("player") ?? "sample").Run(TimeSpan.FromSeconds(seconds), cancel.Token);
        }

        if (options.ContainsKey("local"))
        {
            return new LocalSample(Console.Out, verbose).Run(TimeSpan.FromSeconds(seconds), cancel.Token);
        }

        string server = options.GetValueOrDefault("server") ?? "127.0.0.1:7001";
        string player = options.GetValueOrDefault("player") ?? "sample";
        if (options.ContainsKey("lockstep"))
        {
            // The chain stops at the first bad value, and one message gives the ranges of all
            // four. The ranges repeat those in the switch table above and have to be changed
            // together with them.
            if (!TryInt(options, "slot", 0, 0, 7, out int slot) || !TryInt(options, "frames", 300, 1, 100000, out int frames)
                || !TryInt(options, "stall", 0, 0, 60000, out int stallMs) || !TryInt(options, "stall-at", 100, 0, 100000, out int stallAt))
            {
                Console.Error.WriteLine("--slot takes 0 to 7, --frames 1 to 100000, --stall 0 to 60000 ms and --stall-at 0 to 100000.");
                return 2;
            }

            // --seconds bounds the wait for the session and the play; the run ends when its frames are hashed.
            double limit = options.ContainsKey("seconds") ? seconds : 120;
            var lockstep = new LockstepSample(Console.Out, verbose, server, player, slot, frames, options.GetValueOrDefault("hash-log")) { StallMs = stallMs, StallAtFrame = stallAt };
            return lockstep.Run(TimeSpan.FromSeconds(limit), cancel.Token);
        }

        if (options.ContainsKey("predict"))
        {
            return new PredictiveSample(Console.Out, verbose, server, player).Run(TimeSpan.FromSeconds(seconds), cancel.Token);
        }

        // Reached only with --client, since exactly one mode is set and the other three have
        // returned by now.
        var client = new ClientSample(
            Console.Out,
            verbose,
            server,
            player,
            options.GetValueOrDefault("hash-log"));
        return client.Run(TimeSpan.FromSeconds(seconds), cancel.Token);
    }

    /// <summary>
    /// Reads an optional whole number. An absent switch gives the fallback and true, without a
    /// range check, so the fallback must itself be valid.
    /// </summary>
    private static bool TryInt(Dictionary<string, string?> options, string name, int fallback, int min, int max, out int value)
    {
        value = fallback;
        // TryParse overwrites the fallback even when it fails, and a number out of range stays in
        // value: "9" for a slot leaves 9 and returns false. The value may be used only after a
        // true result.
        return !options.TryGetValue(name, out string? text)
            || (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= min && value <= max);
    }
}
