/*
 * Turns the bytes of a bundle table into rows in two stages, strict UTF-8 decoding and then JSON.
 * A bad table fails with one exception type that carries the file and a position, whichever stage
 * found the fault.
 */
using System.Text;
using System.Text.Json;

namespace Quillmoor.AssetBundleManager.Runtime;

/// <summary>The bundle table "file_list.x": its rows in file order.</summary>
public sealed class ResManifest
{
    /// <summary>
    /// Tables is a field, which the serializer skips by default; without this option it would stay
    /// null.
    /// </summary>
    private static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };
    /// <summary>
    /// Throws on invalid bytes, where the default decoder would silently put in replacement
    /// characters.
    /// </summary>
    private static readonly UTF8Encoding s_strict = new(false, throwOnInvalidBytes: true);

    public ABTableItem[]? Tables;

    /// <summary>Reads a table (UTF-8, a leading byte-order mark allowed); a bad one throws <see cref="BundleTableFormatException"/> only.</summary>
    public static ResManifest? Parse(byte[] bytes, string file)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        string text;
        try
        {
            // Decoding keeps a byte-order mark as a character, which the JSON reader would reject.
            text = s_strict.GetString(bytes).TrimStart('\uFEFF');
        }
        catch (DecoderFallbackException e)
        {
            throw new BundleTableFormatException(file, "byte " + Math.Max(0, e.Index), "the table is not UTF-8 text.", e);
        }
        try
        {
            // The JSON text "null" gives a null result, and an object without "Tables" leaves that
            // field null.
            return JsonSerializer.Deserialize<ResManifest>(text, s_json);
        }
        catch (JsonException e)
        {
            throw new BundleTableFormatException(file, $"line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}", e.Message, e);
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            throw new BundleTableFormatException(file, "root", e.Message, e);
        }
    }
}
