/*
 * Converts between plain .NET values and the JSON texts exchanged with the native side. Writing
 * goes from ToJson into the recursive WriteValue, which picks a form by runtime type. Reading
 * starts at ParseObject; the typed getters then accept several encodings of a value and use a
 * fallback or null where none fits. ToDictionary and ToPlain call each other to turn a parsed tree
 * into ordinary collections. The class keeps no state beyond its two option objects.
 */
using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace quillmoor;

/// <summary>
/// The bridge's JSON: compact texts with keys in insertion order, strings escaped but non-ASCII text kept as it
/// is, numbers and booleans bare, dictionaries and lists nested; and lenient readers for the native texts.
/// </summary>
public static class SdkJson
{
    /// <summary>
    /// Used when a JsonNode is turned into text, while s_writer serves Utf8JsonWriter. Both need
    /// the same encoder, or the two routes would escape the same string differently.
    /// </summary>
    public static readonly JsonSerializerOptions WriteOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static readonly JsonWriterOptions s_writer = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Any value as JSON: a dictionary as an object, a list as an array, a text as a string.</summary>
    public static string ToJson(object? value)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        // Disposing the writer flushes its last bytes into the buffer, so the text must be read
        // only after this block.
        using (var w = new Utf8JsonWriter(buffer, s_writer))
            WriteValue(w, value, 0);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>One JSON string literal (quotes included), escaped as the writer escapes.</summary>
    public static string Quote(string? text) => ToJson(text ?? string.Empty);

    /// <summary>
    /// Recursive, with the root at depth 0 and each nested item one deeper: a value at depth 64 is
    /// still written, one at 65 throws. That stops a list that contains itself. A JsonNode writes
    /// its own subtree, so its levels are not counted here.
    /// </summary>
    public static void WriteValue(Utf8JsonWriter w, object? value, int depth = 0)
    {
        if (depth > 64)
            throw new InvalidOperationException("The value is nested too deeply to be written as JSON (a cycle?).");
        // The order of the cases matters, because many types fit several. A string is also an
        // IEnumerable and would become an array of characters if the list case came first.
        switch (value)
        {
            case null:
                w.WriteNullValue();
                break;
            case string s:
                w.WriteStringValue(s);
                break;
            case bool b:
                w.WriteBooleanValue(b);
                break;
            case char c:
                w.WriteStringValue(c.ToString());
                break;
            // Enums are IFormattable too; caught here they are written as numbers, so
            // QMUserTraceType.USER_ADD gives 2 and not its name.
            case Enum e:
                w.WriteNumberValue(Convert.ToInt64(e, CultureInfo.InvariantCulture));
                break;
            case int or long or short or sbyte or byte or ushort or uint:
                w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case ulong ul:
                w.WriteNumberValue(ul);
                break;
            case float f when float.IsFinite(f):
                w.WriteNumberValue(f);
                break;
            case double d when double.IsFinite(d):
                w.WriteNumberValue(d);
                break;
            // Reached only by NaN and the infinities, which JSON numbers cannot express and the
            // writer would reject; they become null.
            case float or double:
                w.WriteNullValue();
                break;
            case decimal m:
                w.WriteNumberValue(m);
                break;
            // Must precede the collection cases: a JsonObject is enumerable and would otherwise be
            // written as an array of pairs.
            case JsonNode node:
                node.WriteTo(w);
                break;
            // Pairs are written in the order they are enumerated, and a repeated key in a plain
            // sequence is written twice.
            case IEnumerable<KeyValuePair<string, object?>> pairs:
                w.WriteStartObject();
                foreach (var (k, v) in pairs)
                {
                    w.WritePropertyName(k);
                    WriteValue(w, v, depth + 1);
                }
                w.WriteEndObject();
                break;
            case IEnumerable<KeyValuePair<string, string>> texts:
                w.WriteStartObject();
                foreach (var (k, v) in texts)
                    w.WriteString(k, v);
                w.WriteEndObject();
                break;
            // Takes dictionaries with other key or value types, such as Dictionary<int, string>:
            // key 1 becomes "1". It must stand before the list case, which would write the entries
            // as an array.
            case IDictionary dict:
                w.WriteStartObject();
                foreach (DictionaryEntry entry in dict)
                {
                    w.WritePropertyName(Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? string.Empty);
                    WriteValue(w, entry.Value, depth + 1);
                }
                w.WriteEndObject();
                break;
            case IEnumerable list:
                w.WriteStartArray();
                foreach (var item in list)
                    WriteValue(w, item, depth + 1);
                w.WriteEndArray();
                break;
            // Dates, GUIDs and similar values become strings in the invariant culture, so the text
            // does not vary with the device's language.
            case IFormattable formattable:
                w.WriteStringValue(formattable.ToString(null, CultureInfo.InvariantCulture));
                break;
            default:
                w.WriteStringValue(value.ToString());
                break;
        }
    }

