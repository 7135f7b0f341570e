/*
 * Covers how the game language is chosen and stored, how default texts are looked up, and how
 * numbers are formatted for the language. Tests write a language list, set the device language and
 * then ask the static helpers, so the list and device must be in place before the first question.
 * The choice lives in the preference "k2", the texts in one static table, and the number culture
 * in a formatter that holds on to it until told of a change.
 */
using System.Globalization;
using Engine;
using quillmoor;

namespace Client.Tests;

public sealed class DefaultLanguageTests : IDisposable
{
    private readonly LangGateTestEngine m_engine = new();

    public void Dispose() => m_engine.Dispose();

    /// <summary>
    /// The override is a delegate, so a test can call this again midway to act as a later start on
    /// a device set to another language.
    /// </summary>
    private void Device(SystemLanguage language) => GameLanguageHelper.DeviceLanguageOverride = () => language;

    [Fact]
    public void FirstStartWithADeviceLanguageInTheListChoosesAndStoresIt()
    {
        // Each entry gives the language name, its table folder, the culture for number formats and
        // the help language code.
        m_engine.WriteLanguageList(("ChineseSimplified", "zh_hans_cn", "zh-CN", "zh-Hans"), ("ChineseTraditional", "zh_hant_tw", "zh-TW", "zh-Hant"));
        Device(SystemLanguage.ChineseTraditional);

        Assert.Equal(SystemLanguage.ChineseTraditional, GameLanguageHelper.GetGameLanguage());
        // The choice is stored as the enum's number, so renumbering SystemLanguage would change
        // the meaning of saved preferences.
        Assert.Equal(41, Preferences.GetInt("k2"));
        Assert.Equal("zh_hant_tw", GameLanguageHelper.GetLanguageSimpleString());
        Assert.Equal("zh-Hant", GameLanguageHelper.GetHelpShiftLangCode());
        Assert.Equal(QMLanguage.TraditionalChinese, GameLanguageHelper.GetQMLanguage());
    }

