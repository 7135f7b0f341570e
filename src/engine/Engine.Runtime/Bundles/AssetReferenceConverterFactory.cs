/*
 * Turns asset links inside JSON records into live objects while System.Text.Json reads the record.
 * For a type CanConvert accepts, CreateConverter builds a converter closed over it, whose Read
 * collects the path and hands it to ObjectDocument.AssetResolver.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>Reads fields of asset types in JSON records as {"$asset": path} references (or null); the record's own class is left to the serializer.</summary>
internal sealed class AssetReferenceConverterFactory(Type recordType) : JsonConverterFactory
{
    /// <summary>
    /// The record class is itself an asset type, so without the first test the top-level object
    /// would be taken for a reference and refused.
    /// </summary>
    public override bool CanConvert(Type typeToConvert) => typeToConvert != recordType && typeof(EngineObject).IsAssignableFrom(typeToConvert);

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(Converter<>).MakeGenericType(typeToConvert))!;

    private sealed class Converter<T> : JsonConverter<T> where T : EngineObject
    {
        public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null)
                return null;
            if (reader.TokenType != JsonTokenType.StartObject)
                throw new JsonException($"a {typeToConvert.Name} field takes {{\"$asset\": path}} or null");
            string? path = null;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var isAsset = reader.ValueTextEquals("$asset"u8);
                reader.Read();
                // Skip stays on a plain value and passes over a whole nested one, so the loop
                // lands on the next key. Of several string "$asset" keys the last wins.
                if (isAsset && reader.TokenType == JsonTokenType.String)
                    path = reader.GetString();
                else
                    reader.Skip();
            }
            if (path is null)
                throw new JsonException($"a {typeToConvert.Name} field takes {{\"$asset\": path}} or null");
            var found = ObjectDocument.AssetResolver(path, typeToConvert) as T;
            // An unknown path, or an asset of another type, leaves the field null and the record
            // still loads.
            if (found is null)
                EngineLog.LogWarning($"Asset '{path}' ({typeToConvert.Name}) was not found.");
            return found;
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
            throw new NotSupportedException("Asset references are written by the content builder, not serialised.");
    }
}