    /// <summary>The JSON object of a text; none when the text is empty, not JSON or not an object.</summary>
    public static JsonObject? ParseObject(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return null;
        try
        {
            // The cast turns a valid array or number into null, so callers have one failure result
            // to test.
            return JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>A value as text: strings as they are, numbers and booleans in JSON form, objects as JSON texts.</summary>
    public static string GetString(JsonObject o, string key, string fallback = "")
    {
        var node = o[key];
        // A missing key and a JSON null both read as null here and give the fallback. Other values
        // become text: 12 gives "12" and true gives "true".
        return node switch
        {
            null => fallback,
            JsonValue v when v.TryGetValue<string>(out var s) => s,
            _ => node.ToJsonString(WriteOptions),
        };
    }

    /// <summary>
    /// Keeps an empty string apart from an absent or null value, which GetString with its default
    /// fallback would merge.
    /// </summary>
    public static string? GetStringOrNull(JsonObject o, string key) => o.ContainsKey(key) && o[key] is not null ? GetString(o, key) : null;

    /// <summary>
    /// Tries the encodings from exact to loose: 42 is read directly, 3.9 is cut to 3, "42" is
    /// parsed, and true gives 1. The whole-number attempt comes first because a double cannot hold
    /// every long exactly. A text such as "4.5" is not an integer and gives the fallback.
    /// </summary>
    public static long GetLong(JsonObject o, string key, long fallback = 0)
    {
        if (o[key] is not JsonValue v)
            return fallback;
        if (v.TryGetValue<long>(out var l))
            return l;
        if (v.TryGetValue<double>(out var d) && double.IsFinite(d))
            return (long)d;
        if (v.TryGetValue<string>(out var s) && long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out l))
            return l;
        if (v.TryGetValue<bool>(out var b))
            return b ? 1 : 0;
        return fallback;
    }

    public static int GetInt(JsonObject o, string key, int fallback = 0)
    {
        var l = GetLong(o, key, fallback);
        // A number outside the int range gives the fallback instead of wrapping: 3000000000 does
        // not turn negative.
        return l is >= int.MinValue and <= int.MaxValue ? (int)l : fallback;
    }

    public static double GetDouble(JsonObject o, string key, double fallback = 0)
    {
        if (o[key] is not JsonValue v)
            return fallback;
        if (v.TryGetValue<double>(out var d))
            return d;
        // Text is parsed with a point as the decimal sign on every device, so "1.5" gives 1.5. A
        // boolean gives the fallback, unlike in GetLong.
        return v.TryGetValue<string>(out var s) && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out d) ? d : fallback;
    }

    /// <summary>Booleans, also given as 0/1 or "true"/"false".</summary>
    public static bool GetBool(JsonObject o, string key, bool fallback = false)
    {
        if (o[key] is not JsonValue v)
            return fallback;
        if (v.TryGetValue<bool>(out var b))
            return b;
        // Any whole number other than 0 counts as true; a fraction such as 0.5 fits no test and
        // gives the fallback.
        if (v.TryGetValue<long>(out var l))
            return l != 0;
        // Once the value is a text the fallback is out of play: "True" and "1" give true, and
        // anything else, such as "yes", gives false.
        if (v.TryGetValue<string>(out var s))
            return bool.TryParse(s, out b) ? b : s == "1";
        return fallback;
    }

    /// <summary>A nested object, also when the native side sent it as a JSON text.</summary>
    public static JsonObject? GetObject(JsonObject o, string key) => o[key] switch
    {
        JsonObject obj => obj,
        JsonValue v when v.TryGetValue<string>(out var s) => ParseObject(s),
        _ => null,
    };

    /// <summary>A nested array, also when the native side sent it as a JSON text.</summary>
    public static JsonArray? GetArray(JsonObject o, string key)
    {
        // A text holding broken JSON, or JSON that is not an array, gives null just like a missing
        // key.
        switch (o[key])
        {
            case JsonArray a:
                return a;
            case JsonValue v when v.TryGetValue<string>(out var s) && !string.IsNullOrWhiteSpace(s):
                try
                {
                    return JsonNode.Parse(s) as JsonArray;
                }
                catch (JsonException)
                {
                    return null;
                }
            default:
                return null;
        }
    }

    /// <summary>A JSON object as a dictionary of plain values (texts, numbers, booleans, nested dictionaries, lists).</summary>
    public static Dictionary<string, object?> ToDictionary(JsonObject o)
    {
        // Keys are compared by exact case, so "Id" and "id" stay separate entries. JSON nulls are
        // kept as null values.
        var result = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (k, v) in o)
            result[k] = ToPlain(v);
        return result;
    }

    /// <summary>
    /// Long is tried before double, so 3 stays a long and 3.5 becomes a double; callers that cast
    /// must expect either type. A value that fits none of the types is kept as its JSON text.
    /// </summary>
    private static object? ToPlain(JsonNode? node) => node switch
    {
        null => null,
        JsonObject o => ToDictionary(o),
        JsonArray a => a.Select(ToPlain).ToList(),
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        JsonValue v when v.TryGetValue<bool>(out var b) => b,
        JsonValue v when v.TryGetValue<long>(out var l) => l,
        JsonValue v when v.TryGetValue<double>(out var d) => d,
        _ => node.ToJsonString(WriteOptions),
    };
}
