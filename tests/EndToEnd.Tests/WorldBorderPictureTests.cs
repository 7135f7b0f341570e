using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>
/// The heightfield ground at the borders it is cut along: walked out of the village to the meadow in the south-east
/// and facing south, where four heightfield scenes meet a few steps ahead, the near patches at full detail and the
/// ones across the far border a level coarser. A crack at a scene or level border would let the sky through the
/// ground: its horizon and ground colours are pale greys and blues, which the sunlit meadow never shows.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class WorldBorderPictureTests
{
    /// <summary>
    /// Along the tour's first leg, then south to 16 units beside the border x = 1024 and 74 short of the border
    /// z = 256: scenes (3, 0), (4, 0), (3, 1) and (4, 1). The townsfolk stay in the village, out of this view.
    /// </summary>
    private const string Walk = "1044,491;1040,330";

    /// <summary>Ground below the far meadow (fractions: left, top, right, bottom), above the help line at the foot.</summary>
    private static readonly (double L, double T, double R, double B) s_ground = (0.0, 0.36, 1.0, 0.9);

    /// <summary>The player, in the middle of the ground: the only figure in this view.</summary>
    private static readonly (double L, double T, double R, double B) s_player = (0.44, 0.38, 0.56, 0.66);

    private static readonly (double L, double T, double R, double B) s_sky = (0.3, 0.0, 0.7, 0.05);

    [GpuFact]
    public void The_ground_at_a_corner_of_four_heightfield_scenes_has_no_cracks()
    {
        using var folder = new TempFolder();
        var data = Path.Combine(folder.Path, "data");
        var shot = Path.Combine(folder.Path, "border.png");
        using (var app = AppRun.Start(data, ["--offscreen", "--screenshot", shot, "--frames", "6000", .. ColdStart.Size, "--walk", Walk, "--walk-speed", "30", "--until-walk-done"],
            Backends.AnyPorts))
        {
            Assert.True(app.WaitForExit() == 0, app.Tail());
            WorldTests.AssertNoErrorLine(app.Lines);
            var done = Assert.Single(app.Lines, l => l.StartsWith("Client.World: walk done: ", StringComparison.Ordinal));
            Assert.Contains("scene 4,1", done, StringComparison.Ordinal);
        }
        Assert.True(File.Exists(shot), "no picture " + shot);
        var p = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);

        // The measure sees the sky for what it is, and the ground is the sunlit meadow, not an empty frame.
        Assert.True(Share(p, s_sky, Skylike) > 0.95, "the top of the picture is not the sky");
        var grass = Share(p, s_ground, c => c.G > c.R && c.G > c.B);
        Assert.True(grass > 0.97, $"only {grass:P1} of the ground is green: not the meadow");

        // A crack along a border would be a line of some hundreds of pixels; a few stray ones are tolerated.
        var gaps = Count(p, s_ground, Skylike);
        Assert.True(gaps <= 30, $"{gaps} sky-coloured pixels in the ground below the meadow's horizon");
    }

    /// <summary>The sky's colours: grey, pale and even (its horizon and its ground below it), or blue.</summary>
    private static bool Skylike((int R, int G, int B) c)
    {
        var sum = c.R + c.G + c.B;
        var spread = Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B));
        return (sum > 150 && spread < 20) || (sum > 240 && c.B > c.R + 10 && c.B >= c.G);
    }

    private static IEnumerable<(int R, int G, int B)> Pixels(ImageResult p, (double L, double T, double R, double B) area)
    {
        for (var y = (int)(area.T * p.Height); y < (int)(area.B * p.Height); y++)
        {
            for (var x = (int)(area.L * p.Width); x < (int)(area.R * p.Width); x++)
            {
                if (area != s_player && x >= s_player.L * p.Width && x < s_player.R * p.Width && y >= s_player.T * p.Height && y < s_player.B * p.Height)
                    continue;
                var i = (y * p.Width + x) * 4;
                yield return (p.Data[i], p.Data[i + 1], p.Data[i + 2]);
            }
        }
    }

    private static int Count(ImageResult p, (double L, double T, double R, double B) area, Func<(int R, int G, int B), bool> test) => Pixels(p, area).Count(test);

    private static double Share(ImageResult p, (double L, double T, double R, double B) area, Func<(int R, int G, int B), bool> test)
    {
        var all = Pixels(p, area).ToList();
        return all.Count(test) / (double)all.Count;
    }
}
