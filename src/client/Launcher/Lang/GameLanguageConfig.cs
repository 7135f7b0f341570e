using System.Text.Json.Serialization;

namespace Client;

/// <summary>The built-in language list, in priority order: the first entry is the fallback language.</summary>
public sealed class GameLanguageConfig
{
    [JsonPropertyName("BuildInLanguageMap")]
    public List<LanguageItemConf> BuildInLanguageMap { get; set; } = new();
}
