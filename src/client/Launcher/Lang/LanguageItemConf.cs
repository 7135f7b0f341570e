using System.Text.Json.Serialization;

namespace Client;

/// <summary>One shipped language of the built-in language list.</summary>
public sealed class LanguageItemConf
{
    /// <summary>The system-language name, such as "English" or "ChineseSimplified".</summary>
    [JsonPropertyName("LangName")]
    public string LangName { get; set; } = string.Empty;

    /// <summary>The folder name of the language's tables.</summary>
    [JsonPropertyName("LangPath")]
    public string LangPath { get; set; } = string.Empty;

    [JsonPropertyName("LangShowName")]
    public string LangShowName { get; set; } = string.Empty;

    /// <summary>The helpdesk's language code.</summary>
    [JsonPropertyName("HelpShiftLangCode")]
    public string HelpShiftLangCode { get; set; } = string.Empty;

    /// <summary>The culture whose number format the language uses; empty for plain invariant formatting.</summary>
    [JsonPropertyName("CultureLang")]
    public string CultureLang { get; set; } = string.Empty;
}
