using System.Globalization;
using System.Text.RegularExpressions;

namespace EndToEnd.Tests;

/// <summary>
/// What the frame breakdown (--frame-breakdown) says of the world's detail: the draws of a frame, which static
/// batching cuts, and the heightfields' patches by level of detail, which follow the camera as the player walks.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed partial class WorldDetailTests
{
    private sealed record Frame(int Number, int Draws, int[] Levels);

    [GeneratedRegex(@"^Client\.World: (?:slow )?frame (\d+): .* (\d+) draws, \d+ triangles; .*; heightfield patches by level ([\d/]+|none)$")]
    private static partial Regex BreakdownLine();

    private static List<Frame> Frames(IEnumerable<string> lines) =>
        lines.Select(l => BreakdownLine().Match(l)).Where(m => m.Success).Select(m => new Frame(
            int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture),
            int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
            m.Groups[3].Value == "none" ? [] : m.Groups[3].Value.Split('/').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray())).ToList();

    private static List<string> Run(string data, params string[] extra)
    {
        using var app = AppRun.Start(data, ["--offscreen", .. ColdStart.Size, "--frame-breakdown", .. extra], Backends.AnyPorts);
        Assert.True(app.WaitForExit() == 0, app.Tail());
        WorldTests.AssertNoErrorLine(app.Lines);
        return app.Lines;
    }

    private static double Median(IEnumerable<int> values)
    {
        var v = values.Order().ToList();
        return v.Count == 0 ? double.NaN : v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2.0;
    }

    [GpuFact]
    public void Static_batching_cuts_the_draws_of_a_frame_at_the_village_square()
    {
        using var folder = new TempFolder();
        // Standing at the start, facing the square, with and without the scenes' batch groups combined.
        var runs = new[] { "batched", "unbatched" }.AsParallel().AsOrdered()
            .Select(r => Run(Path.Combine(folder.Path, r), r == "batched" ? ["--frames", "300"] : ["--frames", "300", "--no-static-batch"])).ToArray();
        // Once the ring has loaded and the scenes are combined: the breakdown's first frames still load.
        var batched = Frames(runs[0]).Where(f => f.Number >= 50).ToList();
        var unbatched = Frames(runs[1]).Where(f => f.Number >= 50).ToList();
        Assert.NotEmpty(batched);
        Assert.NotEmpty(unbatched);
        var (b, u) = (Median(batched.Select(f => f.Draws)), Median(unbatched.Select(f => f.Draws)));
        // Combining the square's fences, path stones and boulders saves about twenty draws of some 190; the townsfolk
        // walking in and out of the view move both medians by a few, so the bar is a count, not a share.
        Assert.True(u - b >= 10, $"{b} draws a frame batched against {u} unbatched");
    }

    [GpuFact]
    public void Heightfield_patch_levels_follow_the_camera_on_a_walk()
    {
        using var folder = new TempFolder();
        // Out of the village to the south-east meadow, over two scene borders.
        var lines = Run(Path.Combine(folder.Path, "walk"), "--frames", "6000", "--walk", "1044,491;1040,330", "--walk-speed", "30", "--until-walk-done");
        var frames = Frames(lines).Where(f => f.Levels.Length > 0).ToList();
        Assert.True(frames.Count >= 3, "too few breakdown lines with heightfields:\n" + string.Join("\n", lines.TakeLast(20)));
        // In every frame the patches nearest the camera are at full detail and the far ones coarser.
        Assert.All(frames, f =>
        {
            Assert.True(f.Levels[0] > 0, $"frame {f.Number}: no patch at full detail ({string.Join('/', f.Levels)})");
            Assert.True(f.Levels.Skip(2).Sum() > 0, $"frame {f.Number}: no patch two or more levels coarser ({string.Join('/', f.Levels)})");
        });
        // As the camera moves the patches take other levels.
        Assert.True(frames.Select(f => string.Join('/', f.Levels)).Distinct().Count() >= 2, "the patch levels never changed on the walk");
    }
}
