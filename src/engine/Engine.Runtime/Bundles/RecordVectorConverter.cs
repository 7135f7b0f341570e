using System.Buffers.Text;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// Reads the vectors of records ({"X": 1, "Y": 2, "Z": 3}) as the serializer's own field-by-field reading does:
/// names in any letter case, missing components zero, unknown names skipped, the last of a repeated name kept,
/// numbers also in strings. The serializer's way boxes each vector and sets every component through reflection,
/// and the world's scene records carry thousands of them. Writing stays the serializer's.
/// </summary>
internal sealed class RecordVectorConverter : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) =>
        typeToConvert == typeof(Vector2) || typeToConvert == typeof(Vector3) || typeToConvert == typeof(Vector4);

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        typeToConvert == typeof(Vector2) ? new Converter2() : typeToConvert == typeof(Vector3) ? new Converter3() : new Converter4();

    // X, Y, Z, W read into the span; a value that is not a number the options allow fails the read.
    private static Vector4 ReadComponents(ref Utf8JsonReader reader, int count, Type type, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException($"The JSON value could not be converted to {type}.");
        var v = Vector4.Zero;
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.EndObject)
                return v;
            var index = ComponentIndex(ref reader, count, options.PropertyNameCaseInsensitive);
            reader.Read();
            if (index < 0)
            {
                reader.Skip();
                continue;
            }
            v[index] = ReadFloat(ref reader, type, options);
        }
        throw new JsonException($"The JSON value could not be converted to {type}.");
    }

    private static int ComponentIndex(ref Utf8JsonReader reader, int count, bool anyCase)
    {
        ReadOnlySpan<byte> names = "XYZW"u8;
        ReadOnlySpan<byte> lower = "xyzw"u8;
        if (reader.ValueIsEscaped || reader.HasValueSequence || reader.ValueSpan.Length != 1)
        {
            // Rare: an escaped or long name is compared as text.
            var name = reader.GetString()!;
            for (var i = 0; i < count; i++)
            {
                if (string.Equals(name, ((char)names[i]).ToString(), anyCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal))
                    return i;
            }
            return -1;
        }
        var c = reader.ValueSpan[0];
        for (var i = 0; i < count; i++)
        {
            if (c == names[i] || (anyCase && c == lower[i]))
                return i;
        }
        return -1;
    }

    private static float ReadFloat(ref Utf8JsonReader reader, Type type, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out var value))
            return value;
        if (reader.TokenType == JsonTokenType.String && (options.NumberHandling & JsonNumberHandling.AllowReadingFromString) != 0)
        {
            // As the serializer reads a quoted number: its three named values exactly, else the whole text, finite.
            ReadOnlySpan<byte> text = reader.ValueIsEscaped || reader.HasValueSequence ? Encoding.UTF8.GetBytes(reader.GetString()!) : reader.ValueSpan;
            if (text.SequenceEqual("NaN"u8))
                return float.NaN;
            if (text.SequenceEqual("Infinity"u8))
                return float.PositiveInfinity;
            if (text.SequenceEqual("-Infinity"u8))
                return float.NegativeInfinity;
            if (Utf8Parser.TryParse(text, out value, out var used) && used == text.Length && float.IsFinite(value))
                return value;
        }
        throw new JsonException($"The JSON value could not be converted to {type}.");
    }

    private sealed class Converter2 : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = ReadComponents(ref reader, 2, typeToConvert, options);
            return new Vector2(v.X, v.Y);
        }

        public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options) =>
            throw new NotSupportedException("Records are only read.");
    }

    private sealed class Converter3 : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = ReadComponents(ref reader, 3, typeToConvert, options);
            return new Vector3(v.X, v.Y, v.Z);
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options) =>
            throw new NotSupportedException("Records are only read.");
    }

    private sealed class Converter4 : JsonConverter<Vector4>
    {
        public override Vector4 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            return ReadComponents(ref reader, 4, typeToConvert, options);
        }

        public override void Write(Utf8JsonWriter writer, Vector4 value, JsonSerializerOptions options) =>
            throw new NotSupportedException("Records are only read.");
    }
}
