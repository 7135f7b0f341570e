using System.Collections;
using System.Globalization;
using Engine;
using gen.conf;
using gen.conf.conf_loader;
using gen.rawdata;
using Google.Protobuf;

namespace Client;

/// <summary>
/// The shared work of the two default-language loaders: resetting the table, parsing table bytes, the package read
/// and the text lookup.
/// </summary>
internal static class DefaultLanguageTable
{
    public const string TableExtension = ".bytes";

    /// <summary>"lang/" + the language folder + "/DefaultLanguageConfigConf".</summary>
    public static string TableName => "lang/" + GameLanguageHelper.GetLanguageSimpleString() + "/" + DefaultLanguageConfigVisitor.DefaultLanguageConfigFileName;

    /// <summary>Puts a new, empty table in the current snapshot.</summary>
    public static void Reset() => ConfManager.GetCurrent().DefaultLanguageConfigMap = new DefaultLanguageConfigConf();

    /// <summary>Parses table bytes into the current snapshot; false (with a log line) when they are not a table.</summary>
    public static bool Parse(byte[]? bytes, string source)
    {
        if (bytes is null)
            return false;
        try
        {
            DefaultLanguageConfigVisitor.LoadFromStream(new CodedInputStream(bytes));
            return true;
        }
        catch (InvalidProtocolBufferException e)
        {
            // A half-merged table would show a mix; start again from an empty one.
            Reset();
            EngineLog.LogError("The default-language table from '" + source + "' does not parse: " + e.Message);
            return false;
        }
    }

    /// <summary>Reads a table file of the writable root; false when it cannot be read or parsed.</summary>
    public static bool ReadFile(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError("Load config Error!" + e.Message + " path: " + path);
            return false;
        }
        return Parse(bytes, path);
    }

    /// <summary>
    /// Fetches the package copy across frames and parses it; on failure runs <paramref name="onFailure"/> (the
    /// fallback, when the loader has one). <paramref name="complete"/> is called once, whatever happens.
    /// </summary>
    public static IEnumerator LoadFromPackage(string path, Action? onFailure, Action? complete)
    {
        var ok = false;
        var request = WebRequest.Get(path);
        try
        {
            request.Send();
            yield return request;
            if (request.Result == WebRequestResult.Success)
            {
                ok = Parse(request.Data, path);
            }
            else
            {
                EngineLog.LogError("Load config Error!" + request.Error + " path: " + path);
            }
        }
        finally
        {
            request.Dispose();
        }
        if (!ok)
            RunSafely(onFailure);
        RunSafely(complete);
    }

    /// <summary>The text of the key, with positional replacements; "[key]" when the key has no record.</summary>
    public static string Translate(string key, object?[]? replacements)
    {
        ArgumentNullException.ThrowIfNull(key);
        DefaultLanguageConfig? record;
        try
        {
            record = DefaultLanguageConfigVisitor.Get(key, string.Empty);
        }
        catch (InvalidOperationException e)
        {
            EngineLog.LogError("Translate before the table is loaded: " + key + " (" + e.Message + ")");
            record = null;
        }
        if (record is null)
            return "[" + key + "]";
        var text = record.Lang;
        if (replacements is null || replacements.Length == 0)
            return text;
        try
        {
            return string.Format(CultureInfo.CurrentCulture, text, replacements);
        }
        catch (FormatException e)
        {
            EngineLog.LogError("Translate format error:" + e.Message + "," + text);
            return string.Empty;
        }
    }

    public static void RunSafely(Action? action)
    {
        if (action is null)
            return;
        try
        {
            action();
        }
        catch (Exception e)
        {
            // A failing continuation must not stop the caller's own completion.
            EngineLog.LogException(e);
        }
    }
}
