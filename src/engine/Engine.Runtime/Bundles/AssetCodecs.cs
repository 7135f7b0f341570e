namespace Engine;

/// <summary>
/// The codecs bundles decode entries with, by entry type. Text, bytes, templates and records are built in; other
/// assemblies add theirs (the graphics layer adds textures, meshes, materials and shaders). Process-wide: codecs
/// hold no state, so they are not reset between engine loops.
/// </summary>
public static class AssetCodecs
{
    private static readonly object s_lock = new();

    // Every entry a load decodes looks its codec up, from the main thread and the loader threads at once: a lookup
    // reads the current table without a lock (a table is never changed once published; a registration publishes a copy).
    private static Dictionary<string, IAssetCodec> s_codecs = new(StringComparer.Ordinal);

    static AssetCodecs()
    {
        Register(new TextCodec(AssetTypes.Text));
        Register(new TextCodec(AssetTypes.Bytes));
        Register(new TemplateCodec());
        Register(new RecordCodec());
    }

    /// <summary>Adds or replaces the codec for its entry type.</summary>
    public static void Register(IAssetCodec codec)
    {
        ArgumentNullException.ThrowIfNull(codec);
        ArgumentException.ThrowIfNullOrWhiteSpace(codec.EntryType, nameof(codec));
        ArgumentNullException.ThrowIfNull(codec.AssetType, nameof(codec));
        lock (s_lock)
        {
            var next = new Dictionary<string, IAssetCodec>(s_codecs, StringComparer.Ordinal) { [codec.EntryType] = codec };
            Volatile.Write(ref s_codecs, next);
        }
    }

    public static IAssetCodec? Find(string entryType) => Volatile.Read(ref s_codecs).GetValueOrDefault(entryType);

    public static bool IsRegistered(string entryType) => Find(entryType) is not null;

    /// <summary>
    /// Readies the reading of a record class ahead of its first load (a large class takes a tenth of a second to set
    /// up); a start-up calls it on a spare core for the records its first frames load.
    /// </summary>
    public static void PrepareRecord(Type recordType)
    {
        ArgumentNullException.ThrowIfNull(recordType);
        RecordCodec.Prepare(recordType);
    }
}