    [Fact]
    public void ADeviceLanguageNotShippedFallsBackToTheFirstEntryAndTheStoredChoiceWinsLater()
    {
        m_engine.WriteLanguageList(("English", "en_us", "en-US", "en"), ("ChineseSimplified", "zh_hans_cn", "zh-CN", "zh-Hans"));
        // French is not in the list, so the first entry, English, is chosen and stored as 10.
        Device(SystemLanguage.French);

        Assert.Equal(SystemLanguage.English, GameLanguageHelper.GetGameLanguage());
        Assert.Equal(10, Preferences.GetInt("k2"));

        // Later starts read the preference, whatever the device says.
        Device(SystemLanguage.ChineseSimplified);
        Assert.Equal(SystemLanguage.English, GameLanguageHelper.GetGameLanguage());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithoutAUsableListTheDeviceLanguageStaysAndTheFailureIsLogged(bool writeList)
    {
        if (writeList)
            m_engine.WriteLanguageList(("NotALanguage", "xx", "", ""));
        Device(SystemLanguage.German);

        Assert.Equal(SystemLanguage.German, GameLanguageHelper.GetGameLanguage());
        Assert.True(m_engine.Log.Has("First Launch : Init Language Failed"));
        // The entry's name matches no language, yet its folder is still used. With no list the
        // folder is zh_hans_cn, and an empty help code gives zh-Hans just as a missing list does.
        Assert.Equal(writeList ? "xx" : "zh_hans_cn", GameLanguageHelper.GetLanguageSimpleString());
        Assert.Equal("zh-Hans", GameLanguageHelper.GetHelpShiftLangCode());
    }

    [Fact]
    public void AStoredLanguageThatIsNotShippedLoadsTheFirstEntrysTables()
    {
        m_engine.WriteLanguageList(("Japanese", "ja_jp", "ja-JP", "ja"), ("ChineseSimplified", "zh_hans_cn", "zh-CN", "zh-Hans"));
        // The preference is set before any lookup, so this acts as a later start; English has no
        // entry, and the folder comes from the first one, Japanese.
        Preferences.SetInt("k2", (int)SystemLanguage.English);

        Assert.Equal("ja_jp", GameLanguageHelper.GetLanguageSimpleString());
    }

    /// <summary>
    /// Plain Chinese counts as Traditional; Hindi and Unknown show the fallback to English.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Chinese, QMLanguage.TraditionalChinese)]
    [InlineData(SystemLanguage.ChineseSimplified, QMLanguage.SimplifiedChinese)]
    [InlineData(SystemLanguage.Arabic, QMLanguage.Arabic)]
    [InlineData(SystemLanguage.Turkish, QMLanguage.Turkish)]
    [InlineData(SystemLanguage.Hindi, QMLanguage.English)]
    [InlineData(SystemLanguage.Unknown, QMLanguage.English)]
    public void GameLanguagesMapToTheSdkLanguage(SystemLanguage language, QMLanguage expected) =>
        Assert.Equal(expected, GameLanguageHelper.GetQMLanguage(language));

    /// <summary>
    /// The script in zh-Hant-HK makes it Traditional, nb maps to Norwegian, and the empty name is
    /// .NET's invariant culture, which has no language.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("en-GB", SystemLanguage.English)]
    [InlineData("nb-NO", SystemLanguage.Norwegian)]
    [InlineData("", SystemLanguage.Unknown)]
    public void TheDeviceLanguageComesFromTheUiCulture(string culture, SystemLanguage expected) =>
        Assert.Equal(expected, GameLanguageHelper.FromCulture(CultureInfo.GetCultureInfo(culture)));

    private void LoadTable(params (string Key, string Text)[] rows) =>
        Assert.True(DefaultLanguageTable.Parse(LangGateTestEngine.Table(rows), "test"));

    /// <summary>
    /// A missing key comes back in brackets. Without replacements the text is returned unformatted,
    /// braces included; surplus replacements are ignored, and too few give an empty string instead
    /// of an exception.
    /// </summary>
    [Theory]
    [InlineData("Missing_Label", new string[0], "[Missing_Label]")]
    [InlineData("Braces_Label", new string[0], "{0} of {1}")]
    [InlineData("Braces_Label", new[] { "3", "7" }, "3 of 7")]
    [InlineData("Plain_Label", new[] { "unused" }, "plain")]
    [InlineData("Braces_Label", new[] { "only one" }, "")]
    public void LookupRules(string key, string[] replacements, string expected)
    {
        LoadTable(("Braces_Label", "{0} of {1}"), ("Plain_Label", "plain"));

        Assert.Equal(expected, LocTextDefaultLang.TranslateDefalultText(key, replacements));
        Assert.Equal(expected, GameInitLocManager.TranslateDefalultText(key, replacements));
    }

    [Fact]
    public void APlaceholderMismatchIsLoggedAndAWrittenNewLineBecomesABreak()
    {
        // The stored text holds a backslash and an n, two characters; only the ReplaceLine lookup
        // turns them into a line break.
        LoadTable(("Braces_Label", "{0} of {1}"), ("Lines_Label", "one\\ntwo"));

        Assert.Equal(string.Empty, LocTextDefaultLang.TranslateDefalultText("Braces_Label", "x"));
        Assert.True(m_engine.Log.Has("Translate format error:"));
        Assert.True(m_engine.Log.Has(",{0} of {1}"));
        Assert.Equal("one\ntwo", LocTextDefaultLang.TranslateDefalultTextReplaceLine("Lines_Label"));
        Assert.Equal("one\\ntwo", LocTextDefaultLang.TranslateDefalultText("Lines_Label"));
    }

    [Fact]
    public void TablesThatDoNotParseLeaveAnEmptyTableAndALogLine()
    {
        LoadTable(("Kept_Label", "kept"));
        // A failed parse does not keep the earlier table: the key loaded just above is gone
        // afterwards.
        Assert.False(DefaultLanguageTable.Parse([0x0A, 0xFF, 0xFF, 0xFF], "broken"));

        Assert.Equal("[Kept_Label]", LocTextDefaultLang.TranslateDefalultText("Kept_Label"));
        Assert.True(m_engine.Log.Has("'broken' does not parse"));
    }

    /// <summary>
    /// The input is already a percentage, so 50 shows as 50%, not 5000%. Halves round away from
    /// zero: 12.5 gives 13 and 0.125 gives 0.13.
    /// </summary>
    [Theory]
    [InlineData(12.5, 0, "13%")]
    [InlineData(99.5, 0, "100%")]
    [InlineData(50, 0, "50%")]
    [InlineData(12.345, 1, "12.3%")]
    [InlineData(0.125, 2, "0.13%")]
    public void PercentagesInACultureRoundTheShownDigits(double input, int decimals, string expected)
    {
        m_engine.WriteLanguageList(("English", "en_us", "en-US", "en"));
        Device(SystemLanguage.English);

        Assert.Equal(expected, LocTextDefaultLang.FormatNumberPercent(input, decimals));
    }

    /// <summary>
    /// Halves round away from zero on both sides, so 2.5 gives 3 and -0.25 gives -0.3; rounding to
    /// even would give 2 and -0.2.
    /// </summary>
    [Theory]
    [InlineData(1234567.891, 2, "1,234,567.89")]
    [InlineData(1234.4, 0, "1,234")]
    [InlineData(2.5, 0, "3")]
    [InlineData(-0.25, 1, "-0.3")]
    public void NumbersInACultureAreGrouped(double input, int decimals, string expected)
    {
        m_engine.WriteLanguageList(("English", "en_us", "en-US", "en"));
        Device(SystemLanguage.English);

        Assert.Equal(expected, LocTextDefaultLang.FormatFloatNumber(input, decimals));
    }

    [Fact]
    public void WithoutACultureNumbersArePlainAndPercentagesUseTheLabel()
    {
        // The empty third value leaves the language without a culture, which turns off digit
        // grouping and sends percentages through the text table.
        m_engine.WriteLanguageList(("English", "en_us", "", "en"));
        Device(SystemLanguage.English);

        Assert.Equal("1234567.9", LocTextDefaultLang.FormatFloatNumber(1234567.891, 1));
        Assert.Equal("[General_Percent_Label]", LocTextDefaultLang.FormatNumberPercent(50, 0));
        LoadTable(("General_Percent_Label", "{0} pct"));
        // The label path shows two decimals even though 0 were asked for.
        Assert.Equal("50.00 pct", LocTextDefaultLang.FormatNumberPercent(50, 0));
    }

    [Fact]
    public void TheCultureIsReadAgainOnlyAfterTheLanguageChanges()
    {
        m_engine.WriteLanguageList(("English", "en_us", "en-US", "en"), ("French", "fr_fr", "fr-FR", "fr"));
        Device(SystemLanguage.English);
        Assert.Equal("1,234.50", LocTextDefaultLang.FormatFloatNumber(1234.5, 2));

        Preferences.SetInt("k2", (int)SystemLanguage.French);
        // Changing the preference alone has no effect, because the formatter still holds the
        // English culture.
        Assert.Equal("1,234.50", LocTextDefaultLang.FormatFloatNumber(1234.5, 2));

        CultureLocalizeFormatter.Instance.GameLanguageValueChange();
        // The expected text is built with .NET because the French separators come from the
        // platform's culture data.
        Assert.Equal(1234.5.ToString("N2", CultureInfo.GetCultureInfo("fr-FR")), LocTextDefaultLang.FormatFloatNumber(1234.5, 2));
    }
}
