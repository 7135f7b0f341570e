using System.Globalization;

namespace CorvidSample;

/// <summary>
/// A console host of the simulation framework: local play (<c>--local</c>) or a client of the DevServer's
/// authoritative world (<c>--client</c>).
/// </summary>
public static class Program
{
    private const string Usage = """
        CorvidSample: a console host of the simulation framework.

          --local                 local play: a ball and a square moved by inputs, all in this process
          --client                client/server play against the DevServer's world
          --server HOST:PORT      the game server for --client (default 127.0.0.1:7001)
          --player ID             player id for --client (default "sample")
          --seconds S             how long to run (default 10)
          --hash-log FILE         --client: write every server frame's state hash to FILE
          --verbose               print every framework log line (routing included)
        """;

    public static int Main(string[] args)
    {
        var options = new Dictionary<string, string?>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--local" or "--client" or "--verbose" or "--help":
                    options[arg[2..]] = null;
                    break;
                case "--server" or "--player" or "--seconds" or "--hash-log" when i + 1 < args.Length:
                    options[arg[2..]] = args[++i];
                    break;
                default:
                    Console.Error.WriteLine("Unknown or incomplete switch \"" + arg + "\".");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        if (options.ContainsKey("help") || options.ContainsKey("local") == options.ContainsKey("client"))
        {
            Console.WriteLine(Usage);
            return options.ContainsKey("help") ? 0 : 2;
        }

        double seconds = 10;
        if (options.TryGetValue("seconds", out string? text) && (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) || seconds <= 0 || seconds > 86400))
        {
            Console.Error.WriteLine("--seconds takes a number of seconds from 0 to 86400.");
            return 2;
        }

        using var cancel = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            cancel.Cancel();
        };

        bool verbose = options.ContainsKey("verbose");
        if (options.ContainsKey("local"))
        {
            return new LocalSample(Console.Out, verbose).Run(TimeSpan.FromSeconds(seconds), cancel.Token);
        }

        var client = new ClientSample(
            Console.Out,
            verbose,
            options.GetValueOrDefault("server") ?? "127.0.0.1:7001",
            options.GetValueOrDefault("player") ?? "sample",
            options.GetValueOrDefault("hash-log"));
        return client.Run(TimeSpan.FromSeconds(seconds), cancel.Token);
    }
}
