using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>
/// The world as the cold start drew it, the player standing at the start, against reference/first-frame.png. Mesa
/// versions and machines round differently, so the check is a mean difference per channel plus a few colour probes, not
/// pixel equality. Set QUILLMOOR_UPDATE_REFERENCE=1 to write the current picture as the new reference (then
/// look at it before committing it).
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class FirstFrameTests(ColdStart start)
{
    public const string UpdateReferenceVariable = "QUILLMOOR_UPDATE_REFERENCE";

    /// <summary>Mean absolute difference per channel (0..255) allowed over the whole picture.</summary>
    private const double MeanTolerance = 6.0;

    /// <summary>Largest difference per channel allowed at a probe (a 5x5 average).</summary>
    private const int ProbeTolerance = 24;

    /// <summary>Probes as fractions of the picture: the sky, the ground at the player's feet, the player's coat and the hillside.</summary>
    private static readonly (string Name, double X, double Y)[] s_probes =
    [
        ("sky", 0.5, 0.06),
        ("ground", 0.5, 0.9),
        ("player", 0.5, 0.49),
        ("hill", 0.3, 0.3),
    ];

    [GpuFact]
    public void FirstFrameLooksLikeTheReference()
    {
        Assert.True(File.Exists(start.Screenshot), "no screenshot at " + start.Screenshot + "\n" + string.Join('\n', start.Cold.TakeLast(30)));
        AssertLikeReference(start.Screenshot, "first-frame.png", s_probes);
    }

    /// <summary>The picture against a reference in reference/ (written instead with QUILLMOOR_UPDATE_REFERENCE=1).</summary>
    internal static void AssertLikeReference(string shotPath, string referenceName, (string Name, double X, double Y)[] probes)
    {
        var shot = Load(shotPath);
        var referencePath = Path.Combine(AppPaths.ReferenceFolder, referenceName);
        if (Environment.GetEnvironmentVariable(UpdateReferenceVariable) == "1")
        {
            Directory.CreateDirectory(AppPaths.ReferenceFolder);
            File.Copy(shotPath, referencePath, overwrite: true);
            return;
        }
        Assert.True(File.Exists(referencePath), $"No reference picture; run once with {UpdateReferenceVariable}=1 to make {referencePath}.");
        var reference = Load(referencePath);
        Assert.Equal((reference.Width, reference.Height), (shot.Width, shot.Height));

        long sum = 0;
        for (var i = 0; i < shot.Data.Length; i++)
        {
            if (i % 4 != 3)
                sum += Math.Abs(shot.Data[i] - reference.Data[i]);
        }
        var mean = sum / (shot.Data.Length * 3.0);
        Assert.True(mean < MeanTolerance, $"mean difference {mean:0.00} per channel (limit {MeanTolerance})");

        foreach (var (name, fx, fy) in probes)
        {
            var x = (int)(fx * shot.Width);
            var y = (int)(fy * shot.Height);
            var got = Average(shot, x, y);
            var want = Average(reference, x, y);
            for (var c = 0; c < 3; c++)
                Assert.True(Math.Abs(got[c] - want[c]) <= ProbeTolerance, $"{name} at ({x},{y}): {Rgb(got)} against {Rgb(want)}");
        }
    }

    private static ImageResult Load(string path) => ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);

    private static int[] Average(ImageResult image, int cx, int cy)
    {
        var total = new int[3];
        var n = 0;
        for (var y = Math.Max(0, cy - 2); y <= Math.Min(image.Height - 1, cy + 2); y++)
        {
            for (var x = Math.Max(0, cx - 2); x <= Math.Min(image.Width - 1, cx + 2); x++)
            {
                var i = (y * image.Width + x) * 4;
                for (var c = 0; c < 3; c++)
                    total[c] += image.Data[i + c];
                n++;
            }
        }
        return [total[0] / n, total[1] / n, total[2] / n];
    }

    private static string Rgb(int[] c) => $"rgb({c[0]},{c[1]},{c[2]})";
}
