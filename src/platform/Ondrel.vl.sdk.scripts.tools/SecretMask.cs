using System.Text.Json;
using System.Text.Json.Nodes;

namespace quillmoor;

/// <summary>
/// SDK payloads carry session keys and tokens; log lines show them masked. Nested JSON texts (a session handed
/// over as a string) are masked too, and a text that is not JSON is shown only by its length.
/// </summary>
public static class SecretMask
{
    public const string Masked = "***";

    private static readonly HashSet<string> s_secretKeys = new(StringComparer.OrdinalIgnoreCase)
    {
        "session_key", "sessionKey", "sns_access_token", "access_token", "accessToken", "id_token", "idToken",
        "refresh_token", "pushToken", "push_token", "token", "password", "auth", "SDKToken",
    };

    public static bool IsSecretKey(string key) => s_secretKeys.Contains(key);

    public static string Json(string? text)
    {
        if (text is null)
            return "null";
        if (text.Length == 0)
            return string.Empty;
        var node = TryParse(text);
        if (node is null)
            return $"({text.Length} characters, not JSON)";
        Mask(node);
        return node.ToJsonString(SdkJson.WriteOptions);
    }

    private static JsonNode? TryParse(string text)
    {
        var t = text.AsSpan().TrimStart();
        if (t.IsEmpty || (t[0] != '{' && t[0] != '['))
            return null;
        try
        {
            return JsonNode.Parse(text);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static void Mask(JsonNode node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var key in o.Select(p => p.Key).ToList())
                {
                    if (o[key] is not { } value)
                        continue;
                    if (IsSecretKey(key) && value is JsonValue)
                        o[key] = Masked;
                    else if (MaskedText(value) is { } text)
                        o[key] = text;
                    else
                        Mask(value);
                }
                break;
            case JsonArray a:
                for (var i = 0; i < a.Count; i++)
                {
                    if (a[i] is not { } item)
                        continue;
                    if (MaskedText(item) is { } text)
                        a[i] = text;
                    else
                        Mask(item);
                }
                break;
        }
    }

    // A string value that itself holds JSON, masked and written back as a string.
    private static string? MaskedText(JsonNode value)
    {
        if (value is not JsonValue v || !v.TryGetValue<string>(out var s) || TryParse(s) is not { } inner)
            return null;
        Mask(inner);
        return inner.ToJsonString(SdkJson.WriteOptions);
    }
}
