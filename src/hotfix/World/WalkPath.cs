using System.Globalization;
using System.Numerics;

namespace Client.World;

/// <summary>
/// The waypoints an unattended walk visits, in world units on the ground plane (x, z). Written as a file or inline:
/// points separated by ';' or line breaks, each "x,z" or "x z"; '#' starts a comment. "tour" is the built-in walk.
/// </summary>
public static class WalkPath
{
    public const string TourName = "tour";

    /// <summary>
    /// The built-in tour as fractions of the world's size: out of the village to the south-east over two scene
    /// borders, along the meadow, down to the lake shore and back into the village.
    /// </summary>
    public static readonly Vector2[] TourFractions =
    [
        new(0.68f, 0.32f),
        new(0.74f, 0.45f),
        new(0.62f, 0.56f),
        new(0.50f, 0.52f),
        new(0.58f, 0.44f),
    ];

    /// <summary>Reads <paramref name="spec"/>: "tour", a file, or an inline list. Throws <see cref="FormatException"/> on a bad point.</summary>
    public static List<Vector2> Parse(string spec, Vector2 worldSize)
    {
        if (spec == TourName)
            return TourFractions.Select(f => f * worldSize).ToList();
        var text = File.Exists(spec) ? File.ReadAllText(spec) : spec;
        return ParseText(text);
    }

    public static List<Vector2> ParseText(string text)
    {
        var points = new List<Vector2>();
        foreach (var raw in text.Split(['\n', ';']))
        {
            var hash = raw.IndexOf('#', StringComparison.Ordinal);
            var line = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (line.Length == 0)
                continue;
            var parts = line.Split([',', ' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2 || !TryNumber(parts[0], out var x) || !TryNumber(parts[1], out var z))
                throw new FormatException("a waypoint is \"x,z\" in world units, not \"" + line + "\"");
            points.Add(new Vector2(x, z));
        }
        if (points.Count == 0)
            throw new FormatException("the walk names no waypoint");
        return points;
    }

    private static bool TryNumber(string s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
