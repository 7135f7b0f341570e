using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Bonsai;

/// <summary>
/// An entry read from a stored tree: the node's class name and its node object, which stays an unparsed JSON value
/// until the class is known and the node is built.
/// </summary>
public sealed class BehaviourNodeToken
{
    public BehaviourNodeToken(string? na, JToken? no)
    {
        this.na = na;
        this.no = no;
    }

    public string? na { get; }

    public JToken? no { get; }

    /// <summary>Where the entry stands in the text, for error messages.</summary>
    internal string Path { get; init; } = string.Empty;

    /// <summary>
    /// Builds the node of this entry and its subtree with the settings stored in the text, appends them to
    /// <paramref name="list"/> (every node after its subtree) and returns the node.
    /// </summary>
    /// <exception cref="BehaviourTreeFormatException">The entry or one below it cannot be read.</exception>
    public BehaviourNode ToNode(List<BehaviourNode> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (string.IsNullOrEmpty(na))
        {
            throw new BehaviourTreeFormatException(Path, null, "the entry names no node class ('na').");
        }

        BehaviourNode node = NodeTypeUtil.CreateNode(na)
            ?? throw new BehaviourTreeFormatException(Path, na, $"no node class is registered under the name '{na}'.");

        JObject? members = no switch
        {
            null => null,
            JValue { Type: JTokenType.Null } => null,
            JObject obj => obj,
            _ => throw new BehaviourTreeFormatException(Path, na, $"the node object ('no') must be a JSON object, not {Describe(no)}."),
        };

        bool hasStoredOrder = false;
        if (members is not null)
        {
            try
            {
                NodeJson.Populate(members, node);
            }
            catch (JsonException e)
            {
                throw new BehaviourTreeFormatException(Path, na, $"a stored member does not fit: {e.Message}", e);
            }

            if (node is ConditionalAbort abort && !Enum.IsDefined(abort.abortType))
            {
                throw new BehaviourTreeFormatException(Path, na, $"the abort type ('at') must be 0 to 3, not {(int)abort.abortType}.");
            }

            hasStoredOrder = members["or"] is { Type: not JTokenType.Null };
            ReadStructure(node, members);
        }

        node.AfterDeserialize(list);
        list.Add(node);
        if (list is NodeReadList readList)
        {
            readList.Record(node, Path, na, hasStoredOrder);
        }

        return node;
    }

    internal static BehaviourNodeToken FromEntry(JToken entry)
    {
        if (entry is not JObject obj)
        {
            throw new BehaviourTreeFormatException(entry.Path, null, $"a node entry must be a JSON object, not {Describe(entry)}.");
        }

        JToken? name = obj["na"];
        if (name is not null && name.Type != JTokenType.String && name.Type != JTokenType.Null)
        {
            throw new BehaviourTreeFormatException(obj.Path, null, $"the class name ('na') must be a string, not {Describe(name)}.");
        }

        return new BehaviourNodeToken(name?.Type == JTokenType.String ? (string?)name : null, obj["no"]) { Path = obj.Path };
    }

    internal static string Describe(JToken token) => token.Type switch
    {
        JTokenType.Array => "an array",
        JTokenType.Object => "an object",
        JTokenType.String => "a string",
        JTokenType.Integer or JTokenType.Float => "a number",
        JTokenType.Boolean => "a boolean",
        JTokenType.Null => "null",
        _ => token.Type.ToString(),
    };

    // A text written by the runtime carries its structure under "ser"; one made for reading under "des". Either
    // reads back into the same structure, so that a saved tree loads again.
    private void ReadStructure(BehaviourNode node, JObject members)
    {
        switch (node)
        {
            case Composite composite:
            {
                JToken? children = Present(members["des"]) ?? Present(members["ser"]);
                if (children is null)
                {
                    return;
                }

                if (children is not JArray array)
                {
                    throw new BehaviourTreeFormatException(Path, na, $"the children ('{ChildMember(members)}') must be an array of node entries, not {Describe(children)}.");
                }

                var tokens = new List<BehaviourNodeToken>(array.Count);
                foreach (JToken entry in array)
                {
                    tokens.Add(FromEntry(entry));
                }

                composite.JsonDeserializeData = tokens;
                break;
            }

            case Decorator decorator:
            {
                JToken? entry = Present(members["des"]) ?? Present(members["ser"]);
                if (entry is null)
                {
                    return;
                }

                if (entry is not JObject)
                {
                    throw new BehaviourTreeFormatException(Path, na, $"the child ('{ChildMember(members)}') must be one node entry, not {Describe(entry)}.");
                }

                decorator.JsonDeserializeData = FromEntry(entry);
                break;
            }
        }
    }

    private static string ChildMember(JObject members) => Present(members["des"]) is null ? "ser" : "des";

    private static JToken? Present(JToken? token) => token is null || token.Type == JTokenType.Null ? null : token;
}
