using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace DevServer.Game.Town;

/// <summary>One of the townsfolk as authored: a name, a colour, a walking speed, a route and the tree that walks it.</summary>
public sealed record TownsfolkDefinition(string Name, string Tree, int Colour, float Speed, IReadOnlyList<Vector2> Route);

/// <summary>
/// The town's authored content (content/town): <c>townsfolk.json</c> with the interest radius and the townsfolk, and
/// one behaviour tree per file under <c>trees/</c>. Built into the server from the repository's content, or read from a
/// folder with <c>--town DIR</c>.
/// </summary>
public sealed class TownContent
{
    public const string DefinitionsFile = "townsfolk.json";
    private const string ResourcePrefix = "town/";

    private static readonly JsonDocumentOptions s_json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public TownContent(IReadOnlyList<TownsfolkDefinition> townsfolk, IReadOnlyDictionary<string, string> trees, int interestRadius = 60, int goOutOffset = 8)
    {
        ArgumentNullException.ThrowIfNull(townsfolk);
        ArgumentNullException.ThrowIfNull(trees);
        ArgumentOutOfRangeException.ThrowIfLessThan(interestRadius, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(goOutOffset);
        Townsfolk = townsfolk;
        Trees = trees;
        InterestRadius = interestRadius;
        GoOutOffset = goOutOffset;
    }

    /// <summary>How far (metres) a player sees other avatars; they go out of sight beyond this plus <see cref="GoOutOffset"/>.</summary>
    public int InterestRadius { get; }

    public int GoOutOffset { get; }

    public IReadOnlyList<TownsfolkDefinition> Townsfolk { get; }

    /// <summary>Tree texts by name (the file name without ".json").</summary>
    public IReadOnlyDictionary<string, string> Trees { get; }

    /// <summary>Problems met while reading, each a line saying what was skipped; the content holds what was usable.</summary>
    public List<string> Problems { get; } = [];

    public static TownContent Empty => new([], new Dictionary<string, string>());

    /// <summary>The content built into the server.</summary>
    public static TownContent BuiltIn()
    {
        Assembly assembly = typeof(TownContent).Assembly;
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string name in assembly.GetManifestResourceNames())
        {
            if (!name.StartsWith(ResourcePrefix, StringComparison.Ordinal))
            {
                continue;
            }

            using Stream stream = assembly.GetManifestResourceStream(name)!;
            using var reader = new StreamReader(stream);
            texts[name[ResourcePrefix.Length..]] = reader.ReadToEnd();
        }

        return Parse(texts, "the built-in town");
    }

    /// <summary>The content of a folder laid out as content/town; a missing folder or definitions file is an error.</summary>
    public static TownContent FromDirectory(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        string definitions = Path.Combine(folder, DefinitionsFile);
        if (!File.Exists(definitions))
        {
            throw new FileNotFoundException("The town folder \"" + folder + "\" has no " + DefinitionsFile + ".", definitions);
        }

        var texts = new Dictionary<string, string>(StringComparer.Ordinal) { [DefinitionsFile] = File.ReadAllText(definitions) };
        string trees = Path.Combine(folder, "trees");
        if (Directory.Exists(trees))
        {
            foreach (string file in Directory.EnumerateFiles(trees, "*.json"))
            {
                texts["trees/" + Path.GetFileName(file)] = File.ReadAllText(file);
            }
        }

        return Parse(texts, folder);
    }

