using System.Globalization;
using Engine;

namespace Client.World;

/// <summary>
/// The module's own switches on the app's command line: --walk PATH (an unattended walk: a waypoint file, an inline
/// list or "tour"), --walk-speed N (units a second while walking it), --until-walk-done (quit once the walk has
/// ended and the world around its end has settled), --until-first-world-frame (quit on the first frame that shows
/// the world around the player), --stand N (stand still N frames first: the benchmarks' baseline), --frame-breakdown (a line for
/// every slow frame saying where it spent its time), --no-static-batch (leave each scene's batch-marked static objects
/// uncombined, to compare), --quality low|middle|high (the pipeline's quality level instead of the device's),
/// --no-post (the 3D view without post-processing), --no-bloom, --no-fog (the volumes without bloom or height fog)
/// --no-lamps (the world's lamps and lit windows out) and --no-local-volumes (the forest's and the lakeside's looks
/// left out), --no-water, --no-grass, --no-decals (leave the lake, the meadows or the ground marks as the terrain gives
/// them), --no-spot-shadows (the lantern at a door across the square casts no shadow), --no-lightmaps (no baked lightmaps or shadow masks:
/// real-time sun shadows for everything) and --no-probes (no baked light or reflection probes): the --no switches
/// make pictures with and without a feature.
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

    /// <summary>"low", "middle" or "high"; null keeps the level the launcher chose.</summary>
    public string? Quality { get; private set; }

    public bool NoPost { get; private set; }

    public bool NoBloom { get; private set; }

    public bool NoFog { get; private set; }

    public bool NoLamps { get; private set; }

    public bool NoLocalVolumes { get; private set; }

    public bool NoWater { get; private set; }

    public bool NoGrass { get; private set; }

    public bool NoDecals { get; private set; }

    public bool NoSpotShadows { get; private set; }

    public bool NoLightmaps { get; private set; }

    public bool NoProbes { get; private set; }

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
                case "--quality" when i + 1 < args.Count:
                    if (args[++i] is "low" or "middle" or "high")
                        s.Quality = args[i];
                    else
                        EngineLog.LogError("Client.World: --quality needs low, middle or high, not '" + args[i] + "'; keeping the device's level.");
                    break;
                case "--no-post":
                    s.NoPost = true;
                    break;
                case "--no-bloom":
                    s.NoBloom = true;
                    break;
                case "--no-fog":
                    s.NoFog = true;
                    break;
                case "--no-lamps":
                    s.NoLamps = true;
                    break;
                case "--no-local-volumes":
                    s.NoLocalVolumes = true;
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
                case "--no-spot-shadows":
                    s.NoSpotShadows = true;
                    break;
                case "--no-lightmaps":
                    s.NoLightmaps = true;
                    break;
                case "--no-probes":
                    s.NoProbes = true;
                    break;
                case "--until-first-world-frame":
                    s.UntilFirstWorldFrame = true;
                    break;
            }
        }
        return s;
    }
}
