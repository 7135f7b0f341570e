using System.Text.Json.Serialization;

namespace Client;

/// <summary>One optional content pack: its name and its bundles (names without extension).</summary>
public sealed class DLCInfo
{
    [JsonPropertyName("DLCName")]
    public string DLCName { get; set; } = string.Empty;

    [JsonPropertyName("ABList")]
    public string[] ABList { get; set; } = [];
}
