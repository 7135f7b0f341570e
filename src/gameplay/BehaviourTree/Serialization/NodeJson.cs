using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Newtonsoft.Json.Serialization;

namespace Bonsai;

/// <summary>Reads and writes the stored members of a node: those its class declares with a JSON name.</summary>
internal static class NodeJson
{
    // Deep enough for any authored tree (a node level takes three JSON levels), shallow enough that building it
    // cannot overflow the stack.
    public const int MaxDepth = 512;

    private static readonly JsonSerializer Serializer = JsonSerializer.Create(new JsonSerializerSettings
    {
        ContractResolver = new StoredMemberResolver(),
        NullValueHandling = NullValueHandling.Ignore,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        ObjectCreationHandling = ObjectCreationHandling.Replace,
        TypeNameHandling = TypeNameHandling.None,
        MaxDepth = MaxDepth,
    });

    public static void Populate(JObject members, BehaviourNode node)
    {
        using JsonReader reader = members.CreateReader();
        Serializer.Populate(reader, node);
    }

    /// <summary>The node object of an entry to write: its stored members, then its children under "ser".</summary>
    public static JObject Write(BehaviourNode node)
    {
        var obj = JObject.FromObject(node, Serializer);
        switch (node)
        {
            case Composite { JsonSerializeData: { } children }:
                var array = new JArray();
                foreach (BehaviourNodeData child in children)
                {
                    array.Add(WriteEntry(child));
                }

                obj["ser"] = array;
                break;
            case Decorator { JsonSerializeData: { } childData }:
                obj["ser"] = WriteEntry(childData);
                break;
        }

        return obj;
    }

    public static JObject WriteEntry(BehaviourNodeData data) => new()
    {
        ["na"] = data.na,
        ["no"] = Write(data.no),
    };

    /// <summary>Only members marked with a JSON name are stored; everything else is run-time state.</summary>
    private sealed class StoredMemberResolver : DefaultContractResolver
    {
        protected override IList<JsonProperty> CreateProperties(Type type, MemberSerialization memberSerialization) =>
            base.CreateProperties(type, MemberSerialization.OptIn);
    }
}
