/*
 * Turns the language list and the text file into binary tables and copies the JSON files that ship
 * with them. Run calls Build, which either returns every output in memory or returns null with the
 * reasons in the error list, so a failed check leaves the package untouched. Build reads the
 * files, checks the list, checks the texts against that list, and only then encodes one table per
 * language folder. Run finally writes the outputs whose bytes differ from those on disk.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ContentBuilder;

/// <summary>
/// Builds the launcher's default-language tables from content/lang into the package: one protobuf
/// DefaultLanguageConfigConf per shipped language under "data/lang/&lt;folder&gt;/", the first language's table again as
/// the built-in fallback "Resources/RawConfigs/DefaultLanguageConfigConf.bytes", the language list
/// "Resources/Configs/Settings/BuildInLanguageMap.json" and the built-in gate-login address
/// "Resources/Configs/release-global-login.json". Every key must have a text in every shipped language.
/// </summary>
public static class LangTableStep
{
    public const string SourceFolder = "lang";
    public const string LanguageListFile = "BuildInLanguageMap.json";
    public const string TextsFile = "DefaultLanguageConfig.json";
    public const string GateLoginFile = "release-global-login.json";
    public const string TableFileName = "DefaultLanguageConfigConf.bytes";

    /// <summary>
    /// A content folder without language sources counts as success, so the step can run for content
    /// that has none.
    /// </summary>
    public static bool Run(string content, string packageRoot, bool quiet)
    {
        var source = Path.Combine(content, SourceFolder);
        if (!Directory.Exists(source))
            return true;
        List<string> errors = new();
        var outputs = Build(source, errors);
        foreach (var e in errors)
            Console.WriteLine("ContentBuilder: lang: " + e);
        if (outputs is null)
        {
            Console.WriteLine($"ContentBuilder: {errors.Count} language table error(s); nothing was written.");
            return false;
        }
        int written = 0, unchanged = 0;
        foreach (var (relative, bytes) in outputs)
        {
            var path = Path.Combine(packageRoot, relative);
            // Identical files are not rewritten, so their times stay as they were.
            if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            {
                unchanged++;
                continue;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            written++;
        }
        if (!quiet)
            Console.WriteLine($"ContentBuilder: {packageRoot}: {written} language file(s) written, {unchanged} unchanged.");
        return true;
    }

    /// <summary>The package files (relative path, bytes) built from a content/lang folder, or none with errors.</summary>
    public static List<(string Relative, byte[] Bytes)>? Build(string source, List<string> errors)
    {
        ArgumentNullException.ThrowIfNull(errors);
        var listBytes = ReadFile(Path.Combine(source, LanguageListFile), errors);
        var textsBytes = ReadFile(Path.Combine(source, TextsFile), errors);
        var loginPath = Path.Combine(source, GateLoginFile);
        // The login file is optional: null here means it is absent or could not be read, and in
        // the second case ReadFile has added an error. The other two files are required.
        var loginBytes = File.Exists(loginPath) ? ReadFile(loginPath, errors) : null;
        // Errors already in the caller's list also stop the build, so pass an empty list.
        if (listBytes is null || textsBytes is null || errors.Count > 0)
            return null;

        // The folders must be known before the texts are checked. If the list is faulty, folders
        // may be short or empty, and texts for the missing languages are then reported as well.
        var folders = LanguageFolders(listBytes, errors);
        var texts = Texts(textsBytes, folders, errors);
        if (loginBytes is not null && !HasUrl(loginBytes))
            errors.Add(GateLoginFile + ": a JSON object with a text \"url\" is expected.");
        if (errors.Count > 0)
            return null;

        var outputs = new List<(string, byte[])>();
        foreach (var folder in folders)
        {
            // The lookup by folder can't miss: Texts records an error for each missing text, and
            // any error has already ended the build.
            var table = Encode(texts.Select(t => (t.Key, t.Value[folder])));
            outputs.Add(("data/lang/" + folder + "/" + TableFileName, table));
        }
        // The order in the language list decides the fallback. Index 0 exists because
        // LanguageFolders reports an empty list as an error.
        outputs.Add(("Resources/RawConfigs/" + TableFileName, outputs[0].Item2));
        // The list is shipped byte for byte as read, not written anew from the parsed form.
        outputs.Add(("Resources/Configs/Settings/" + LanguageListFile, listBytes));
        if (loginBytes is not null)
            outputs.Add(("Resources/Configs/" + GateLoginFile, loginBytes));
        return outputs;
    }

    /// <summary>
    /// The protobuf form of a DefaultLanguageConfigConf holding the rows (key → {Id = key, Lang = text}) in
    /// ordinal key order, with the MD5 of the rows as field 4, so the same texts always give the same bytes.
    /// </summary>
    public static byte[] Encode(IEnumerable<(string Key, string Text)> rows)
    {
        using var map = new MemoryStream();
        foreach (var (key, text) in rows.OrderBy(r => r.Key, StringComparer.Ordinal))
        {
            using var record = new MemoryStream();
            WriteString(record, 1, key);
            WriteString(record, 2, text);
            using var entry = new MemoryStream();
            // A protobuf map is a repeated message with the key in field 1 and the value in field
            // 2. The key is therefore written twice per row: here and inside the record.
            WriteString(entry, 1, key);
            WriteBytes(entry, 2, record.ToArray());
            WriteBytes(map, 1, entry.ToArray());
        }
        // The hash covers the rows alone, so they are captured before field 4 is appended.
        var rowsBytes = map.ToArray();
        using var conf = new MemoryStream();
        conf.Write(rowsBytes);
        WriteString(conf, 4, Convert.ToHexStringLower(MD5.HashData(rowsBytes)));
        return conf.ToArray();
    }

    private static List<string> LanguageFolders(byte[] json, List<string> errors)
    {
        var folders = new List<string>();
        try
        {
            // A root that is not an object, a missing property and a value of the wrong kind all
            // end up as null and share one message.
            var list = (JsonNode.Parse(json) as JsonObject)?["BuildInLanguageMap"] as JsonArray;
            if (list is null || list.Count == 0)
            {
                errors.Add(LanguageListFile + ": \"BuildInLanguageMap\" must be a non-empty array.");
                return folders;
            }
            foreach (var item in list)
            {
                // GetValue throws InvalidOperationException when the value is not text. The catch
                // below records it, and the entries after it are not checked.
                var folder = (item as JsonObject)?["LangPath"]?.GetValue<string>();
                var name = (item as JsonObject)?["LangName"]?.GetValue<string>();
                // The folder becomes one part of the output path, so separators and dots are
                // refused: neither "zh/cn" nor ".." passes.
                if (string.IsNullOrEmpty(folder) || string.IsNullOrEmpty(name) || folder.IndexOfAny(['/', '\\', '.']) >= 0)
                    errors.Add(LanguageListFile + ": every entry needs a \"LangName\" and a plain folder name \"LangPath\".");
                else if (folders.Contains(folder))
                    errors.Add(LanguageListFile + ": the folder \"" + folder + "\" is listed twice.");
                else
                    folders.Add(folder);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            errors.Add(LanguageListFile + ": " + e.Message);
        }
        return folders;
    }

    /// <summary>
    /// Returns key → folder → text in ordinal key order. Rows with missing texts are still
    /// returned, so the result is usable only when no error was added.
    /// </summary>
    private static SortedDictionary<string, Dictionary<string, string>> Texts(byte[] json, List<string> folders, List<string> errors)
    {
        var result = new SortedDictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        try
        {
            if ((JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip }) as JsonObject)?["texts"] is not JsonObject texts)
            {
                errors.Add(TextsFile + ": an object \"texts\" is expected.");
                return result;
            }
            foreach (var (key, node) in texts)
            {
                if (string.IsNullOrWhiteSpace(key) || node is not JsonObject byFolder)
                {
                    errors.Add(TextsFile + ": \"" + key + "\" must map language folders to texts.");
                    continue;
                }
                var row = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var folder in folders)
                {
                    // A value that is not text is treated as missing, so it gives an error for
                    // this key and folder and the check goes on.
                    var text = byFolder[folder] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
                    if (string.IsNullOrEmpty(text))
                        errors.Add(TextsFile + ": \"" + key + "\" has no text for \"" + folder + "\".");
                    else
                        row[folder] = text;
                }
                // The reverse check: with the folders "en" and "de", a text under "ed" is reported
                // here, and the missing "de" by the loop above.
                foreach (var (folder, _) in byFolder)
                {
                    if (!folders.Contains(folder))
                        errors.Add(TextsFile + ": \"" + key + "\" has a text for \"" + folder + "\", which is not a shipped language.");
                }
                result[key] = row;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            errors.Add(TextsFile + ": " + e.Message);
        }
        return result;
    }

    /// <summary>
    /// Asks only for a non-empty text; whether it is a well-formed address is not checked.
    /// </summary>
    private static bool HasUrl(byte[] json)
    {
        try
        {
            return JsonNode.Parse(json) is JsonObject o && o["url"] is JsonValue v && v.TryGetValue<string>(out var url) && url.Length > 0;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// Null always comes with an added error, which names the file without its folder.
    /// </summary>
    private static byte[]? ReadFile(string path, List<string> errors)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.Add(Path.GetFileName(path) + ": " + e.Message);
            return null;
        }
    }

    private static void WriteString(Stream s, int field, string value) => WriteBytes(s, field, Encoding.UTF8.GetBytes(value));

    /// <summary>
    /// Writes a length-delimited protobuf field: tag, byte count, bytes. The tag is the field
    /// number shifted left by 3 plus wire type 2, so field 1 gives 0x0A and field 4 gives 0x22.
    /// </summary>
    private static void WriteBytes(Stream s, int field, byte[] value)
    {
        WriteVarint(s, (uint)(field << 3 | 2));
        WriteVarint(s, (uint)value.Length);
        s.Write(value);
    }

    /// <summary>
    /// Writes seven bits per byte, lowest first, with the top bit set while more follow. 300 gives
    /// 0xAC (its low seven bits, 0x2C, plus 0x80), then 300 &gt;&gt; 7 = 2 gives 0x02. Zero skips
    /// the loop and is written as a single zero byte.
    /// </summary>
    private static void WriteVarint(Stream s, uint value)
    {
        while (value >= 0x80)
        {
            s.WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        s.WriteByte((byte)value);
    }
}
