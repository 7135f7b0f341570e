namespace NativeSdk;

/// <summary>
/// How the desktop stand-in rates the machine for the device-level query: 1 low, 2 middle, 3 high, from the GL
/// renderer's identity and a short measurement of its pixel throughput. A software renderer is low whatever it
/// measures: it shares the processor with the game itself.
/// </summary>
public static class DeviceLevelRating
{
    public const int Low = 1;
    public const int Middle = 2;
    public const int High = 3;

    /// <summary>Below this many megapixels a millisecond of the probe's lit passes a GPU is low.</summary>
    public const double LowFillRate = 0.6;

    /// <summary>From this many megapixels a millisecond up a GPU is high.</summary>
    public const double HighFillRate = 4.0;

    private static readonly string[] s_software =
    [
        "llvmpipe", "softpipe", "swiftshader", "swrast", "lavapipe", "software rasterizer", "microsoft basic render", "gdi generic",
        "apple software renderer",
    ];

    public static bool IsSoftware(string renderer, string vendor) =>
        s_software.Any(s => renderer.Contains(s, StringComparison.OrdinalIgnoreCase) || vendor.Contains(s, StringComparison.OrdinalIgnoreCase));

    /// <summary>The level, or 0 when there is no GPU to rate. The measurement runs only for a hardware renderer.</summary>
    public static int Rate(string renderer, string vendor, Func<double> measureFillRate)
    {
        ArgumentNullException.ThrowIfNull(measureFillRate);
        if (string.IsNullOrWhiteSpace(renderer) || renderer == "Null Device")
            return 0;
        if (IsSoftware(renderer, vendor))
            return Low;
        var fill = measureFillRate();
        // A driver that refused the probe is not held against the device.
        if (!(fill > 0) || !double.IsFinite(fill))
            return Middle;
        return fill < LowFillRate ? Low : fill >= HighFillRate ? High : Middle;
    }
}
