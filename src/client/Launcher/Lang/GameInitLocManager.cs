using Engine;
using Quillmoor.AppUpdaterLib.Runtime;

namespace Client;

/// <summary>
/// The launcher's loader of the default-language table (a component of "AppStart"): from the writable root when an
/// update put the table there, else from the package, else from the built-in fallback.
/// </summary>
public class GameInitLocManager : Behaviour
{
    /// <summary>The built-in raw-bytes copy of the table, used when the package copy cannot be read.</summary>
    public const string FallbackResource = "RawConfigs/DefaultLanguageConfigConf";

    /// <summary>The completion callback of the load in progress.</summary>
    public Action? LangLoadComplete;

    /// <summary>Loads the table of the game language; <paramref name="loadComplete"/> is called once, whatever the outcome.</summary>
    public void LoadDefaultLanguageConfig(Action? loadComplete)
    {
        DefaultLanguageTable.Reset();
        LangLoadComplete = loadComplete;
        var path = GetTableLoadPath(DefaultLanguageTable.TableName, out var fileReadable, false, DefaultLanguageTable.TableExtension);
        if (fileReadable)
        {
            if (!DefaultLanguageTable.ReadFile(path))
                LoadFallback();
            Complete();
            return;
        }
        StartRoutine(DefaultLanguageTable.LoadFromPackage(path, LoadFallback, Complete));
    }

    /// <summary>
    /// The path of a table: "data/" + name + extension under the writable root when the file is there
    /// (<paramref name="fileReadable"/> true), otherwise the same under the package.
    /// </summary>
    public static string GetTableLoadPath(string tableName, out bool fileReadable, bool lowerName, string? ext)
    {
        ArgumentNullException.ThrowIfNull(tableName);
        var relative = "data/" + tableName + ext;
        if (lowerName)
            relative = relative.ToLowerInvariant();
        var writable = AssetsFileSystem.GetWritePath(relative, false, null);
        if (writable is not null && File.Exists(writable))
        {
            fileReadable = true;
            return writable;
        }
        fileReadable = false;
        return AssetsFileSystem.GetStreamingAssetsPath(relative);
    }

    /// <summary>The built-in fallback table bytes, or none.</summary>
    public static byte[]? LoadDefaultLanguageFallBack() => Resources.Load<TextAsset>(FallbackResource)?.Bytes;

    /// <summary>The same lookup as <see cref="LocTextDefaultLang.TranslateDefalultText"/>.</summary>
    public static string TranslateDefalultText(string key, params object?[]? replacements) =>
        DefaultLanguageTable.Translate(key, replacements);

    private static void LoadFallback()
    {
        var bytes = LoadDefaultLanguageFallBack();
        if (bytes is null)
        {
            EngineLog.LogError("No built-in default-language table '" + FallbackResource + "'; texts show their keys.");
            return;
        }
        DefaultLanguageTable.Parse(bytes, FallbackResource);
    }

    private void Complete()
    {
        var complete = LangLoadComplete;
        LangLoadComplete = null;
        DefaultLanguageTable.RunSafely(complete);
    }
}
