using System.Globalization;
using Engine;

namespace Client;

/// <summary>The number format of the game language's culture, read once until the language changes.</summary>
public sealed class CultureLocalizeFormatter
{
    private static CultureLocalizeFormatter? s_instance;

#pragma warning disable IDE1006 // names other code binds to
    private NumberFormatInfo? numberFormatter;
    private bool m_Initiailize;
#pragma warning restore IDE1006

    public static CultureLocalizeFormatter Instance => s_instance ??= new CultureLocalizeFormatter();

    /// <summary>A private copy of the culture's number format, or none when the language names no culture.</summary>
    public NumberFormatInfo? FumberFormatter
    {
        get
        {
            if (!m_Initiailize)
                Initialize();
            return numberFormatter;
        }
    }

    /// <summary>Makes the next use read the game language again.</summary>
    public void GameLanguageValueChange() => m_Initiailize = false;

    private void Initialize()
    {
        m_Initiailize = true;
        numberFormatter = null;
        var list = GameLanguageHelper.GetBuildInLanguageMap()?.BuildInLanguageMap;
        if (list is null)
            return;
        var item = GameLanguageHelper.FindItem(list, GameLanguageHelper.GetGameLanguage());
        if (string.IsNullOrEmpty(item?.CultureLang))
            return;
        try
        {
            numberFormatter = (NumberFormatInfo)CultureInfo.GetCultureInfo(item.CultureLang).NumberFormat.Clone();
        }
        catch (CultureNotFoundException)
        {
            EngineLog.LogError("Unknown culture '" + item.CultureLang + "' for the language " + item.LangName + "; numbers use the plain format.");
        }
    }

    /// <summary>Forgets the instance, for tests.</summary>
    internal static void ResetForTests() => s_instance = null;
}
