/*
 * Holds typed settings in memory and mirrors them to a JSON file. The first access loads the file
 * through Entries, later reads and writes touch only the dictionary, and Save writes it back when
 * s_dirty is set. One lock guards the dictionary and the flag, including during file access. An
 * unreadable file is moved aside if possible and the set starts empty.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Key-value preferences (int, float, string) kept in "preferences.json" under the writable root. Saved atomically
/// on <see cref="Save"/> and on quit, so a crash mid-write never leaves a half-written file.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";

    private static readonly object s_lock = new();
    /// <summary>
    /// Null until the first access, which differs from an empty set: Save has nothing to write
    /// while it is null.
    /// </summary>
    private static Dictionary<string, Entry>? s_entries;
    private static bool s_dirty;

    /// <summary>
    /// Kind is 'i', 'f' or 's' and says which one of the other three fields carries the value; the
    /// rest hold fillers.
    /// </summary>
    private readonly record struct Entry(char Kind, long Int, double Float, string? Text);

    /// <summary>
    /// Worked out on each use, so it follows Application.PersistentDataPath when Configure changes
    /// it.
    /// </summary>
    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    /// <summary>
    /// Drops the loaded set without saving, so unsaved changes are lost and the next access reads
    /// the file again.
    /// </summary>
    internal static void Reset()
    {
        lock (s_lock)
        {
            s_entries = null;
            s_dirty = false;
        }
    }

    /// <summary>
    /// The kind must match as well as the key: a value stored with SetFloat yields defaultValue
    /// here, with no conversion.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (s_lock)
            return Entries.TryGetValue(key, out var e) && e.Kind == 'i' ? (int)e.Int : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (s_lock)
            return Entries.TryGetValue(key, out var e) && e.Kind == 'f' ? (float)e.Float : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (s_lock)
            return Entries.TryGetValue(key, out var e) && e.Kind == 's' ? e.Text! : defaultValue;
    }

    public static void SetInt(string key, int value) => Set(key, new Entry('i', value, 0, null));

    /// <summary>
    /// The float widens to double without loss, so GetFloat's cast back returns the same number.
    /// </summary>
    public static void SetFloat(string key, float value) => Set(key, new Entry('f', 0, value, null));

    public static void SetString(string key, string value) =>
        Set(key, new Entry('s', 0, 0, value ?? throw new ArgumentNullException(nameof(value))));

    public static bool HasKey(string key)
    {
        lock (s_lock)
            return Entries.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        lock (s_lock)
        {
            if (Entries.Remove(key))
                s_dirty = true;
        }
    }

    /// <summary>
    /// Clearing goes through Entries, so the file is loaded first if it wasn't yet. The file keeps
    /// its old content until Save.
    /// </summary>
    public static void DeleteAll()
    {
        lock (s_lock)
        {
            Entries.Clear();
            s_dirty = true;
        }
    }

    private static void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock)
        {
            Entries[key] = entry;
            s_dirty = true;
        }
    }

    /// <summary>Writes the preferences when they changed: to a temporary file, then moved over the old one.</summary>
    public static void Save()
    {
        lock (s_lock)
        {
            if (!s_dirty || s_entries is null)
                return;
            var root = new JsonObject();
            foreach (var (key, e) in s_entries)
            {
                // Each value is wrapped in an object naming its kind, because a bare JSON number
                // could not tell int from float. SetInt("volume", 7) is written as "volume": {
                // "int": 7 }.
                root[key] = e.Kind switch
                {
                    'i' => new JsonObject { ["int"] = e.Int },
                    'f' => new JsonObject { ["float"] = e.Float },
                    _ => new JsonObject { ["string"] = e.Text },
                };
            }
            var path = FilePath;
            // The temporary file sits in the same folder as the target, so the move needs no copy
            // between volumes.
            var tmp = path + ".tmp";
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                        root.WriteTo(writer);
                    // The writer is disposed first, which pushes its buffer into the stream. The
                    // flush to disk then comes before the move, so the final name doesn't replace
                    // the old file while the new content is still unwritten.
                    stream.Flush(flushToDisk: true);
                }
                File.Move(tmp, path, overwrite: true);
                // Reached only after the move succeeds; a failed save leaves the flag set, and the
                // next Save tries again.
                s_dirty = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.LogError($"Preferences could not be saved to '{path}': {e.Message}");
            }
        }
    }

    /// <summary>
    /// Callers must hold s_lock, since both the null test and the load change shared state.
    /// </summary>
    private static Dictionary<string, Entry> Entries => s_entries ??= Read();

    private static Dictionary<string, Entry> Read()
    {
        var result = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var path = FilePath;
        if (!File.Exists(path))
            return result;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                ?? throw new JsonException("the file is not a JSON object");
            foreach (var (key, node) in root)
            {
                // Entries that are not objects, or carry no known kind, are skipped, and so vanish
                // from the file at the next successful save that has changes.
                if (node is not JsonObject o)
                    continue;
                // GetValue throws when the value doesn't fit its kind, such as text under "int",
                // and that sends the whole file to the catch below.
                if (o["int"] is JsonValue i)
                    result[key] = new Entry('i', i.GetValue<long>(), 0, null);
                else if (o["float"] is JsonValue f)
                    result[key] = new Entry('f', 0, f.GetValue<double>(), null);
                else if (o["string"] is JsonValue s)
                    result[key] = new Entry('s', 0, 0, s.GetValue<string>());
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Any failure here is a damaged file (a repeated key throws ArgumentException only when the object is
            // enumerated): the game must still start, so the file is kept aside for inspection and the set starts
            // empty instead of being overwritten.
            var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            var where = $"it was moved to '{aside}'";
            try
            {
                File.Move(path, aside, overwrite: true);
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                where = $"it could not be moved aside ({moveError.Message})";
            }
            EngineLog.LogError($"Preferences file '{path}' could not be read ({e.Message}); {where} and preferences start empty.");
            // Entries read before the failure are dropped too, so a damaged file never yields half
            // its keys.
            result.Clear();
        }
        return result;
    }
}
