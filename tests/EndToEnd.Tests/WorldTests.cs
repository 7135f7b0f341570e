using System.Globalization;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text.RegularExpressions;

namespace EndToEnd.Tests;

/// <summary>
/// The hot-update module's world: the app offscreen through the whole start-up, a scripted walk from the start in
/// the village across two scene borders, and what the world looks like where it ends.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed partial class WorldTests(ColdStart start)
{
    public const string FirstWorldFrameLine = "Client.World: first world frame: ";
    public const string WalkDoneLine = "Client.World: walk done: ";

    /// <summary>From the start (scene 3,2) south-east over x = 1024 and z = 512 into scene 4,1.</summary>
    public const string Walk = "1040,500";

    /// <summary>Probes as fractions of the picture: the sky, the ground, the player's coat, the tree ahead.</summary>
    private static readonly (string Name, double X, double Y)[] s_probes =
    [
        ("sky", 0.5, 0.06),
        ("ground", 0.5, 0.9),
        ("player", 0.5, 0.49),
        ("tree", 0.47, 0.25),
    ];

    [GeneratedRegex(@"(?<borders>\d+) borders crossed; loaded \[(?<loaded>[^\]]*)\]; ring \[(?<ring>[^\]]*)\]; kept \[(?<kept>[^\]]*)\]")]
    private static partial Regex WalkDone();

    // A waypoint file that is there but unreadable leaves no walk to end: the run quits instead of waiting for ever.
    [GpuFact]
    public void A_walk_that_cannot_be_read_ends_an_until_walk_done_run()
    {
        using var folder = new TempFolder();
        var waypoints = Path.Combine(folder.Path, "waypoints.txt");
        File.WriteAllText(waypoints, "north of the well\n");
        using var run = AppRun.Start(start.Data, ["--offscreen", "--frames", "100000", .. ColdStart.Size, "--walk", waypoints, "--until-walk-done"], Backends.AnyPorts);

        run.WaitForExit();

        Assert.Contains(run.Lines, l => l.Contains("Client.World: --walk " + waypoints + ": ", StringComparison.Ordinal));
        Assert.Contains(run.Lines, l => l.Contains("--until-walk-done has no walk to wait for; quitting.", StringComparison.Ordinal));
    }

    [GpuFact]
    public void A_walk_across_two_borders_ends_with_the_ring_loaded_the_reference_picture_and_no_error()
    {
        using var folder = new TempFolder();
        var shot = Path.Combine(folder.Path, "walk.png");
        List<string> lines;
        // The second start on the cold start's folder: nothing to download, straight into the world.
        using (var run = AppRun.Start(start.Data, ["--offscreen", "--stage-log", "--screenshot", shot, "--frames", "6000", .. ColdStart.Size,
                   "--walk", Walk, "--walk-speed", "30", "--until-walk-done"], Backends.AnyPorts))
        {
            Assert.True(run.WaitForExit() == 0, run.Tail());
            lines = run.Lines;
        }
        StartupTests.AssertChain(lines);
        Assert.Contains(lines, l => l.StartsWith(FirstWorldFrameLine, StringComparison.Ordinal));
        var done = lines.Select(l => WalkDone().Match(l)).Single(m => m.Success);
        Assert.True(int.Parse(done.Groups["borders"].Value, CultureInfo.InvariantCulture) >= 2, done.Value);
        var loaded = Cells(done.Groups["loaded"].Value);
        var ring = Cells(done.Groups["ring"].Value);
        var kept = Cells(done.Groups["kept"].Value);
        Assert.Equal(9, ring.Count);
        Assert.Contains("4,1", ring);
        // Nothing but the ring, and what the world keeps on purpose (the village's never-unload cell).
        Assert.Equal(ring.Union(kept).Order(), loaded.Order());
        AssertNoErrorLine(lines);
        Assert.True(File.Exists(shot), "no screenshot\n" + string.Join('\n', lines.TakeLast(20)));
        FirstFrameTests.AssertLikeReference(shot, "world-walk.png", s_probes);
    }

    // The walk ends with the player's back to the door wall of the house west of the start (House_B, the door
    // toward the square), in the start's direction of view: at its full distance the camera stood in or past the house.
    [GpuFact]
    public void With_its_back_to_a_house_the_player_keeps_the_camera_in_front_of_the_wall_in_the_picture()
    {
        using var folder = new TempFolder();
        var shot = Path.Combine(folder.Path, "wall.png");
        using (var run = AppRun.Start(start.Data, ["--offscreen", "--screenshot", shot, "--frames", "6000", .. ColdStart.Size,
                   "--walk", "877.8,673.25", "--until-walk-done"], Backends.AnyPorts))
            Assert.True(run.WaitForExit() == 0, run.Tail());

        // The camera came in to the wall's near side, close behind the player: the coat fills the middle of the
        // picture. From inside or behind the house the player would be small, or hidden by the wall.
        var picture = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        int coat = 0, all = 0;
        for (var y = (int)(picture.Height * 0.3); y < (int)(picture.Height * 0.6); y++)
        {
            for (var x = (int)(picture.Width * 0.45); x < (int)(picture.Width * 0.55); x++, all++)
            {
                var i = (y * picture.Width + x) * 4;
                var (r, g, b) = (picture.Data[i], picture.Data[i + 1], picture.Data[i + 2]);
                if (r > 30 && r > 2 * g && r > 2 * b)
                    coat++;
            }
        }
        Assert.True(coat > all * 0.8, $"the middle of {shot} is {coat} of {all} coat pixels: the camera is not close behind the player");
    }

    // Headless nothing is drawn: the terrain's textures, lightmaps and probes are not asked for, rather than each failing.
    [Fact]
    public void A_headless_run_into_the_world_logs_no_error_and_says_once_that_nothing_is_drawn()
    {
        var logs = Path.Combine(start.Data, "GameLogs");
        var before = Directory.Exists(logs) ? Directory.GetFiles(logs, "*.log").ToHashSet() : [];
        List<string> lines;
        using (var run = AppRun.Start(start.Data, ["--headless", "--frames", "6000", "--until-first-world-frame"], Backends.AnyPorts))
        {
            Assert.True(run.WaitForExit() == 0, run.Tail());
            lines = run.Lines;
        }
        Assert.Contains(lines, l => l.StartsWith(FirstWorldFrameLine, StringComparison.Ordinal));
        // The town is joined on the frame after the first world frame: a run that stops there never connects.
        Assert.DoesNotContain(lines, l => l.StartsWith("SharedWorld: connecting", StringComparison.Ordinal));
        AssertNoErrorLine(lines);
        Assert.Single(lines, l => l.Contains("nothing is drawn", StringComparison.Ordinal));
        // The log file takes the warnings the console leaves out: no texture is missed there either.
        var log = Assert.Single(Directory.GetFiles(logs, "*.log"), f => !before.Contains(f));
        var logged = File.ReadAllLines(log);
        Assert.DoesNotContain(logged, l => l.Contains("[ERROR]", StringComparison.Ordinal) && !l.Contains("===>", StringComparison.Ordinal));
        Assert.DoesNotContain(logged, l => l.Contains("texture", StringComparison.OrdinalIgnoreCase) && l.Contains("[WARN]", StringComparison.Ordinal));
    }

    /// <summary>A waypoint inside the house by the pond, east of the square.</summary>
    private const string IntoHouse = "945,625";

    // The walk's last step used to put the player straight on the waypoint, inside the house's walls, and the
    // camera, kept out of what it is in, stood in the player's head looking through the floor.
    [GpuFact]
    public void A_walk_whose_end_lies_inside_a_house_stops_at_its_wall_with_the_player_in_view()
    {
        using var folder = new TempFolder();
        var shot = Path.Combine(folder.Path, "house.png");
        List<string> lines;
        using (var run = AppRun.Start(start.Data, ["--offscreen", "--screenshot", shot, "--frames", "6000", .. ColdStart.Size,
                   "--walk", IntoHouse, "--walk-speed", "30", "--until-walk-done"], Backends.AnyPorts))
        {
            Assert.True(run.WaitForExit() == 0, run.Tail());
            lines = run.Lines;
        }
        var done = lines.Single(l => l.StartsWith(WalkDoneLine, StringComparison.Ordinal));
        Assert.DoesNotContain("at 945.0,625.0 ", done, StringComparison.Ordinal);
        // The player's red coat in the middle of the picture, where the camera behind it puts it.
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        double r = 0, g = 0, n = 0;
        for (var y = (int)(0.47 * image.Height); y < (int)(0.53 * image.Height); y++)
        {
            for (var x = (int)(0.49 * image.Width); x < (int)(0.51 * image.Width); x++)
            {
                var i = (y * image.Width + x) * 4;
                (r, g, n) = (r + image.Data[i], g + image.Data[i + 1], n + 1);
            }
        }
        Assert.True(r / n > g / n + 25, $"no player's coat in the middle of the picture (red {r / n:0}, green {g / n:0}); {done}");
    }

    [Fact]
    public void Every_assembly_the_module_references_is_one_the_app_ships()
    {
        var app = Path.GetDirectoryName(AppPaths.AppDll)!;
        var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        var module = Path.Combine(AppPaths.Repository, "src", "hotfix", "bin", configuration, "net10.0", "Quillmoor.Hotfix.dll");
        using var pe = new PEReader(File.OpenRead(module));
        var md = pe.GetMetadataReader();
        var names = md.AssemblyReferences.Select(h => md.GetString(md.GetAssemblyReference(h).Name)).ToList();
        Assert.Contains("Quillmoor.Terrain.World", names);
        foreach (var name in names.Where(n => n.StartsWith("Quillmoor.", StringComparison.Ordinal) || n.StartsWith("Engine.", StringComparison.Ordinal)))
            Assert.True(File.Exists(Path.Combine(app, name + ".dll")), name + " is not beside the app: the module would not find the client's copy");
    }

    /// <summary>No error line but the stage markers (the launcher logs them as errors so they pass its filter) and <paramref name="allowed"/>.</summary>
    internal static void AssertNoErrorLine(List<string> lines, params string[] allowed)
    {
        allowed = [.. allowed, " ===>", "=======> "];
        var errors = lines.Where(l => l.StartsWith("Error: ", StringComparison.Ordinal) || l.StartsWith("Exception: ", StringComparison.Ordinal)
            || l.StartsWith("Assert: ", StringComparison.Ordinal)).Where(l => !allowed.Any(a => l.Contains(a, StringComparison.Ordinal))).ToList();
        Assert.True(errors.Count == 0, "error lines:\n" + string.Join('\n', errors));
    }

    private static List<string> Cells(string text) => text.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
}
