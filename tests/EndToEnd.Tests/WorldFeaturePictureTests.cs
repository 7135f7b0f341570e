using StbImageSharp;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>
/// The world's own pipeline features, each seen by turning it off: the same frame of the village square (a short
/// walk from the start, so the camera ends where it always does) with everything on and with one switch, compared
/// where the feature should show and where it should not. The townsfolk walk on their own, so the places compared
/// are ones they do not cross. All at the high quality level, the one that has bloom.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class WorldFeaturePictureTests(ColdStart start, ITestOutputHelper output)
{
    /// <summary>Down from the village to the shore, as the README's lake picture: inside the lakeside's volume.</summary>
    private const string LakeWalk = "860,700;760,772";

    /// <summary>From the start a few steps toward the square: the lit house fronts ahead, the far hills behind them.</summary>
    private const string Walk = "912,652";

    /// <summary>Areas as fractions of the picture (left, top, right, bottom).</summary>
    private static readonly (double L, double T, double R, double B) s_houseFront = (0.39, 0.22, 0.52, 0.34);
    private static readonly (double L, double T, double R, double B) s_farHills = (0.55, 0.15, 0.70, 0.24);
    private static readonly (double L, double T, double R, double B) s_sky = (0.35, 0.05, 0.65, 0.15);
    /// <summary>Probes of the reference frame where the townsfolk do not walk: the sky, a lit house front, the meadow.</summary>
    private static readonly (string Name, double X, double Y)[] s_referenceProbes =
    [
        ("sky", 0.5, 0.06),
        ("house front", 0.70, 0.31),
        ("meadow", 0.85, 0.85),
    ];

    private static readonly (double L, double T, double R, double B) s_nearGround = (0.62, 0.80, 0.95, 0.95);
    /// <summary>The meadow right of the player, in the pool of a lamp's light.</summary>
    private static readonly (double L, double T, double R, double B) s_groundByLamp = (0.78, 0.65, 0.98, 0.78);

    [GpuFact]
    public void Lamps_height_fog_and_bloom_each_change_the_world_where_they_should_and_the_whole_frame_is_like_its_reference()
    {
        using var folder = new TempFolder();
        var runs = new[] { "on", "--no-lamps", "--no-fog", "--no-bloom" };
        // The four runs at once, each on its own copy of the warm folder.
        var shots = runs.AsParallel().AsOrdered().Select(r => Shoot(folder.Path, Walk, r)).ToArray();
        var on = shots[0];
        var (noLamps, noFog, noBloom) = (shots[1], shots[2], shots[3]);

        output.WriteLine($"lamps: front {Brightness(on, s_houseFront) - Brightness(noLamps, s_houseFront):0.00}, ground {MedianLift(on, noLamps, s_groundByLamp):0.00}, sky {Difference(on, noLamps, s_sky):0.00}; "
            + $"fog: far {Difference(on, noFog, s_farHills):0.00}, near {Difference(on, noFog, s_nearGround):0.00}; bloom: front {MedianLift(on, noBloom, s_houseFront):0.00} at the median");
        var lampFront = Brightness(on, s_houseFront) - Brightness(noLamps, s_houseFront);
        Assert.True(lampFront > 6, $"the lamps lit the house fronts by {lampFront:0.0} levels (want above 6)");
        Assert.True(Difference(on, noLamps, s_sky) < 1, $"the lamps changed the sky by {Difference(on, noLamps, s_sky):0.00}");
        // The ground takes the lamps' light as the houses do.
        var lampGround = MedianLift(on, noLamps, s_groundByLamp);
        Assert.True(lampGround > 4, $"the lamps lit the meadow by a lamp by {lampGround:0.0} levels at the median (want above 4)");

        var fogFar = Difference(on, noFog, s_farHills);
        var fogNear = Difference(on, noFog, s_nearGround);
        // Facing the square the hills behind it are not far, so the haze on them is faint; the near ground is not
        // compared, as the townsfolk walking there differ from run to run by about as much.
        Assert.True(fogFar > 0.5, $"the height fog changed the far hills by {fogFar:0.00} (near ground {fogNear:0.00})");

        // The median, not the mean: a townsman crossing the fronts in one run and not the other moves the mean by
        // more than the glow does.
        var bloomFront = MedianLift(on, noBloom, s_houseFront);
        Assert.True(bloomFront > 0.25, $"bloom brightened the lit fronts by {bloomFront:0.00} levels at the median (want above 0.25)");

        // Everything on at the high level, against its reference picture.
        FirstFrameTests.AssertLikeReference(on, "world-high.png", s_referenceProbes);
    }

    [GpuFact]
    public void The_lakeside_volume_changes_the_look_at_the_shore()
    {
        using var folder = new TempFolder();
        var shots = new[] { "on", "--no-local-volumes" }.AsParallel().AsOrdered().Select(r => Shoot(folder.Path, LakeWalk, r)).ToArray();
        var whole = (0.0, 0.12, 1.0, 0.9);
        var changed = Difference(shots[0], shots[1], whole);
        output.WriteLine($"lakeside: {changed:0.00}");
        Assert.True(changed > 2, $"the lakeside volume changed the shore's picture by {changed:0.00} per channel (want above 2)");
    }

    /// <summary>Round the lake's east side to its north shore, looking south-east over the water.</summary>
    private const string NorthShore = "860,700;790,820;770,920;730,1010;650,1018";

    private static readonly (double L, double T, double R, double B) s_groundAhead = (0.55, 0.6, 0.95, 0.95);
    private static readonly (double L, double T, double R, double B) s_water = (0.4, 0.35, 1.0, 0.7);
    private static readonly (double L, double T, double R, double B) s_playerCoat = (0.49, 0.45, 0.51, 0.58);
    /// <summary>The wet stone at the waterline right of the player.</summary>
    private static readonly (double L, double T, double R, double B) s_wetStone = (0.6, 0.54, 0.64, 0.575);

    /// <summary>Round the house by the pond to the door across the square, two steps before it, the lantern behind.</summary>
    private const string DoorWalk = "925,615;956.36,605.01";

    /// <summary>The door and the wall round the player's back, where the lantern throws the player's shadow.</summary>
    private static readonly (double L, double T, double R, double B) s_doorByPlayer = (0.44, 0.42, 0.56, 0.54);

    /// <summary>The grass between the player's feet and the door, where the lantern throws the legs' shadow.</summary>
    private static readonly (double L, double T, double R, double B) s_groundBeforeDoor = (0.47, 0.55, 0.52, 0.585);

    [GpuFact]
    public void The_door_lantern_throws_the_players_shadow_on_the_door_and_the_ground_before_it()
    {
        using var folder = new TempFolder();
        var shots = new[] { "on", "--no-spot-shadows" }.AsParallel().AsOrdered().Select(r => Shoot(folder.Path, DoorWalk, r)).ToArray();
        var x = Load(shots[0]);
        var y = Load(shots[1]);
        double Darker((double L, double T, double R, double B) area)
        {
            var pixels = Pixels(x, area).ToList();
            return pixels.Count(i => (y.Data[i] + y.Data[i + 1] + y.Data[i + 2] - x.Data[i] - x.Data[i + 1] - x.Data[i + 2]) / 3.0 > 15) / (double)pixels.Count;
        }
        var door = Darker(s_doorByPlayer);
        var ground = Darker(s_groundBeforeDoor);
        var sky = Difference(shots[0], shots[1], s_sky);
        output.WriteLine($"spot shadow: {door:P1} of the door round the player darker, {ground:P1} of the ground before it, sky {sky:0.00}");
        Assert.True(door > 0.04, $"the lantern's shadow darkened only {door:P1} of the door round the player (want above 4 %)");
        Assert.True(ground > 0.08, $"the lantern's shadow darkened only {ground:P1} of the ground before the door (want above 8 %)");
        Assert.True(sky < 1, $"the spot shadows changed the sky by {sky:0.00}");
    }

    [GpuFact]
    public void The_baked_lightmaps_brighten_the_village_ground_and_leave_the_sky()
    {
        using var folder = new TempFolder();
        var shots = new[] { "on", "--no-lightmaps" }.AsParallel().AsOrdered().Select(r => Shoot(folder.Path, Walk, r)).ToArray();
        var ground = MedianLift(shots[0], shots[1], s_groundAhead);
        var sky = Difference(shots[0], shots[1], s_sky);
        output.WriteLine($"lightmaps: ground {ground:0.00}, sky {sky:0.00}");
        // The modelled village ground is lightmapped: its baked sky light is more than the real-time ambient.
        Assert.True(ground > 5, $"the lightmaps brightened the ground ahead by {ground:0.0} levels at the median (want above 5)");
        Assert.True(sky < 1, $"the lightmaps changed the sky by {sky:0.00}");
    }

    [GpuFact]
    public void The_probes_light_the_lake_and_the_walking_player_and_leave_the_sky()
    {
        using var folder = new TempFolder();
        var shots = new[] { "on", "--no-probes" }.AsParallel().AsOrdered().Select(r => Shoot(folder.Path, NorthShore, r)).ToArray();
        var water = MedianLift(shots[0], shots[1], s_water);
        var coat = MedianLift(shots[0], shots[1], s_playerCoat);
        var stone = MedianLift(shots[0], shots[1], s_wetStone);
        var sky = Difference(shots[0], shots[1], s_sky);
        output.WriteLine($"probes: water {water:0.00}, coat {coat:0.00}, wet stone {stone:0.00}, sky {sky:0.00}");
        // The lake reflects its reflection probe, and so does the wet stone by it; the walking player takes its light
        // from the light probes.
        Assert.True(water > 5, $"the reflection probe brightened the water by {water:0.0} levels at the median (want above 5)");
        Assert.True(coat > 4, $"the light probes lit the player's coat by {coat:0.0} levels at the median (want above 4)");
        Assert.True(stone > 3, $"the reflection probe brightened the wet stone by {stone:0.0} levels at the median (want above 3)");
        Assert.True(sky < 1, $"the probes changed the sky by {sky:0.00}");
    }

    /// <summary>The panes of the two windows either side of the door at the end of the door walk, inside their frames.</summary>
    private static readonly (double L, double T, double R, double B)[] s_panes = [(0.41, 0.325, 0.445, 0.385), (0.55, 0.325, 0.585, 0.385)];

    /// <summary>The sky left and right of the house's roof at the end of the door walk.</summary>
    private static readonly (double L, double T, double R, double B)[] s_skyBesideRoof = [(0.03, 0.03, 0.25, 0.12), (0.75, 0.03, 0.97, 0.12)];

    /// <summary>The lantern-lit wall between the windows, above the player's head.</summary>
    private static readonly (double L, double T, double R, double B) s_wallBetweenPanes = (0.46, 0.24, 0.54, 0.3);

    [GpuFact]
    public void The_window_panes_reflect_the_village_probe_and_the_sky_and_the_wall_stay_as_they_were()
    {
        // The panes are smooth glass: with the village's reflection probe they show its picture (the sky line and the
        // houses across the square), without it only their dark glass and the plain ambient. Nobody walks there.
        using var folder = new TempFolder();
        var shots = new[] { "on", "--no-probes" }.AsParallel().AsOrdered().Select(r => Shoot(folder.Path, DoorWalk, r)).ToArray();
        var panes = s_panes.Select(p => MedianLift(shots[0], shots[1], p)).ToArray();
        var sky = s_skyBesideRoof.Max(a => Difference(shots[0], shots[1], a));
        var wall = Difference(shots[0], shots[1], s_wallBetweenPanes);
        output.WriteLine($"glass: panes {string.Join(", ", panes.Select(p => p.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)))}, sky {sky:0.00}, wall {wall:0.00}");
        foreach (var lift in panes)
            Assert.True(lift > 10, $"the probe brightened a window pane by {lift:0.0} levels at the median (want above 10)");
        Assert.True(sky < 1, $"the probes changed the sky by {sky:0.00}");
        Assert.True(wall < 1.5, $"the probes changed the plain wall by {wall:0.00}");
    }

    /// <summary>The flat ground either side of the player, below the well and the townsfolk's paths.</summary>
    private static readonly (double L, double T, double R, double B) s_groundByPlayer = (0.41, 0.52, 0.59, 0.63);

    [GpuFact]
    public void The_ambient_occlusion_leaves_the_flat_ground_round_the_player_alone()
    {
        // Only the high level has ambient occlusion; flat open ground has nothing to occlude it, so it must come out
        // as bright as at the middle level. The ground's shaders once left the normal output unwritten and the
        // occlusion darkened it in whole screen tiles (a dark square behind the player).
        using var folder = new TempFolder();
        var shots = new[] { "high", "middle" }.AsParallel().AsOrdered().Select(q => Shoot(folder.Path, Walk, "on", q)).ToArray();
        var darker = MedianLift(shots[1], shots[0], s_groundByPlayer);
        output.WriteLine($"ground by the player: {darker:0.00} levels darker at the high level, at the median");
        Assert.True(darker < 6, $"the high level darkened the flat ground by the player by {darker:0.0} levels at the median (want below 6)");
    }

    private string Shoot(string root, string walk, string run, string quality = "high")
    {
        var name = run.TrimStart('-') + "-" + quality;
        var data = Path.Combine(root, name + "-data");
        CopyFolder(start.Data, data);
        var shot = Path.Combine(root, name + ".png");
        List<string> switches = ["--offscreen", "--screenshot", shot, "--frames", "6000", .. ColdStart.Size, "--walk", walk, "--walk-speed", "30", "--until-walk-done",
            "--quality", quality];
        if (run != "on")
            switches.Add(run);
        using var app = AppRun.Start(data, switches, Backends.AnyPorts);
        Assert.True(app.WaitForExit() == 0, app.Tail());
        WorldTests.AssertNoErrorLine(app.Lines);
        Assert.True(File.Exists(shot), "no screenshot for " + run + "\n" + app.Tail(20));
        return shot;
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    private static ImageResult Load(string path) => ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);

    /// <summary>The area's mean of the three channels, 0 to 255.</summary>
    private static double Brightness(string path, (double L, double T, double R, double B) area)
    {
        var image = Load(path);
        double sum = 0;
        var n = 0;
        foreach (var i in Pixels(image, area))
        {
            sum += image.Data[i] + image.Data[i + 1] + image.Data[i + 2];
            n += 3;
        }
        return sum / n;
    }

    /// <summary>The mean difference per channel between the two pictures over the area.</summary>
    private static double Difference(string a, string b, (double L, double T, double R, double B) area)
    {
        var x = Load(a);
        var y = Load(b);
        Assert.Equal((x.Width, x.Height), (y.Width, y.Height));
        double sum = 0;
        var n = 0;
        foreach (var i in Pixels(x, area))
        {
            for (var c = 0; c < 3; c++)
                sum += Math.Abs(x.Data[i + c] - y.Data[i + c]);
            n += 3;
        }
        return sum / n;
    }

    /// <summary>The median over the area of how much brighter each pixel is in the first picture than in the second.</summary>
    private static double MedianLift(string a, string b, (double L, double T, double R, double B) area)
    {
        var x = Load(a);
        var y = Load(b);
        var lifts = Pixels(x, area).Select(i => (x.Data[i] + x.Data[i + 1] + x.Data[i + 2] - y.Data[i] - y.Data[i + 1] - y.Data[i + 2]) / 3.0).Order().ToArray();
        return lifts[lifts.Length / 2];
    }

    private static IEnumerable<int> Pixels(ImageResult image, (double L, double T, double R, double B) area)
    {
        for (var py = (int)(area.T * image.Height); py < (int)(area.B * image.Height); py++)
        {
            for (var px = (int)(area.L * image.Width); px < (int)(area.R * image.Width); px++)
                yield return (py * image.Width + px) * 4;
        }
    }
}
