using System.Text.Json;
using System.Text.Json.Serialization;

namespace com.quillmoor.deeplink;

/// <summary>How the game was reached: the answer of the direct link or of the store's install referrer.</summary>
public sealed class ReferrerDetail
{
    private static readonly JsonSerializerOptions s_json = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    public int responseCode;
    public int linkType;
    public string errorMsg = string.Empty;
    public string referrerUrl = string.Empty;
    public long referrerClickTime;
    public long referrerClickServerTime;
    public long installTime;
    public long installServerTime;
    public string firstInstallVersion = string.Empty;
    public bool instantExperienceLaunched;

    /// <summary>The record of a JSON text (fields by name); none when the text is not a JSON object.</summary>
    public static ReferrerDetail? Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
            return null;
        try
        {
            return JsonSerializer.Deserialize<ReferrerDetail>(json, s_json);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
