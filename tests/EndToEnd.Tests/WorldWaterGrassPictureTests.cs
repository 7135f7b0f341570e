using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>
/// The world's lake, meadows and ground marks in the game itself: the same walk drawn with a feature and without it
/// (its --no-... switch) differs where the feature shows, and not in the sky.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class WorldWaterGrassPictureTests
{
    /// <summary>Feature switch, walk, and where on the picture (fractions: left, top, right, bottom) it shows.</summary>
    public static TheoryData<string, string, double, double, double, double> Cases => new()
    {
        // Round the lake to its west shore, looking back east over the water on the left.
        { "--no-water", "860,700;620,700;540,790", 0.02, 0.45, 0.40, 0.85 },
        // At the start facing the square: a ring on the ground left of the well.
        { "--no-decals", "921,648", 0.28, 0.41, 0.38, 0.46 },
    };

    // Out on the meadow east of the village, two clumps of blades either side of the player; the left one is
    // compared. The clumps wait for the ground under them, so they stand on it whenever the walk ends.
    [GpuFact]
    public void The_grass_changes_its_part_of_the_picture_and_leaves_the_sky() =>
        The_feature_changes_its_part_of_the_picture_and_leaves_the_sky("--no-grass", "978,709", 0.17, 0.43, 0.39, 0.6);

    /// <summary>Round the lake's east side to its north shore, looking south-east over the water.</summary>
    private const string NorthShore = "860,700;790,820;770,920;730,1010;650,1018";

    // The floats once lay in the lake's middle and, having no levels, showed only out to the first level's
    // distance: from every shore none was drawn. Now they ride the water ahead, dark against its pale sheen.
    [GpuFact]
    public void The_floats_on_the_lake_show_from_the_shore()
    {
        using var folder = new TempFolder();
        var shot = Path.Combine(folder.Path, "shore.png");
        using (var run = Run(Path.Combine(folder.Path, "a"), shot, NorthShore))
        {
            Assert.True(run.WaitForExit() == 0, run.Tail());
            Assert.Contains(run.Lines, l => l.Contains(" 6 floats on the waves", StringComparison.Ordinal));
        }
        var image = Load(shot);
        // The open water ahead, below the far shore.
        int x0 = (int)(0.49 * image.Width), x1 = (int)(0.6 * image.Width), y0 = (int)(0.305 * image.Height), y1 = (int)(0.37 * image.Height);
        var levels = new List<double>();
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var i = (y * image.Width + x) * 4;
                levels.Add((image.Data[i] + image.Data[i + 1] + image.Data[i + 2]) / 3.0);
            }
        }
        var water = levels.Order().ElementAt(levels.Count / 2);
        var floats = levels.Count(v => v < water - 40);
        Assert.True(floats >= 20, $"{floats} pixels of the water ahead are much darker than the water ({water:0}): the floats do not show");
    }

    // The water once took no shadows: the player wading in the shallows stood on an unshaded surface.
    [GpuFact]
    public void The_player_wading_at_the_west_shore_shades_the_water_under_it()
    {
        using var folder = new TempFolder();
        var shot = Path.Combine(folder.Path, "wading.png");
        using (var run = Run(Path.Combine(folder.Path, "a"), shot, "860,700;620,700;540,790"))
            Assert.True(run.WaitForExit() == 0, run.Tail());
        var image = Load(shot);
        double Mean(double l, double r)
        {
            double sum = 0;
            var n = 0;
            for (var y = (int)(0.555 * image.Height); y < (int)(0.59 * image.Height); y++)
            {
                for (var x = (int)(l * image.Width); x < (int)(r * image.Width); x++)
                {
                    var i = (y * image.Width + x) * 4;
                    (sum, n) = (sum + (image.Data[i] + image.Data[i + 1] + image.Data[i + 2]) / 3.0, n + 1);
                }
            }
            return sum / n;
        }
        // Just below the player's feet against the open water either side of it, at the same distance.
        var under = Mean(0.48, 0.52);
        var beside = (Mean(0.40, 0.44) + Mean(0.56, 0.60)) / 2;
        Assert.True(beside - under > 15, $"the water under the player is only {beside - under:0.0} levels darker than beside it (want above 15)");
    }

    [GpuTheory]
    [MemberData(nameof(Cases))]
    public void The_feature_changes_its_part_of_the_picture_and_leaves_the_sky(string off, string walk, double l, double t, double r, double b)
    {
        using var folder = new TempFolder();
        var on = Path.Combine(folder.Path, "on.png");
        var without = Path.Combine(folder.Path, "off.png");
        using (var a = Run(Path.Combine(folder.Path, "a"), on, walk))
        using (var c = Run(Path.Combine(folder.Path, "b"), without, walk, off))
        {
            Assert.True(a.WaitForExit() == 0, a.Tail());
            Assert.True(c.WaitForExit() == 0, c.Tail());
            WorldTests.AssertNoErrorLine(a.Lines);
            Assert.Contains(a.Lines, x => x.StartsWith("Client.World: water, grass and decals: ", StringComparison.Ordinal));
        }
        var p = Load(on);
        var q = Load(without);
        var feature = Changed(p, q, l, t, r, b);
        var sky = Changed(p, q, 0.3, 0.02, 0.7, 0.12);
        Assert.True(feature > 0.05, $"{off}: only {feature:P1} of its part changed");
        Assert.True(sky < 0.01, $"{off}: {sky:P1} of the sky changed");
    }

    private static AppRun Run(string data, string shot, string walk, params string[] extra) =>
        AppRun.Start(data, ["--offscreen", "--screenshot", shot, "--frames", "6000", .. ColdStart.Size, "--walk", walk, "--walk-speed", "30", "--until-walk-done", .. extra],
            Backends.AnyPorts);

    private static ImageResult Load(string path)
    {
        Assert.True(File.Exists(path), "no picture " + path);
        return ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
    }

    /// <summary>The share of pixels in the rectangle whose colour moved by more than a few steps.</summary>
    private static double Changed(ImageResult a, ImageResult b, double l, double t, double r, double bottom)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int x0 = (int)(l * a.Width), x1 = (int)(r * a.Width), y0 = (int)(t * a.Height), y1 = (int)(bottom * a.Height);
        var changed = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var i = (y * a.Width + x) * 4;
                var d = Math.Abs(a.Data[i] - b.Data[i]) + Math.Abs(a.Data[i + 1] - b.Data[i + 1]) + Math.Abs(a.Data[i + 2] - b.Data[i + 2]);
                if (d > 24)
                    changed++;
            }
        }
        return changed / (double)((x1 - x0) * (y1 - y0));
    }
}
