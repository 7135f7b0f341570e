/*
 * Turns bundle source folders into binary bundles and a JSON table describing them. Build finds
 * the manifests, imports each folder's files into entries, works out dependencies across all
 * bundles, and only then encodes everything in memory and writes it. Problems are gathered in the
 * error and warning lists instead of stopping at the first one, so one run reports many. The lists
 * and counters are not cleared between calls, so use a new builder for each build.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine;
using Engine.Graphics;

namespace ContentBuilder;

/// <summary>
/// Builds every bundle folder below a sources root (a folder holding a "bundle.json") into "&lt;name&gt;.bundle"
/// files plus the bundle table "bundles.json". The output depends only on the sources: files are taken in name
/// order, documents with "\n" line ends, and nothing records a time. Files whose bytes did not change are left
/// alone, so their times stay and later build steps stay incremental. With any error nothing is written.
/// </summary>
public sealed class BundleBuilder
{
    public const string BundleExtension = ".bundle";

    /// <summary>
    /// Writes no byte-order mark and throws on invalid bytes; Document relies on that exception to
    /// refuse files that are not UTF-8.
    /// </summary>
    private static readonly UTF8Encoding s_utf8 = new(false, true);

    private readonly List<string> _errors = new();
    private readonly List<string> _warnings = new();

    public IReadOnlyList<string> Errors => _errors;

    /// <summary>
    /// Warnings never change the result of Build; only errors do.
    /// </summary>
    public IReadOnlyList<string> Warnings => _warnings;

    /// <summary>Files written because they were new or changed.</summary>
    public int Written { get; private set; }

    /// <summary>
    /// Together with Written this counts every output, the bundle table included.
    /// </summary>
    public int Unchanged { get; private set; }

    /// <summary>Builds; true when there was no error.</summary>
    public bool Build(string sourcesRoot, string outputDir)
    {
        // Bundle folders are derived from this full path, and the slice check in Import compares
        // them with other full paths as text.
        sourcesRoot = Path.GetFullPath(sourcesRoot);
        outputDir = Path.GetFullPath(outputDir);
        if (!Directory.Exists(sourcesRoot))
        {
            _errors.Add($"{sourcesRoot}: error CB0001: the bundle sources folder does not exist");
            return false;
        }
        var bundles = new List<SourceBundle>();
        foreach (var manifestPath in FindManifests(sourcesRoot))
        {
            // Null means the error is already recorded. The loop goes on so the other bundles are
            // checked too.
            var bundle = ReadBundle(sourcesRoot, manifestPath);
            if (bundle is not null)
                bundles.Add(bundle);
        }
        var byName = new Dictionary<string, SourceBundle>(StringComparer.Ordinal);
        foreach (var b in bundles)
        {
            // Names are lower-cased folder paths, so on a case-sensitive file system the folders
            // "UI" and "ui" collide here.
            if (!byName.TryAdd(b.Name, b))
                Error(b.Folder, $"two bundle folders are named '{b.Name}'");
        }
        // Runs even after earlier errors, to report dependency mistakes in the same run. A bundle
        // whose manifest could not be read is missing from byName, so bundles that name it get a
        // follow-on error.
        ResolveDependencies(bundles, byName);
        if (_errors.Count > 0)
            return false;

        // Keys are paths relative to the output folder with "/" separators; WriteOutputs looks up
        // files on disk in the same form.
        var outputs = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var table = new List<(SourceBundle Bundle, string File, byte[] Bytes)>();
        foreach (var b in bundles.OrderBy(b => b.Name, StringComparer.Ordinal))
        {
            var writer = new AssetBundleWriter(b.Name);
            foreach (var dep in b.AllDependencies)
                writer.AddDependency(dep);
            foreach (var e in b.Entries)
                writer.Add(e.Name, e.Type, e.Data, b.Manifest.Compress);
            var bytes = writer.ToArray();
            var file = b.Name + BundleExtension;
            outputs[file] = bytes;
            table.Add((b, file, bytes));
        }
        // The table comes last because it records the size and hash of each finished bundle.
        outputs[AssetBundleTable.FileName] = WriteTable(table);
        WriteOutputs(outputDir, outputs);
        return _errors.Count == 0;
    }

    /// <summary>
    /// Separators become "/" before sorting, so the order is the same on platforms with different
    /// separators.
    /// </summary>
    private static IEnumerable<string> FindManifests(string root) =>
        Directory.EnumerateFiles(root, BundleManifest.FileName, SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(root, p).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .Select(p => Path.Combine(root, p));

    private SourceBundle? ReadBundle(string root, string manifestPath)
    {
        var folder = Path.GetDirectoryName(manifestPath)!;
        // The name is the folder's path below the root: "UI\Main" gives "ui/main". A manifest
        // directly in the root gives "." and is refused.
        var name = Path.GetRelativePath(root, folder).Replace('\\', '/').ToLowerInvariant();
        if (name == ".")
        {
            Error(manifestPath, "the sources root itself can't be a bundle; put each bundle in its own folder");
            return null;
        }
        BundleManifest manifest;
        try
        {
            // A manifest holding only JSON null counts as an empty one with default settings. An
            // unknown property throws a JsonException, so a misspelt setting is reported as an
            // error.
            manifest = JsonSerializer.Deserialize<BundleManifest>(File.ReadAllBytes(manifestPath), BundleManifest.Json) ?? new BundleManifest();
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException)
        {
            Error(manifestPath, $"the manifest can't be read: {e.Message}");
            return null;
        }
        // Without a Root, bundle "ui/main" gets the prefix "assets/ui/main"; a Root of
        // "\Assets\UI\" becomes "assets/ui".
        var prefix = (manifest.Root ?? "assets/" + name).Replace('\\', '/').Trim('/').ToLowerInvariant();
        var bundle = new SourceBundle(name, folder, manifest);
        // Each file fails on its own: the exception becomes an error naming that file, and the
        // remaining files are still imported.
        foreach (var file in BundleFiles(folder))
        {
            var relative = Path.GetRelativePath(folder, file).Replace('\\', '/');
            try
            {
                Import(bundle, file, relative, prefix);
            }
            catch (Exception e) when (e is FormatException or JsonException or IOException or InvalidDataException or ArgumentException or NotSupportedException or InvalidOperationException)
            {
                Error(file, e.Message);
            }
        }
        // Catches settings whose key matches no entry, such as a misspelt path. An image that
        // failed to import has no entry either, so its settings draw this warning besides the
        // error.
        foreach (var key in manifest.Textures.Keys)
        {
            if (!bundle.Entries.Any(e => string.Equals(e.Source, key, StringComparison.OrdinalIgnoreCase)))
                Warn(manifestPath, $"texture settings for '{key}', which is not an image of this bundle");
        }
        return bundle;
    }

    /// <summary>The bundle's files, in name order, without its manifest, hidden files and nested bundles.</summary>
    private static List<string> BundleFiles(string folder)
    {
        var files = new List<string>();
        void Walk(string dir)
        {
            foreach (var f in Directory.EnumerateFiles(dir))
            {
                var fileName = Path.GetFileName(f);
                // Only the manifest at the top needs skipping, because Walk never enters a deeper
                // folder that has one.
                if (fileName.StartsWith('.') || (dir == folder && fileName == BundleManifest.FileName))
                    continue;
                files.Add(f);
            }
            foreach (var d in Directory.EnumerateDirectories(dir))
            {
                // A subfolder with its own manifest is a separate bundle, found by FindManifests,
                // so its whole subtree is left out here.
                if (!Path.GetFileName(d).StartsWith('.') && !File.Exists(Path.Combine(d, BundleManifest.FileName)))
                    Walk(d);
            }
        }
        Walk(folder);
        // The file system's listing order is not fixed, so the sort is what makes the entry order
        // repeatable.
        return files.OrderBy(f => Path.GetRelativePath(folder, f).Replace('\\', '/'), StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// The first matching suffix wins, so the compound suffixes must stand before plain ".json":
    /// "hall.scene.json" is a scene, while "hall.json" is text. Put any new compound suffix above
    /// the shorter one it ends with.
    /// </summary>
    private static readonly (string Suffix, string Type, bool StripJson)[] s_kinds =
    [
        (".scene.json", AssetTypes.Scene, true),
        (".prefab.json", AssetTypes.Template, true),
        (".template.json", AssetTypes.Template, true),
        (".mat.json", AssetTypes.Material, true),
        (".asset.json", AssetTypes.Record, true),
        (".mesh.json", AssetTypes.Mesh, true),
        (".texarray.json", AssetTypes.Texture2DArray, true),
        (".shader", AssetTypes.Shader, false),
        (".png", AssetTypes.Texture2D, false),
        (".jpg", AssetTypes.Texture2D, false),
        (".jpeg", AssetTypes.Texture2D, false),
        (".tga", AssetTypes.Texture2D, false),
        (".bmp", AssetTypes.Texture2D, false),
        (".txt", AssetTypes.Text, false),
        (".json", AssetTypes.Text, false),
        (".xml", AssetTypes.Text, false),
        (".csv", AssetTypes.Text, false),
        (".lua", AssetTypes.Text, false),
        (".yaml", AssetTypes.Text, false),
    ];

    private void Import(SourceBundle bundle, string file, string relative, string prefix)
    {
        // With no match FirstOrDefault gives an empty tuple: type is null, which the next line
        // turns into raw bytes, and strip is false, so the file name stays whole.
        var (suffix, type, strip) = s_kinds.FirstOrDefault(k => relative.EndsWith(k.Suffix, StringComparison.OrdinalIgnoreCase));
        type ??= AssetTypes.Bytes;
        // Only the final ".json" is dropped, so "hall.prefab.json" becomes "hall.prefab" and keeps
        // its kind in the name.
        var assetPath = strip ? relative[..^".json".Length] : relative;
        var name = AssetBundleWriter.NormalizeName(prefix + "/" + assetPath);
        var raw = File.ReadAllBytes(file);
        byte[] data;
        switch (type)
        {
            case AssetTypes.Scene:
                data = Document(raw);
                // The parse result is dropped and the text itself is stored. The call is a check:
                // an exception from it becomes an error on this file in ReadBundle.
                ObjectDocument.ParseScene(Text(data), name);
                break;
            case AssetTypes.Template:
                data = Document(raw);
                ObjectDocument.ParseTemplate(Text(data), name);
                break;
            case AssetTypes.Material:
                data = Document(raw);
                using (var doc = JsonDocument.Parse(data, DocumentOptions))
                {
                    // Only the presence of "shader" is checked here, not its value.
                    if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("shader", out _))
                        throw new FormatException("a material is a JSON object with a \"shader\"");
                }
                break;
            case AssetTypes.Record:
                data = Document(raw);
                using (var doc = JsonDocument.Parse(data, DocumentOptions))
                {
                    if (doc.RootElement.ValueKind != JsonValueKind.Object)
                        throw new FormatException("a data record is a JSON object");
                }
                break;
            case AssetTypes.Mesh:
            {
                // A file holding JSON null gets this message; one without any JSON fails earlier
                // with a JsonException.
                var source = JsonSerializer.Deserialize<MeshSource>(raw, BundleManifest.Json) ?? throw new FormatException("the mesh file is empty");
                data = MeshSerializer.Encode(source.Build(Path.GetFileNameWithoutExtension(assetPath)));
                break;
            }
            case AssetTypes.Texture2DArray:
            {
                var settings = JsonSerializer.Deserialize<TextureSettings>(raw, BundleManifest.Json) ?? new TextureSettings();
                if (settings.Slices is not { Count: > 0 } slices)
                    throw new FormatException("a texture array lists its \"slices\" (image files relative to it)");
                var dir = Path.GetDirectoryName(file)!;
                var images = new List<byte[]>();
                foreach (var s in slices)
                {
                    // GetFullPath resolves ".." before the comparison, and the separator added to
                    // the folder stops a sibling from matching. For folder "/src/ui", the slice
                    // "../ui2/a.png" resolves to "/src/ui2/a.png", which does not start with
                    // "/src/ui/".
                    var slicePath = Path.GetFullPath(Path.Combine(dir, s));
                    if (!slicePath.StartsWith(bundle.Folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                        throw new FormatException($"slice '{s}' lies outside the bundle folder");
                    images.Add(File.ReadAllBytes(slicePath));
                }
                data = settings.Apply(TextureData.FromImages(images, settings.Linear, settings.Mipmaps)).ToBytes();
                break;
            }
            case AssetTypes.Texture2D:
            {
                // Settings are looked up by the path relative to the bundle folder, with "/"
                // separators; an image without any gets the defaults.
                var settings = bundle.Manifest.Textures.GetValueOrDefault(relative) ?? new TextureSettings();
                data = settings.Apply(TextureData.FromImage(raw, settings.Linear, settings.Mipmaps)).ToBytes();
                break;
            }
            case AssetTypes.Shader:
            {
                data = Document(raw);
                var shader = Shader.FromSource(Text(data), relative);
                // Shader errors come back in a list, so they are turned into an exception here to
                // be reported like other import failures.
                if (shader.Errors.Count > 0)
                    throw new FormatException("the shader has errors: " + string.Join("; ", shader.Errors));
                break;
            }
            default:
                data = raw;
                break;
        }
        // A name may repeat only with a different type. "hall.prefab.json" and a file
        // "hall.prefab" get the same name, but one is a template and the other raw bytes, so both
        // are kept.
        if (bundle.Entries.Any(e => e.Name == name && e.Type == type))
            throw new FormatException($"another file of this bundle is also named '{name}' ({type})");
        var entry = new SourceEntry(name, type, data, relative);
        // These four types are the JSON documents in which "$asset" references are looked for; the
        // other types leave References empty.
        if (type is AssetTypes.Scene or AssetTypes.Template or AssetTypes.Material or AssetTypes.Record)
            CollectReferences(data, entry.References);
        bundle.Entries.Add(entry);
    }

    /// <summary>
    /// Comments and trailing commas are accepted and stay in the stored text, so CollectReferences
    /// has to parse with these same options.
    /// </summary>
    private static readonly JsonDocumentOptions DocumentOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>A text document as stored: UTF-8 without a byte-order mark, "\n" line ends.</summary>
    private static byte[] Document(byte[] raw)
    {
        string text;
        try
        {
            // GetString keeps a byte-order mark as the character U+FEFF, so it is trimmed by hand.
            text = s_utf8.GetString(raw).TrimStart('\uFEFF');
        }
        catch (DecoderFallbackException)
        {
            throw new FormatException("the file is not UTF-8 text");
        }
        // Only "\r\n" pairs change; a lone "\r" stays. This gives the same bytes whether a
        // checkout uses Windows or Unix line ends.
        return s_utf8.GetBytes(text.Replace("\r\n", "\n"));
    }

    private static string Text(byte[] data) => s_utf8.GetString(data);

    /// <summary>
    /// Walks the whole document, at any depth, and adds each reference in the form that
    /// ResolveDependencies looks up.
    /// </summary>
    private static void CollectReferences(byte[] data, SortedSet<string> into)
    {
        using var doc = JsonDocument.Parse(data, DocumentOptions);
        void Visit(JsonElement e)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var p in e.EnumerateObject())
                    {
                        // "\Assets\UI\Icon.png" is recorded as "assets/ui/icon.png". A "$asset"
                        // property whose value is not a string is walked like any other property.
                        if (p.Name == "$asset" && p.Value.ValueKind == JsonValueKind.String)
                            into.Add(p.Value.GetString()!.Replace('\\', '/').Trim('/').ToLowerInvariant());
                        else
                            Visit(p.Value);
                    }
                    break;
                case JsonValueKind.Array:
                    foreach (var item in e.EnumerateArray())
                        Visit(item);
                    break;
            }
        }
        Visit(doc.RootElement);
    }

    /// <summary>
    /// Works in three passes: index which bundle holds each asset, fill Direct from manifests and
    /// references, then expand Direct into the full ordered list. Each pass must finish for all
    /// bundles before the next starts, since bundles can refer to one another in either direction.
    /// </summary>
    private void ResolveDependencies(List<SourceBundle> bundles, Dictionary<string, SourceBundle> byName)
    {
        var byAsset = new Dictionary<string, SourceBundle>(StringComparer.Ordinal);
        var byShort = new Dictionary<string, List<SourceBundle>>(StringComparer.Ordinal);
        foreach (var b in bundles)
        {
            foreach (var e in b.Entries)
            {
                // When two bundles hold the same asset name, the first in manifest path order is
                // taken as its owner.
                byAsset.TryAdd(e.Name, b);
                // "assets/ui/hall.prefab" can also be found as "hall".
                var shortName = Path.GetFileNameWithoutExtension(e.Name);
                if (!byShort.TryGetValue(shortName, out var list))
                    byShort[shortName] = list = new List<SourceBundle>();
                // Each bundle is listed once, so "hall.png" and "hall.mat" in one bundle still
                // leave a single candidate for "hall".
                if (!list.Contains(b))
                    list.Add(b);
            }
        }
        foreach (var b in bundles)
        {
            foreach (var d in b.Manifest.Dependencies)
            {
                var dep = d.Replace('\\', '/').Trim('/').ToLowerInvariant();
                // A refused dependency is not added to Direct, so Direct holds only names that
                // exist in byName.
                if (dep == b.Name)
                    Error(Path.Combine(b.Folder, BundleManifest.FileName), "a bundle can't depend on itself");
                else if (!byName.ContainsKey(dep))
                    Error(Path.Combine(b.Folder, BundleManifest.FileName), $"it depends on bundle '{d}', which does not exist");
                else
                    b.Direct.Add(dep);
            }
            foreach (var e in b.Entries)
            {
                foreach (var r in e.References)
                {
                    SourceBundle? owner = byAsset.GetValueOrDefault(r);
                    // A short name counts only if exactly one bundle has it; with two or more the
                    // reference stays unresolved and is warned about.
                    if (owner is null && byShort.TryGetValue(r, out var candidates) && candidates.Count == 1)
                        owner = candidates[0];
                    if (owner is null)
                        Warn(Path.Combine(b.Folder, e.Source), $"'{r}' is in no bundle; at run time it must be a built-in resource");
                    else if (owner != b)
                        b.Direct.Add(owner.Name);
                }
            }
        }
        foreach (var b in bundles)
        {
            // Dependencies before what needs them, so loading them in this order works.
            var order = new List<string>();
            // Starting with the bundle's own name keeps it out of its own list when dependencies
            // form a cycle.
            var seen = new HashSet<string>(StringComparer.Ordinal) { b.Name };
            void Visit(SourceBundle x)
            {
                foreach (var d in x.Direct)
                {
                    // Names are marked before the recursion, so a cycle ends. If a needs b and c,
                    // and b needs c, the walk enters b, adds c, then adds b, and skips c the
                    // second time: the order is c, b.
                    if (!seen.Add(d))
                        continue;
                    Visit(byName[d]);
                    order.Add(d);
                }
            }
            Visit(b);
            b.AllDependencies.AddRange(order);
        }
    }

    private static byte[] WriteTable(List<(SourceBundle Bundle, string File, byte[] Bytes)> table)
    {
        using var ms = new MemoryStream();
        // The line end is set explicitly because the writer's default follows the platform, which
        // would change the table's bytes.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, NewLine = "\n" }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartArray("bundles");
            foreach (var (b, file, bytes) in table)
            {
                w.WriteStartObject();
                w.WriteString("name", b.Name);
                w.WriteString("file", file);
                w.WriteNumber("size", bytes.Length);
                w.WriteString("md5", Convert.ToHexStringLower(MD5.HashData(bytes)));
                // Written in load order, not sorted; readers of the table can depend on
                // dependencies coming first.
                WriteList(w, "dependencies", b.AllDependencies);
                // Distinct is needed because one name may occur with two types. Scenes go into
                // their own list.
                WriteList(w, "assets", b.Entries.Where(e => e.Type != AssetTypes.Scene).Select(e => e.Name).Distinct().Order(StringComparer.Ordinal));
                WriteList(w, "scenes", b.Entries.Where(e => e.Type == AssetTypes.Scene).Select(e => e.Name).Order(StringComparer.Ordinal));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        // Must follow the inner using block: disposing the writer flushes its buffered JSON, and
        // the newline belongs after that.
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    private static void WriteList(Utf8JsonWriter w, string name, IEnumerable<string> items)
    {
        w.WriteStartArray(name);
        foreach (var i in items)
            w.WriteStringValue(i);
        w.WriteEndArray();
    }

    private void WriteOutputs(string outputDir, SortedDictionary<string, byte[]> outputs)
    {
        Directory.CreateDirectory(outputDir);
        foreach (var (relative, bytes) in outputs)
        {
            var path = Path.Combine(outputDir, relative);
            // Bundle names can contain "/", so "ui/main.bundle" needs its subfolder created first.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // The length test avoids reading files that clearly differ; equal lengths still need
            // the full comparison.
            if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            {
                Unchanged++;
                continue;
            }
            File.WriteAllBytes(path, bytes);
            Written++;
        }
        // Bundles whose sources are gone must not linger beside the table.
        foreach (var stale in Directory.EnumerateFiles(outputDir, "*" + BundleExtension, SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(outputDir, stale).Replace('\\', '/');
            // Every ".bundle" file below the output folder that this build did not produce is
            // deleted, so keep no other bundles there.
            if (!outputs.ContainsKey(relative))
                File.Delete(stale);
        }
    }

    /// <summary>
    /// Messages have the "origin: error code: text" shape that MSBuild recognises in tool output.
    /// </summary>
    private void Error(string file, string message) => _errors.Add($"{file}: error CB0001: {message}");

    private void Warn(string file, string message) => _warnings.Add($"{file}: warning CB0002: {message}");

    /// <summary>
    /// A bundle under construction: ReadBundle fills Entries, then ResolveDependencies fills Direct
    /// and AllDependencies.
    /// </summary>
    private sealed class SourceBundle(string name, string folder, BundleManifest manifest)
    {
        public string Name { get; } = name;

        public string Folder { get; } = folder;

        public BundleManifest Manifest { get; } = manifest;

        public List<SourceEntry> Entries { get; } = new();

        /// <summary>
        /// Names of bundles needed at first hand. Being sorted, it also fixes the order in which
        /// the dependency walk visits them.
        /// </summary>
        public SortedSet<string> Direct { get; } = new(StringComparer.Ordinal);

        /// <summary>
        /// Direct and indirect dependencies, each after those it needs, except where a cycle makes
        /// that impossible.
        /// </summary>
        public List<string> AllDependencies { get; } = new();
    }

    /// <summary>
    /// One asset ready to be stored: Data holds the converted bytes, not the source file's.
    /// </summary>
    private sealed class SourceEntry(string name, string type, byte[] data, string source)
    {
        public string Name { get; } = name;

        public string Type { get; } = type;

        public byte[] Data { get; } = data;

        /// <summary>The file, relative to the bundle folder.</summary>
        public string Source { get; } = source;

        /// <summary>
        /// Lower-cased asset paths or short names, not yet matched to a bundle.
        /// </summary>
        public SortedSet<string> References { get; } = new(StringComparer.Ordinal);
    }
}
