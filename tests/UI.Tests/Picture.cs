/*
 * Holds an RGB image and compares it with a stored PNG, for tests that check rendered output.
 * AssertMatchesReference finds the reference, loads it through Load, counts the pixels that are
 * too far off, and uses Save both to write references and to dump a failed picture. Width, Height
 * and Rgb must agree: three bytes a pixel, row by row, without padding.
 */
using System.Runtime.CompilerServices;
using StbImageSharp;
using StbImageWriteSharp;

namespace UI.Tests;

/// <summary>RGB pixels, top row first, compared with reference pictures under tests/UI.Tests/reference.</summary>
public sealed class Picture(int width, int height, byte[] rgb)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Rgb { get; } = rgb;

    /// <summary>
    /// Example: (80, 45) in a picture 160 wide starts at byte (45 * 160 + 80) * 3 = 21840.
    /// </summary>
    public (byte R, byte G, byte B) this[int x, int y] => (Rgb[(y * Width + x) * 3], Rgb[(y * Width + x) * 3 + 1], Rgb[(y * Width + x) * 3 + 2]);

    public void Save(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var stream = File.Create(path);
        new ImageWriter().WritePng(Rgb, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlue, stream);
    }

    public static Picture Load(string path)
    {
        // Asking for three channels drops an alpha channel in the file, so the bytes fit the
        // layout of Rgb.
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlue);
        return new Picture(image.Width, image.Height, image.Data);
    }

    /// <summary>
    /// Fails when more than <paramref name="allowedBadFraction"/> of the pixels differ from the reference by more
    /// than <paramref name="tolerance"/> in a channel. A missing reference is written (and the test fails so someone
    /// looks at it); UI_UPDATE_REFERENCES=1 rewrites it.
    /// </summary>
    public void AssertMatchesReference(string name, int tolerance = 24, double allowedBadFraction = 0.01, [CallerFilePath] string caller = "")
    {
        var source = Path.Combine(Path.GetDirectoryName(caller)!, "reference", name + ".png");
        var shipped = Path.Combine(AppContext.BaseDirectory, "reference", name + ".png");
        // The copy beside the test binaries wins over the one in the source tree, which is found
        // from the calling test's file path. New references are written to the source tree.
        var existing = File.Exists(shipped) ? shipped : File.Exists(source) ? source : null;
        if (existing is null || Environment.GetEnvironmentVariable("UI_UPDATE_REFERENCES") == "1")
        {
            Save(source);
            if (existing is null)
                Assert.Fail($"No reference picture '{name}' yet; wrote {source}. Look at it, then run again.");
            return;
        }
        var expected = Load(existing);
        // The sizes must match before the loop, which uses one index for both byte arrays.
        Assert.Equal((expected.Width, expected.Height), (Width, Height));
        var bad = 0;
        var worst = 0;
        for (var i = 0; i < Rgb.Length; i += 3)
        {
            // The largest channel difference counts: (250, 10, 10) against (220, 12, 10) gives 30,
            // which is bad at the default tolerance of 24.
            var d = Math.Max(Math.Abs(Rgb[i] - expected.Rgb[i]), Math.Max(Math.Abs(Rgb[i + 1] - expected.Rgb[i + 1]), Math.Abs(Rgb[i + 2] - expected.Rgb[i + 2])));
            worst = Math.Max(worst, d);
            if (d > tolerance)
                bad++;
        }
        var fraction = bad / (double)(Width * Height);
        // At 160 by 90 the default allows 144 bad pixels of 14400; the 145th fails.
        if (fraction > allowedBadFraction)
        {
            var dump = Path.Combine(Path.GetTempPath(), "ui-tests", name + ".actual.png");
            Save(dump);
            Assert.Fail($"'{name}' differs from its reference: {fraction:P2} of pixels off by more than {tolerance} (worst {worst}). Output: {dump}");
        }
    }
}
