/*
 * Turns raw bytes into a checked pack list in one pass: strict decoding, JSON reading, then a
 * check of each pack. Callers get either a list whose packs have names and non-null bundle arrays,
 * or an InvalidDataException.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Client;

/// <summary>The list of optional content packs, file "dlc_list.x": UTF-8 JSON {"DLCList": [{"DLCName", "ABList"}, ...]}.</summary>
public sealed class DLCManifest
{
    public const string FileName = "dlc_list.x";

    /// <summary>
    /// The second argument makes invalid bytes throw; otherwise they would silently become
    /// replacement characters.
    /// </summary>
    private static readonly UTF8Encoding s_strictUtf8 = new(false, true);

    [JsonPropertyName("DLCList")]
    public DLCInfo[] DLCList { get; set; } = [];

    /// <summary>Reads the list; invalid UTF-8 or JSON, or a pack without a name, is an error.</summary>
    public static DLCManifest Parse(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        string text;
        try
        {
            // GetString keeps a byte order mark, and the JSON reader would reject it.
            text = s_strictUtf8.GetString(bytes).TrimStart('\uFEFF');
        }
        catch (DecoderFallbackException e)
        {
            throw new InvalidDataException("The DLC list is not UTF-8: " + e.Message, e);
        }
        DLCManifest? manifest;
        try
        {
            manifest = JsonSerializer.Deserialize<DLCManifest>(text);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("The DLC list is not valid JSON: " + e.Message, e);
        }
        if (manifest is null)
            throw new InvalidDataException("The DLC list is empty JSON.");
        // An explicit null in the JSON overwrites the property's initial empty array.
        manifest.DLCList ??= [];
        foreach (var pack in manifest.DLCList)
        {
            if (pack is null || string.IsNullOrEmpty(pack.DLCName))
                throw new InvalidDataException("The DLC list holds a pack without a name.");
            pack.ABList ??= [];
        }
        return manifest;
    }

    /// <summary>
    /// Case-sensitive; with duplicate names the first pack wins, and no match gives null.
    /// </summary>
    public DLCInfo? Find(string name) => Array.Find(DLCList, p => string.Equals(p.DLCName, name, StringComparison.Ordinal));
}
