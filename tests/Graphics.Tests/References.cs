using System.Runtime.CompilerServices;

namespace Graphics.Tests;

/// <summary>
/// Reference pictures under tests/Graphics.Tests/reference. A missing one is written from the current output (and
/// the test fails so that someone looks at it); GRAPHICS_UPDATE_REFERENCES=1 rewrites them all.
/// </summary>
public static class References
{
    public static void AssertMatches(Picture actual, string name, int tolerance = 12, double allowedBadFraction = 0.01, [CallerFilePath] string caller = "")
    {
        var sourcePath = Path.Combine(Path.GetDirectoryName(caller)!, "reference", name + ".png");
        var shipped = Path.Combine(AppContext.BaseDirectory, "reference", name + ".png");
        var update = Environment.GetEnvironmentVariable("GRAPHICS_UPDATE_REFERENCES") == "1";
        var existing = File.Exists(shipped) ? shipped : File.Exists(sourcePath) ? sourcePath : null;
        if (existing is null || update)
        {
            actual.Save(sourcePath);
            if (existing is null)
                Assert.Fail($"No reference picture '{name}' yet; wrote {sourcePath}. Look at it, then run again.");
            return;
        }
        var expected = Picture.Load(existing);
        var (bad, max) = actual.Compare(expected, tolerance);
        if (bad > allowedBadFraction)
        {
            var dump = Path.Combine(Path.GetTempPath(), "graphics-tests", name + ".actual.png");
            actual.Save(dump);
            Assert.Fail($"'{name}' differs from its reference: {bad:P2} of pixels off by more than {tolerance} (worst {max}). Output: {dump}");
        }
    }
}
