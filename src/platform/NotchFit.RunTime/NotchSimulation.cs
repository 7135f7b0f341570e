using System.Globalization;
using Engine;

namespace Quillmoor.NotchFit.Runtime;

/// <summary>
/// A pretend cut-out, so that fitting can be seen on a desktop, whose window has none. The insets are given for
/// the device's own edges as held upright (a notch at <see cref="Top"/>, a home bar at <see cref="Bottom"/>) and
/// turn with the orientation: in landscape left the device's top edge is the screen's left. Set them in code or
/// with the command-line switch "--notch TOP[,BOTTOM[,LEFT,RIGHT]]" (pixels).
/// </summary>
public static class NotchSimulation
{
    public const string Switch = "--notch";

    public static int Top { get; private set; }

    public static int Bottom { get; private set; }

    public static int Left { get; private set; }

    public static int Right { get; private set; }

    public static bool IsActive => Top > 0 || Bottom > 0 || Left > 0 || Right > 0;

    public static void Set(int top, int bottom = 0, int left = 0, int right = 0)
    {
        foreach (var (v, name) in new[] { (top, nameof(top)), (bottom, nameof(bottom)), (left, nameof(left)), (right, nameof(right)) })
        {
            if (v is < 0 or > 4096)
                throw new ArgumentOutOfRangeException(name, v, "A simulated inset must be 0 to 4096 pixels.");
        }
        (Top, Bottom, Left, Right) = (top, bottom, left, right);
    }

    /// <summary>Takes the insets from the command line when the switch is there; a malformed value is a warning.</summary>
    public static bool ReadCommandLine(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] != Switch)
                continue;
            var value = i + 1 < args.Count ? args[i + 1] : "";
            var parts = value.Split(',', StringSplitOptions.TrimEntries);
            var numbers = new int[4];
            var ok = parts.Length is 1 or 2 or 4;
            for (var p = 0; ok && p < parts.Length; p++)
                ok = int.TryParse(parts[p], NumberStyles.None, CultureInfo.InvariantCulture, out numbers[p]) && numbers[p] <= 4096;
            if (!ok)
            {
                EngineLog.LogWarning($"{Switch} needs insets in pixels: TOP, TOP,BOTTOM or TOP,BOTTOM,LEFT,RIGHT (not '{value}').");
                return false;
            }
            Set(numbers[0], numbers[1], numbers[2], numbers[3]);
            return true;
        }
        return false;
    }

    /// <summary>The safe area with the pretend cut-out taken out of it (origin at the lower left).</summary>
    public static ScreenRect Apply(ScreenRect safeArea, int width, int height, ScreenOrientation orientation)
    {
        if (!IsActive)
            return safeArea;
        // Device edges on the screen's left, bottom, right and top.
        var (l, b, r, t) = orientation switch
        {
            ScreenOrientation.Portrait => (Left, Bottom, Right, Top),
            ScreenOrientation.PortraitUpsideDown => (Right, Top, Left, Bottom),
            ScreenOrientation.LandscapeLeft => (Top, Left, Bottom, Right),
            ScreenOrientation.LandscapeRight => (Bottom, Right, Top, Left),
            _ => (0, 0, 0, 0),
        };
        var left = Math.Max(safeArea.X, l);
        var bottom = Math.Max(safeArea.Y, b);
        var right = Math.Max(width - safeArea.XMax, r);
        var top = Math.Max(height - safeArea.YMax, t);
        return new ScreenRect(left, bottom, Math.Max(0, width - left - right), Math.Max(0, height - bottom - top));
    }

    internal static void Reset() => (Top, Bottom, Left, Right) = (0, 0, 0, 0);
}
