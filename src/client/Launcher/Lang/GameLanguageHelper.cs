using System.Globalization;
using System.Text.Json;
using Engine;
using quillmoor;

namespace Client;

/// <summary>
/// The game language: chosen once from the stored preference, the device language and the built-in list of shipped
/// languages, then mapped to the table folder, the client SDK's language and the helpdesk's language code.
/// </summary>
public static class GameLanguageHelper
{
    /// <summary>The built-in resource holding the shipped languages.</summary>
    public const string BuildInLanguageMapResource = "Configs/Settings/BuildInLanguageMap";

    /// <summary>The table folder used when no language list ships at all.</summary>
    public const string DefaultLanguageFolder = "zh_hans_cn";

    public const string DefaultHelpShiftLangCode = "zh-Hans";

    private static readonly JsonSerializerOptions s_json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Replaces the device language in tests; none reads the operating system's UI culture.</summary>
    internal static Func<SystemLanguage>? DeviceLanguageOverride { get; set; }

    /// <summary>The device's system language.</summary>
    public static SystemLanguage SystemLanguage => DeviceLanguageOverride?.Invoke() ?? FromCulture(CultureInfo.CurrentUICulture);

    /// <summary>Parses the built-in list each call; none when the resource is missing or unreadable.</summary>
    public static GameLanguageConfig? GetBuildInLanguageMap()
    {
        var asset = Resources.Load<TextAsset>(BuildInLanguageMapResource);
        if (asset is null)
            return null;
        try
        {
            return JsonSerializer.Deserialize<GameLanguageConfig>(asset.Text, s_json);
        }
        catch (JsonException e)
        {
            EngineLog.LogError("The built-in language list '" + BuildInLanguageMapResource + "' does not parse: " + e.Message);
            return null;
        }
    }

    /// <summary>The stored game language; on a first start it is chosen and stored.</summary>
    public static SystemLanguage GetGameLanguage()
    {
        if (LocalData.HasKey(LocalDataType.GameLanguage))
            return (SystemLanguage)LocalData.Get<int>(LocalDataType.GameLanguage);
        var language = SystemLanguage;
        var list = GetBuildInLanguageMap()?.BuildInLanguageMap;
        if (list is { Count: > 0 })
        {
            var name = language.ToString();
            if (!list.Any(item => item is not null && item.LangName == name))
            {
                if (TryParseLanguageName(list[0]?.LangName, out var first))
                    language = first;
                else
                    EngineLog.LogError("First Launch : Init Language Failed");
            }
        }
        else
        {
            EngineLog.LogError("First Launch : Init Language Failed");
        }
        LocalData.SaveData(LocalDataType.GameLanguage, (int)language);
        return language;
    }

    /// <summary>The table folder of the game language.</summary>
    public static string GetLanguageSimpleString()
    {
        var list = GetBuildInLanguageMap()?.BuildInLanguageMap;
        if (list is not { Count: > 0 })
            return DefaultLanguageFolder;
        // A stored language that is not shipped falls back to the list's first entry, whose tables exist.
        var item = FindItem(list, GetGameLanguage()) ?? list[0];
        return string.IsNullOrEmpty(item?.LangPath) ? DefaultLanguageFolder : item.LangPath;
    }

    public static QMLanguage GetQMLanguage() => GetQMLanguage(GetGameLanguage());

    public static QMLanguage GetQMLanguage(SystemLanguage language) => language switch
    {
        SystemLanguage.Arabic => QMLanguage.Arabic,
        SystemLanguage.Dutch => QMLanguage.Dutch,
        SystemLanguage.English => QMLanguage.English,
        SystemLanguage.French => QMLanguage.French,
        SystemLanguage.German => QMLanguage.German,
        SystemLanguage.Indonesian => QMLanguage.Indonesian,
        SystemLanguage.Italian => QMLanguage.Italian,
        SystemLanguage.Japanese => QMLanguage.Japanese,
        SystemLanguage.Korean => QMLanguage.Korean,
        SystemLanguage.Norwegian => QMLanguage.Norwegian,
        SystemLanguage.Polish => QMLanguage.Polish,
        SystemLanguage.Portuguese => QMLanguage.Portuguese,
        SystemLanguage.Russian => QMLanguage.Russian,
        SystemLanguage.ChineseSimplified => QMLanguage.SimplifiedChinese,
        SystemLanguage.Spanish => QMLanguage.Spanish,
        SystemLanguage.Swedish => QMLanguage.Swedish,
        SystemLanguage.Thai => QMLanguage.Thai,
        SystemLanguage.ChineseTraditional => QMLanguage.TraditionalChinese,
        // The unspecified Chinese of older devices has always meant the traditional script here.
        SystemLanguage.Chinese => QMLanguage.TraditionalChinese,
        SystemLanguage.Turkish => QMLanguage.Turkish,
        _ => QMLanguage.English,
    };

