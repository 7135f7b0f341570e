using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Engine;

/// <summary>
/// Data record entries: a JSON object whose keys are the public fields of a <see cref="DataAsset"/> subclass
/// (missing keys keep their defaults, unknown keys are ignored). The class is the one asked for, or the one the
/// record names in "$type" ("Full.Name, Module"). Fields of asset types take {"$asset": path} references.
/// </summary>
internal sealed class RecordCodec : IAssetCodec
{
    // Per record class: the class itself is read field by field, every other asset type as a reference.
    private static readonly ConcurrentDictionary<Type, JsonSerializerOptions> s_options = new();

    private static JsonSerializerOptions OptionsFor(Type recordType) => s_options.GetOrAdd(recordType, static t => new JsonSerializerOptions
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        Converters = { new JsonStringEnumConverter(), new AssetReferenceConverterFactory(t), new RecordVectorConverter() },
        // Set here rather than on the first read, so the metadata can be built ahead on another thread.
        TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
    });

    /// <summary>
    /// Builds the serializer's metadata for a record class and every type its fields reach, the reflection a first
    /// read would otherwise do. Safe on any thread: a read racing it finds the metadata done or waits for it.
    /// </summary>
    internal static void Prepare(Type recordType)
    {
        if (!typeof(DataAsset).IsAssignableFrom(recordType) || recordType.IsAbstract)
            throw new ArgumentException($"{recordType.Name} is not a data asset class", nameof(recordType));
        var options = OptionsFor(recordType);
        var pending = new Stack<Type>();
        var seen = new HashSet<Type>();
        pending.Push(recordType);
        while (pending.TryPop(out var type))
        {
            if (!seen.Add(type))
                continue;
            var info = options.GetTypeInfo(type);
            foreach (var property in info.Properties)
                pending.Push(property.PropertyType);
            if (info.Kind is JsonTypeInfoKind.Enumerable or JsonTypeInfoKind.Dictionary)
            {
                if (info.ElementType is { } element)
                    pending.Push(element);
                if (info.KeyType is { } key)
                    pending.Push(key);
            }
        }
    }

    public string EntryType => AssetTypes.Record;

    public Type AssetType => typeof(DataAsset);

    public EngineObject? Decode(byte[] data, AssetDecodeContext context) => Decode(data.AsSpan(), context);

    public bool DecodesSpan => true;

    public EngineObject? Decode(ReadOnlySpan<byte> data, AssetDecodeContext context)
    {
        var type = TargetType(data, context);
        if (type is null)
            return null;
        DataAsset? asset;
        try
        {
            asset = (DataAsset?)JsonSerializer.Deserialize(data, type, OptionsFor(type));
        }
        catch (JsonException e)
        {
            throw new FormatException($"record '{context.AssetName}' is not a valid {type.Name}: {e.Message}", e);
        }
        if (asset is null)
            throw new FormatException($"record '{context.AssetName}' is null");
        asset.Name = context.ShortName;
        return asset;
    }

    private static Type? TargetType(ReadOnlySpan<byte> data, AssetDecodeContext context)
    {
        string? named = null;
        try
        {
            var reader = new Utf8JsonReader(data, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (reader.Read() && reader.TokenType == JsonTokenType.StartObject)
            {
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    var isType = reader.ValueTextEquals("$type"u8);
                    reader.Read();
                    if (isType && reader.TokenType == JsonTokenType.String)
                    {
                        named = reader.GetString();
                        break;
                    }
                    reader.Skip();
                }
            }
        }
        catch (JsonException e)
        {
            throw new FormatException($"record '{context.AssetName}' is not valid JSON: {e.Message}", e);
        }
        var requested = context.RequestedType;
        var concreteRequest = typeof(DataAsset).IsAssignableFrom(requested) && !requested.IsAbstract ? requested : null;
        if (named is not null)
        {
            var t = TypeLookup.Find(named);
            if (t is null || !typeof(DataAsset).IsAssignableFrom(t) || t.IsAbstract)
            {
                EngineLog.LogError($"Record '{context.AssetName}' names the type '{named}', which is not a data asset class that can be found.");
                return null;
            }
            // A request for an unrelated class is no match, not an error: another entry of the name may serve.
            return requested.IsAssignableFrom(t) ? t : null;
        }
        if (concreteRequest is null)
            EngineLog.LogError($"Record '{context.AssetName}' names no \"$type\"; load it with its data asset class.");
        return concreteRequest;
    }
}
