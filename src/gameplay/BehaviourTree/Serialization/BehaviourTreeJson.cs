/*
 * Converts between JSON text and a BehaviourTree. Reading parses the whole text, fills a
 * blackboard from "bb", wraps the root entry in a BehaviourNodeToken and leaves it to the tree's
 * AfterDeserialize to build from it. Writing runs the other way: the tree prepares its entry data,
 * and NodeJson turns that into nested objects. Text that is not JSON or has the wrong shape ends
 * in a BehaviourTreeFormatException.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Bonsai;

/// <summary>
/// Reads and writes behaviour trees as JSON texts: <c>{"bb":{"ks":[keys]},"des":entry}</c>, where an entry is
/// <c>{"na":class name,"no":node object}</c> and children nest inside their parent's node object.
/// </summary>
public static class BehaviourTreeJson
{
    /// <summary>
    /// With Error, a repeated name such as a second "des" stops the parse; Json.NET's default would
    /// silently keep the last one.
    /// </summary>
    private static readonly JsonLoadSettings LoadSettings = new()
    {
        DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error,
        CommentHandling = CommentHandling.Ignore,
        LineInfoHandling = LineInfoHandling.Load,
    };

    /// <summary>Reads a tree, ready for <see cref="BehaviourTree.Start"/>.</summary>
    /// <exception cref="BehaviourTreeFormatException">The text is not a valid tree; the message names the node.</exception>
    public static BehaviourTree Read(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        using var reader = new StringReader(text);
        return Read(reader);
    }

    /// <inheritdoc cref="Read(string)"/>
    public static BehaviourTree Read(TextReader text)
    {
        ArgumentNullException.ThrowIfNull(text);
        JObject document = Parse(text);

        var tree = new BehaviourTree { Blackboard = ReadBlackboard(document["bb"]) };
        // "des" wins when both are present. A JSON null counts as absent, so
        // {"des":null,"ser":{...}} reads "ser", the name Write uses, and written trees load again.
        JToken? root = Present(document["des"]) ?? Present(document["ser"])
            ?? throw new BehaviourTreeFormatException("Behaviour tree text has no root entry ('des').");
        // Must be set before AfterDeserialize, which takes no argument and so depends on the
        // tree's own data.
        tree.JsonDeserializeData = BehaviourNodeToken.FromEntry(root);
        tree.AfterDeserialize();
        return tree;
    }

    /// <summary>Writes a tree: its declared keys under "bb" and its structure under "ser".</summary>
    /// <exception cref="InvalidOperationException">The tree has no root.</exception>
    public static string Write(BehaviourTree tree, bool indented = false)
    {
        ArgumentNullException.ThrowIfNull(tree);
        // Must come first, because JsonSerializeData is read below without a null check.
        tree.BeforeSerialize();
        var document = new JObject();
        if (tree.Blackboard is { } blackboard)
        {
            document["bb"] = new JObject { ["ks"] = new JArray(blackboard.JsonData) };
        }

        document["ser"] = NodeJson.WriteEntry(tree.JsonSerializeData!);
        return document.ToString(indented ? Formatting.Indented : Formatting.None);
    }

    private static JObject Parse(TextReader text)
    {
        // Turning date parsing off keeps a key that looks like an ISO date a string; as a date
        // token it would fail the type check in ReadBlackboard. CloseInput leaves the caller's
        // reader open.
        using var reader = new JsonTextReader(text)
        {
            MaxDepth = NodeJson.MaxDepth,
            DateParseHandling = DateParseHandling.None,
            CloseInput = false,
        };

        try
        {
            JToken document = JToken.ReadFrom(reader, LoadSettings);

            // Reading on past the value rejects anything after it but white space.
            while (reader.Read())
            {
            }

            // This exception is no JsonException, so it passes the catch below unwrapped: the text
            // [] reports "not an array".
            return document as JObject
                ?? throw new BehaviourTreeFormatException($"Behaviour tree text must be a JSON object, not {BehaviourNodeToken.Describe(document)}.");
        }
        catch (JsonException e)
        {
            throw new BehaviourTreeFormatException($"Behaviour tree text is not valid JSON: {e.Message}", e);
        }
    }

    /// <summary>
    /// A missing or null "bb" or "ks" gives a blackboard with no keys assigned, not null; any other
    /// wrong type throws.
    /// </summary>
    private static Blackboard ReadBlackboard(JToken? bb)
    {
        var blackboard = new Blackboard();
        if (Present(bb) is null)
        {
            return blackboard;
        }

        if (bb is not JObject obj)
        {
            throw new BehaviourTreeFormatException($"Behaviour tree blackboard ('bb') must be an object, not {BehaviourNodeToken.Describe(bb!)}.");
        }

        JToken? ks = Present(obj["ks"]);
        if (ks is null)
        {
            return blackboard;
        }

        if (ks is not JArray array)
        {
            throw new BehaviourTreeFormatException($"Behaviour tree blackboard keys ('bb.ks') must be an array of strings, not {BehaviourNodeToken.Describe(ks)}.");
        }

        var keys = new List<string>(array.Count);
        // Keys keep their text order, and duplicates or empty strings pass through unchecked.
        foreach (JToken key in array)
        {
            if (key.Type != JTokenType.String)
            {
                throw new BehaviourTreeFormatException($"Behaviour tree blackboard key at '{key.Path}' must be a string, not {BehaviourNodeToken.Describe(key)}.");
            }

            keys.Add((string)key!);
        }

        blackboard.JsonData = keys;
        return blackboard;
    }

    private static JToken? Present(JToken? token) => token is null || token.Type == JTokenType.Null ? null : token;
}