    public static string GetHelpShiftLangCode()
    {
        var list = GetBuildInLanguageMap()?.BuildInLanguageMap;
        var item = list is null ? null : FindItem(list, GetGameLanguage());
        return item is null ? DefaultHelpShiftLangCode : item.HelpShiftLangCode;
    }

    /// <summary>The list entry of the language, or none.</summary>
    internal static LanguageItemConf? FindItem(List<LanguageItemConf> list, SystemLanguage language)
    {
        var name = language.ToString();
        return list.FirstOrDefault(item => item is not null && item.LangName == name);
    }

    /// <summary>A language name as the enumeration spells it; numbers and unknown names are refused.</summary>
    internal static bool TryParseLanguageName(string? name, out SystemLanguage language)
    {
        language = SystemLanguage.Unknown;
        if (string.IsNullOrEmpty(name) || !char.IsLetter(name[0]))
            return false;
        return Enum.TryParse(name, ignoreCase: false, out language) && Enum.IsDefined(language);
    }

    /// <summary>The system language of a culture; the invariant culture and unknown languages read as Unknown.</summary>
    internal static SystemLanguage FromCulture(CultureInfo culture)
    {
        var name = culture.Name;
        if (name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
        {
            var traditional = name.Contains("Hant", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("-TW", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("-HK", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("-MO", StringComparison.OrdinalIgnoreCase);
            return traditional ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified;
        }
        return culture.TwoLetterISOLanguageName switch
        {
            "af" => SystemLanguage.Afrikaans,
            "ar" => SystemLanguage.Arabic,
            "eu" => SystemLanguage.Basque,
            "be" => SystemLanguage.Belarusian,
            "bg" => SystemLanguage.Bulgarian,
            "ca" => SystemLanguage.Catalan,
            "cs" => SystemLanguage.Czech,
            "da" => SystemLanguage.Danish,
            "nl" => SystemLanguage.Dutch,
            "en" => SystemLanguage.English,
            "et" => SystemLanguage.Estonian,
            "fo" => SystemLanguage.Faroese,
            "fi" => SystemLanguage.Finnish,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "el" => SystemLanguage.Greek,
            "he" => SystemLanguage.Hebrew,
            "hu" => SystemLanguage.Hungarian,
            "is" => SystemLanguage.Icelandic,
            "id" => SystemLanguage.Indonesian,
            "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "lv" => SystemLanguage.Latvian,
            "lt" => SystemLanguage.Lithuanian,
            "nb" or "nn" or "no" => SystemLanguage.Norwegian,
            "pl" => SystemLanguage.Polish,
            "pt" => SystemLanguage.Portuguese,
            "ro" => SystemLanguage.Romanian,
            "ru" => SystemLanguage.Russian,
            "hr" or "sr" or "bs" => SystemLanguage.SerboCroatian,
            "sk" => SystemLanguage.Slovak,
            "sl" => SystemLanguage.Slovenian,
            "es" => SystemLanguage.Spanish,
            "sv" => SystemLanguage.Swedish,
            "th" => SystemLanguage.Thai,
            "tr" => SystemLanguage.Turkish,
            "uk" => SystemLanguage.Ukrainian,
            "vi" => SystemLanguage.Vietnamese,
            "hi" => SystemLanguage.Hindi,
            _ => SystemLanguage.Unknown,
        };
    }
}