    /// <summary>
    /// Reads the definitions and collects the trees from texts keyed by their path in the content folder. A
    /// definitions text that cannot be read gives a town without townsfolk and a problem line, never an exception:
    /// the town starts whatever its content holds.
    /// </summary>
    public static TownContent Parse(IReadOnlyDictionary<string, string> texts, string origin)
    {
        ArgumentNullException.ThrowIfNull(texts);
        var trees = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach ((string path, string text) in texts)
        {
            if (path.StartsWith("trees/", StringComparison.Ordinal) && path.EndsWith(".json", StringComparison.Ordinal))
            {
                trees[path["trees/".Length..^".json".Length]] = text;
            }
        }

        var problems = new List<string>();
        var townsfolk = new List<TownsfolkDefinition>();
        int radius = 60, offset = 8;
        if (!texts.TryGetValue(DefinitionsFile, out string? definitions))
        {
            problems.Add(origin + ": no " + DefinitionsFile + "; the town has no townsfolk.");
        }
        else
        {
            try
            {
                (radius, offset) = ReadDefinitions(definitions, townsfolk, problems);
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
            {
                townsfolk.Clear();
                problems.Add(origin + ": " + DefinitionsFile + " is not usable (" + e.Message + "); the town has no townsfolk.");
            }
        }

        var content = new TownContent(townsfolk, trees, radius, offset);
        content.Problems.AddRange(problems);
        return content;
    }

    private static (int Radius, int Offset) ReadDefinitions(string text, List<TownsfolkDefinition> townsfolk, List<string> problems)
    {
        using JsonDocument document = JsonDocument.Parse(text, s_json);
        JsonElement root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("it must be a JSON object");
        }

        int radius = root.TryGetProperty("interestRadius", out JsonElement r) ? Whole(r, "interestRadius", 1, 10000) : 60;
        int offset = root.TryGetProperty("goOutOffset", out JsonElement o) ? Whole(o, "goOutOffset", 0, 10000) : 8;
        if (!root.TryGetProperty("townsfolk", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException("\"townsfolk\" must be an array");
        }

        int index = 0;
        foreach (JsonElement entry in list.EnumerateArray())
        {
            try
            {
                townsfolk.Add(ReadOne(entry));
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException)
            {
                problems.Add(string.Format(CultureInfo.InvariantCulture, "{0}: townsfolk {1} is skipped: {2}", DefinitionsFile, index, e.Message));
            }

            index++;
        }

        return (radius, offset);
    }

    private static TownsfolkDefinition ReadOne(JsonElement entry)
    {
        if (entry.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("an entry must be an object");
        }

        string name = entry.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : throw new FormatException("\"name\" is missing");
        string tree = entry.TryGetProperty("tree", out JsonElement t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : throw new FormatException("\"tree\" is missing");
        int colour = entry.TryGetProperty("colour", out JsonElement c) ? Whole(c, "colour", 0, 255) : 0;
        float speed = entry.TryGetProperty("speed", out JsonElement s) && s.ValueKind == JsonValueKind.Number ? s.GetSingle() : 1.3f;
        if (!float.IsFinite(speed) || speed <= 0 || speed > 20)
        {
            throw new FormatException("\"speed\" must be a number of metres per second above 0 and at most 20");
        }

        if (!entry.TryGetProperty("route", out JsonElement route) || route.ValueKind != JsonValueKind.Array || route.GetArrayLength() < 2)
        {
            throw new FormatException("\"route\" must list at least two points [x, z]");
        }

        var points = new List<Vector2>();
        foreach (JsonElement point in route.EnumerateArray())
        {
            if (point.ValueKind != JsonValueKind.Array || point.GetArrayLength() != 2
                || point[0].ValueKind != JsonValueKind.Number || point[1].ValueKind != JsonValueKind.Number)
            {
                throw new FormatException("every point of \"route\" must be [x, z]");
            }

            var p = new Vector2(point[0].GetSingle(), point[1].GetSingle());
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || Math.Abs(p.X) > 100000 || Math.Abs(p.Y) > 100000)
            {
                throw new FormatException("a point of \"route\" lies outside the world");
            }

            points.Add(p);
        }

        return new TownsfolkDefinition(name, tree, colour, speed, points);
    }

    private static int Whole(JsonElement value, string name, int min, int max) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int v) && v >= min && v <= max
            ? v
            : throw new FormatException(string.Format(CultureInfo.InvariantCulture, "\"{0}\" must be a whole number from {1} to {2}", name, min, max));
}
