using DevServer.Hosting;

namespace DevServer.Game.Lockstep;

/// <summary>The game server's lockstep and prediction switches.</summary>
public sealed class LockstepOptions
{
    public static readonly IReadOnlyList<string> Flags = [];

    public static readonly IReadOnlyList<string> Valued = ["lockstep-hosts", "delay-host", "delay-player", "delay-frames", "predict-mismatch"];

    public const string Usage = """

        Lockstep and prediction:
          --lockstep-hosts N    hold state initialization until N hosts asked, then start them all on one frame
          --delay-host N        relay the inputs of host N late (to force rollbacks on the others)
          --delay-player ID     the same, for the host that logged in as player ID
          --delay-frames N      how late, in ticks (default 3)
          --predict-mismatch K  the server's copy of every host's K-th prediction differs (forces a correction)
        """;

    /// <summary>Hosts a lockstep session waits for before it starts; 0 answers every state initialization at once.</summary>
    public int Hosts { get; set; }

    /// <summary>Host id whose inputs are relayed late; -1 for none.</summary>
    public int DelayHost { get; set; } = -1;

    /// <summary>Player id whose inputs are relayed late; none for none.</summary>
    public string? DelayPlayer { get; set; }

    public int DelayFrames { get; set; } = 3;

    /// <summary>The input (counted from 1 per host, after the one that makes the counter) whose echo gets a bonus; 0 for none.</summary>
    public int PredictMismatch { get; set; }

    public bool Delays(HostSession session) =>
        DelayFrames > 0 && (session.HostId == DelayHost || (DelayPlayer is not null && string.Equals(session.PlayerId, DelayPlayer, StringComparison.Ordinal)));

    public static LockstepOptions From(CommandLine line)
    {
        ArgumentNullException.ThrowIfNull(line);
        return new LockstepOptions
        {
            Hosts = line.Int("lockstep-hosts", 0, 0, 64),
            DelayHost = line.Int("delay-host", -1, -1, int.MaxValue),
            DelayPlayer = line.Text("delay-player"),
            DelayFrames = line.Int("delay-frames", 3, 0, 1000),
            PredictMismatch = line.Int("predict-mismatch", 0, 0, int.MaxValue),
        };
    }
}
