using System.Globalization;
using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>
/// The same game drawn in a window (on a virtual X server) and offscreen gives the same picture: the pipeline
/// shades in linear and encodes for the screen it draws into, whatever that screen encodes itself.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class WindowPictureTests(ColdStart start)
{
    private static readonly string? s_xvfbRun = FindOnPath("xvfb-run");

    [GpuFact]
    public void A_window_and_an_offscreen_target_show_the_same_picture()
    {
        if (s_xvfbRun is null)
            return; // test.sh installs Xvfb; without it there is no window to compare.
        using var folder = new TempFolder();
        var shot = Path.Combine(folder.Path, "window.png");
        List<string> switches = ["--window", "--screenshot", shot, "--frames", ColdStart.Frames.ToString(CultureInfo.InvariantCulture), .. ColdStart.Size];
        using (var run = AppRun.Start(Path.Combine(folder.Path, "data"), switches, "--files-log " + Backends.AnyPorts, [s_xvfbRun, "-a"]))
            Assert.True(run.WaitForExit() == 0, run.Tail());
        Assert.True(File.Exists(shot), "no window screenshot");
        Assert.True(File.Exists(start.Screenshot), "no offscreen screenshot");

        var window = Load(shot);
        var offscreen = Load(start.Screenshot);
        Assert.Equal((offscreen.Width, offscreen.Height), (window.Width, window.Height));
        long sum = 0;
        for (var i = 0; i < window.Data.Length; i++)
        {
            if (i % 4 != 3)
                sum += Math.Abs(window.Data[i] - offscreen.Data[i]);
        }
        // The villagers walk, so the two frames may differ a little there; the rest is the same.
        var mean = sum / (window.Data.Length * 3.0);
        Assert.True(mean < 2.0, $"mean difference {mean:0.00} per channel");
        var sky = (window.Width / 2 + (int)(0.1 * window.Height) * window.Width) * 4;
        for (var c = 0; c < 3; c++)
            Assert.InRange(window.Data[sky + c] - offscreen.Data[sky + c], -2, 2);
    }

    private static ImageResult Load(string path) => ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);

    private static string? FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            var path = Path.Combine(dir, program);
            if (File.Exists(path))
                return path;
        }
        return null;
    }
}
