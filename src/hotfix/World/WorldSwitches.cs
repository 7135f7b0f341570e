using System.Globalization;
using Engine;

namespace Client.World;

/// <summary>
/// The module's own switches on the app's command line: --walk PATH (an unattended walk: a waypoint file, an inline
/// list or "tour"), --walk-speed N (units a second while walking it), --until-walk-done (quit once the walk has
/// ended and the world around its end has settled), --until-first-world-frame (quit on the first frame that shows
/// the world around the player), --stand N (stand still N frames first: the benchmarks' baseline), --frame-breakdown (a line for
/// every slow frame saying where it spent its time), --no-static-batch (leave each scene's batch-marked static objects
/// uncombined, to compare), --no-water, --no-grass, --no-decals (leave the lake, the meadows or the ground marks as the
/// terrain gives them, to compare).
/// </summary>
public sealed class WorldSwitches
{
    public string? Walk { get; private set; }

    public float WalkSpeed { get; private set; }

    public bool UntilWalkDone { get; private set; }

    public bool UntilFirstWorldFrame { get; private set; }

    public int Stand { get; private set; }

    public bool FrameBreakdown { get; private set; }

    public bool NoStaticBatch { get; private set; }

    public bool NoWater { get; private set; }

    public bool NoGrass { get; private set; }

    public bool NoDecals { get; private set; }

    public static WorldSwitches Parse(IReadOnlyList<string> args)
    {
        var s = new WorldSwitches();
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--walk" when i + 1 < args.Count:
                    s.Walk = args[++i];
                    break;
                case "--walk-speed" when i + 1 < args.Count:
                    if (float.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out var speed) && speed > 0 && float.IsFinite(speed))
                        s.WalkSpeed = speed;
                    else
                        EngineLog.LogError("Client.World: --walk-speed needs a number of units a second above 0, not '" + args[i] + "'; walking at the player's speed.");
                    break;
                case "--stand" when i + 1 < args.Count:
                    if (int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var frames))
                        s.Stand = frames;
                    else
                        EngineLog.LogError("Client.World: --stand needs a whole number of frames, not '" + args[i] + "'.");
                    break;
                case "--until-walk-done":
                    s.UntilWalkDone = true;
                    break;
                case "--frame-breakdown":
                    s.FrameBreakdown = true;
                    break;
                case "--no-static-batch":
                    s.NoStaticBatch = true;
                    break;
                case "--no-water":
                    s.NoWater = true;
                    break;
                case "--no-grass":
                    s.NoGrass = true;
                    break;
                case "--no-decals":
                    s.NoDecals = true;
                    break;
                case "--until-first-world-frame":
                    s.UntilFirstWorldFrame = true;
                    break;
            }
        }
        return s;
    }
}
