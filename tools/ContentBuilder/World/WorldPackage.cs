using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Engine;
using ZK_Resource;

namespace ContentBuilder.World;

/// <summary>
/// The terrain bundles of the world as they are built: per bundle file (lower case, below the project folder) its
/// entries and the bundles it needs. The index lists every bundle with its assets and the whole chain of bundles it
/// needs, dependencies first, because the loader opens only the bundles an index record lists.
/// </summary>
public sealed class WorldPackage
{
    public const string BundleSuffix = ".ondrel3d";

    private readonly SortedDictionary<string, Draft> _bundles = new(StringComparer.Ordinal);

    public IEnumerable<string> Files => _bundles.Keys;

    /// <summary>The bundle file of an asset name such as "ResourcesAB/Map/Water/Lake": lower case, with the bundle suffix.</summary>
    public static string FileOf(string assetName) => assetName.ToLowerInvariant() + BundleSuffix;

    /// <summary>The entry name of an asset inside its bundle: the project path, lower case.</summary>
    public static string EntryOf(string assetName, string suffix) => ("Assets/" + assetName + suffix).ToLowerInvariant();

    public void Add(string file, string entry, string type, byte[] data)
    {
        var d = Get(file);
        d.Writer.Add(entry, type, data);
        d.Assets.Add(AssetBundleWriter.NormalizeName(entry));
    }

    public void Depend(string file, string dependency)
    {
        if (file == dependency)
            return;
        Get(file).Direct.Add(dependency);
        Get(dependency);
    }

    /// <summary>Every bundle's bytes and its index record, in file order.</summary>
    public List<(string File, byte[] Bytes, BundleFileInfo Info)> Build()
    {
        var result = new List<(string, byte[], BundleFileInfo)>();
        foreach (var (file, d) in _bundles)
        {
            var chain = Closure(file);
            foreach (var dep in chain)
                d.Writer.AddDependency(BundleName(dep));
            var bytes = d.Writer.ToArray();
            var info = new BundleFileInfo(file)
            {
                FileMd5 = Convert.ToHexStringLower(MD5.HashData(bytes)),
                FileContentHash = Convert.ToHexStringLower(SHA256.HashData(bytes))[..32],
                FileSize = bytes.Length,
                FileIsInPackage = true,
                AssetNames = d.Assets.ToList(),
                DependenceFiles = chain,
            };
            result.Add((file, bytes, info));
        }
        return result;
    }

    /// <summary>A data record as the engine's record codec reads it: "$type" first, then the public fields.</summary>
    public static byte[] Record(DataAsset record, params (string Field, string Asset)[] references)
    {
        var node = JsonSerializer.SerializeToNode(record, record.GetType(), s_recordJson)!.AsObject();
        var o = new JsonObject { ["$type"] = record.GetType().FullName + ", " + record.GetType().Assembly.GetName().Name };
        foreach (var (k, v) in node.ToList())
        {
            node.Remove(k);
            o[k] = v;
        }
        // Asset fields are written as references to entries of the package, which the engine resolves when it reads them.
        foreach (var (field, asset) in references)
            o[field] = TemplateDoc.Ref(asset);
        return TemplateDoc.Bytes(o);
    }

    private static readonly JsonSerializerOptions s_recordJson = new()
    {
        IncludeFields = true,
        Converters = { new JsonStringEnumConverter(), new ColorConverter() },
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { OwnFieldsOnly } },
    };

    // Records carry their authored fields only: the engine object's own properties (name, id) are not part of them.
    private static void OwnFieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || !typeof(EngineObject).IsAssignableFrom(info.Type))
            return;
        for (var i = info.Properties.Count - 1; i >= 0; i--)
        {
            if (info.Properties[i].AttributeProvider is System.Reflection.PropertyInfo p && p.DeclaringType == typeof(EngineObject))
                info.Properties.RemoveAt(i);
        }
    }

    // Colours are stored by their four channels, as scenes and records write them.
    private sealed class ColorConverter : JsonConverter<Color>
    {
        public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            throw new NotSupportedException("The world writes records; the engine reads them.");

        public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteNumber("R", value.R);
            writer.WriteNumber("G", value.G);
            writer.WriteNumber("B", value.B);
            writer.WriteNumber("A", value.A);
            writer.WriteEndObject();
        }
    }

    private static string BundleName(string file) => file[..^BundleSuffix.Length];

    private Draft Get(string file)
    {
        if (!_bundles.TryGetValue(file, out var d))
            _bundles[file] = d = new Draft(new AssetBundleWriter(BundleName(file)));
        return d;
    }

    // Dependencies before what needs them, each once.
    private List<string> Closure(string file)
    {
        var order = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { file };
        void Visit(string f)
        {
            foreach (var dep in _bundles[f].Direct)
            {
                if (!seen.Add(dep))
                    continue;
                Visit(dep);
                order.Add(dep);
            }
        }
        Visit(file);
        return order;
    }

    private sealed class Draft(AssetBundleWriter writer)
    {
        public AssetBundleWriter Writer { get; } = writer;

        public SortedSet<string> Assets { get; } = new(StringComparer.Ordinal);

        public SortedSet<string> Direct { get; } = new(StringComparer.Ordinal);
    }
}
