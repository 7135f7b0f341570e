using System.Globalization;
using Engine;
using Quillmoor.AssetBundleManager.Runtime;

namespace Client;

/// <summary>
/// The default-language text front used by every launcher screen, and the table loader offered to the hot-update
/// module (it reads the table through the asset-bundle manager's data root and has no built-in fallback).
/// </summary>
public class LocTextDefaultLang : Behaviour
{
#pragma warning disable IDE1006, CA2211 // names other code binds to
    /// <summary>The registered instance, or none.</summary>
    public static LocTextDefaultLang? instance;
#pragma warning restore IDE1006, CA2211

    /// <summary>The completion callback of the load in progress.</summary>
    public Action? LangLoadComplete;

    protected override void Awake()
    {
        if (instance.IsAlive() && !ReferenceEquals(instance, this))
        {
            EngineLog.LogError("Duplicate instance of " + GetType().Name + "; this one stays unregistered.");
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    /// <summary>Loads the table of the game language; <paramref name="loadComplete"/> is called once, whatever the outcome.</summary>
    public void LoadDefaultLanguageConfig(Action? loadComplete)
    {
        DefaultLanguageTable.Reset();
        LangLoadComplete = loadComplete;
        string path;
        bool fileReadable;
        try
        {
            path = AssetBundleManager.GetTableLoadPath(DefaultLanguageTable.TableName, out fileReadable, false, DefaultLanguageTable.TableExtension);
        }
        catch (Exception e) when (e is NullReferenceException or InvalidOperationException)
        {
            // The asset-bundle manager is not initialised: the table stays empty and texts show their keys.
            EngineLog.LogError("Load config Error!" + e.Message);
            Complete();
            return;
        }
        if (fileReadable)
        {
            DefaultLanguageTable.ReadFile(path);
            Complete();
            return;
        }
        StartRoutine(DefaultLanguageTable.LoadFromPackage(path, null, Complete));
    }

    /// <summary>The text of the key with positional replacements ({0}, {1} ...); "[key]" when the key has no text.</summary>
    public static string TranslateDefalultText(string key, params object?[]? replacements) =>
        DefaultLanguageTable.Translate(key, replacements);

    /// <summary>As <see cref="TranslateDefalultText"/>, with every written "\n" turned into a line break.</summary>
    public static string TranslateDefalultTextReplaceLine(string key, params object?[]? replacements) =>
        TranslateDefalultText(key, replacements).Replace("\\n", "\n", StringComparison.Ordinal);

    /// <summary>A number with <paramref name="significantDigits"/> decimals, grouped in the language's culture.</summary>
    public static string FormatFloatNumber(double input, int significantDigits)
    {
        significantDigits = Math.Clamp(significantDigits, 0, 99);
        var format = CultureLocalizeFormatter.Instance.FumberFormatter;
        if (format is not null)
        {
            format.NumberDecimalDigits = significantDigits;
            return ToDecimalWhenExact(input, out var exact)
                ? exact.ToString("N", format)
                : input.ToString("N", format);
        }
        var fixedPoint = "F" + significantDigits.ToString(CultureInfo.InvariantCulture);
        return ToDecimalWhenExact(input, out var plain)
            ? plain.ToString(fixedPoint, CultureInfo.InvariantCulture)
            : input.ToString(fixedPoint, CultureInfo.InvariantCulture);
    }

    /// <summary>A percentage of <paramref name="input"/> (50 shows as 50 %) in the language's culture.</summary>
    public static string FormatNumberPercent(double input, int percentDecimalDigits)
    {
        percentDecimalDigits = Math.Clamp(percentDecimalDigits, 0, 99);
        var format = CultureLocalizeFormatter.Instance.FumberFormatter;
        if (format is not null)
        {
            format.PercentSymbol = "%";
            format.PercentDecimalDigits = percentDecimalDigits;
            // Divided as a decimal: a float hundredth turned 12.5 into 12.4999... and showed "12%", and even a double
            // division rounds the exact tie 0.125 down; decimals round the shown digits half away from zero.
            return ToDecimalWhenExact(input, out var exact)
                ? (exact / 100m).ToString("P", format)
                : (input / 100.0).ToString("P", format);
        }
        return TranslateDefalultText("General_Percent_Label", FormatFloatNumber(input, 2));
    }

    // Numbers are shown by their 15 significant digits, rounded half away from zero (2.5 shows as 3), as the
    // runtimes the game first shipped on did; a double formatted directly rounds exact ties to even (2.5 shows as 2).
    private static bool ToDecimalWhenExact(double input, out decimal value)
    {
        value = 0m;
        if (double.IsNaN(input) || double.IsInfinity(input) || Math.Abs(input) >= 7.9e27)
            return false;
        value = (decimal)input;
        return true;
    }

    private void Complete()
    {
        var complete = LangLoadComplete;
        LangLoadComplete = null;
        DefaultLanguageTable.RunSafely(complete);
    }
}
