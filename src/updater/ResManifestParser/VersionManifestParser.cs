using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Quillmoor.AppUpdaterLib.Runtime.Manifests;
using Quillmoor.Core.ResourcePools;

namespace Quillmoor.AppUpdaterLib.Runtime.ResManifestParser;

/// <summary>Reads and writes manifest texts: one JSON object from file name to "remote path#size#md5".</summary>
public static class VersionManifestParser
{
    private static ResourcePool<FileDesc>? s_pools;

    private static readonly JsonWriterOptions s_writer = new()
    {
        Indented = false,
        // Names are file paths: keep them readable (Chinese included) rather than \u-escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The process-wide pool of manifest entries.</summary>
    public static ResourcePool<FileDesc> Pools => s_pools ??= new ResourcePool<FileDesc>(static () => new FileDesc(), null, static d => d.Reset());

    /// <summary>
    /// Parses a manifest text in document order. A value with fewer than three parts, a size that is not a number
    /// or a name that would leave the writable root fails the whole parse with a <see cref="FormatException"/>.
    /// </summary>
    public static VersionManifest Parse(string text, string gen = "")
    {
        ArgumentNullException.ThrowIfNull(text);
        var datas = new List<FileDesc>();
        try
        {
            var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(text), new JsonReaderOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                throw new FormatException("A manifest must be one JSON object.");
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                if (reader.TokenType != JsonTokenType.PropertyName)
                    throw new FormatException("A manifest member name was expected.");
                var key = reader.GetString()!;
                if (!reader.Read() || reader.TokenType != JsonTokenType.String)
                    throw new FormatException("The manifest value of \"" + key + "\" is not a text.");
                var value = reader.GetString()!;
                datas.Add(Entry(key, value));
            }
            if (reader.TokenType != JsonTokenType.EndObject)
                throw new FormatException("The manifest ends before its closing brace.");
        }
        catch (Exception e) when (e is not FormatException)
        {
            Recycle(datas);
            throw new FormatException("The manifest is not valid JSON: " + e.Message, e);
        }
        catch
        {
            Recycle(datas);
            throw;
        }
        return new VersionManifest(datas);
    }

    /// <summary>One member per entry, in list order, key N and value RN, written compactly.</summary>
    public static string Serialize(VersionManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, s_writer))
        {
            writer.WriteStartObject();
            foreach (var d in manifest.Datas)
                writer.WriteString(d.N, d.RN);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
    }

    /// <summary>Gives every entry of the list back to the pool once, even when an entry sits in it twice.</summary>
    public static void Recycle(IEnumerable<FileDesc> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var seen = new HashSet<FileDesc>(ReferenceEqualityComparer.Instance);
        foreach (var e in entries)
        {
            if (seen.Add(e))
                Pools.Recycle(e);
        }
    }

    private static FileDesc Entry(string key, string value)
    {
        var name = key.Trim();
        if (!AssetsFileSystem.IsSafeRelativeName(name))
            throw new FormatException("The manifest names a file outside the writable root: \"" + key + "\".");
        var parts = value.Split('#');
        if (parts.Length < 3)
            throw new FormatException("The manifest value of \"" + key + "\" has fewer than three parts: \"" + value + "\".");
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var size))
            throw new FormatException("The manifest size of \"" + key + "\" is not a number: \"" + parts[1] + "\".");
        var entry = Pools.Obtain();
        entry.N = name;
        entry.S = size;
        entry.H = parts[2];
        entry.RN = value;
        return entry;
    }

    internal static void ResetForTests() => s_pools?.Clear();
}
