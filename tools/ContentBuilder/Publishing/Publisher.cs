/*
 * Builds the updater's folders from the file lists that RevisionContent supplies. Run parses the
 * command line and calls Publish, which PackagePublishStep also calls directly. Publish walks the
 * revisions upwards: each is stored under content-based names by PublishRevision and Manifest, and
 * the first also fills the package folder. After the loop it writes the fixed-name files that
 * point at the last revision. The MD5 of a manifest's bytes is that revision's version string, so
 * a manifest must be written with exactly the bytes that were hashed. Nothing is deleted here, so
 * files of earlier publishes stay in the output.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quillmoor.Tools;

namespace ContentBuilder.Publishing;

/// <summary>
/// Publishes resource versions for the updater: OUT/cdn holds every revision as the file servers serve it (the
/// Waymark configuration named after the channel, the manifests under "version_list/" named by their MD5, every
/// file under its manifest value "path#size#md5", and the latest "app_info.x", "res_data.json" and per-platform
/// manifest), OUT/package what the app ships (revision 1 with its app info, manifests and files).
/// </summary>
public static class Publisher
{

    /// <summary>The platforms whose engine-resource manifest is published under its own name.</summary>
    public static readonly string[] Platforms = ["linux", "windows", "osx"];

    /// <summary>
    /// For the settings and info files, which are not named by their hash. Manifests use their own
    /// compact options in Manifest, so changing the layout here leaves resource and data versions
    /// alone.
    /// </summary>
    private static readonly JsonSerializerOptions s_pretty = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Runs "ContentBuilder publish ..."; <paramref name="args"/> start with "publish".</summary>
    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// Returns 0 when published, 1 when reading or writing files failed, and whatever exit code
    /// Parse chose when it gives no options. Other exception types pass through to the caller. The
    /// writers are parameters, so the messages can go somewhere other than the console.
    /// </summary>
    internal static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // Parse has already written the help or the error when it returns null, so nothing more is
        // printed here.
        if (Parse(args, output, error, out var exit) is not { } options)
            return exit;
        try
        {
            var summary = Publish(options);
            if (!options.Quiet)
            {
                foreach (var line in summary)
                    output.WriteLine(line);
            }
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine("ContentBuilder publish: " + e.Message);
            return 1;
        }
    }

    /// <summary>Writes both folders; returns one line per revision with the values a version service answers.</summary>
    public static List<string> Publish(PublishOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var cdn = Path.Combine(options.Output, "cdn");
        var package = Path.Combine(options.Output, "package");
        Directory.CreateDirectory(Path.Combine(cdn, "version_list"));
        Directory.CreateDirectory(package);
        var summary = new List<string>();
        var revisions = new JsonArray();
        Revision? latest = null;
        // The order matters twice: "revisions" is listed from oldest to newest, and "latest" ends
        // up holding the last one published.
        for (var revision = RevisionContent.PackageRevision; revision <= RevisionContent.LatestRevision; revision++)
        {
            var published = PublishRevision(cdn, revision, options);
            revisions.Add(new JsonObject
            {
                ["revision"] = revision,
                ["version"] = published.AppVersion,
                ["resVersion"] = published.ResourceMd5,
                ["dataVersion"] = published.DataMd5,
                ["resVersionNum"] = revision.ToString(CultureInfo.InvariantCulture),
                ["ext"] = string.Empty,
            });
            summary.Add($"revision {revision}: version {published.AppVersion}, ResVersion {published.ResourceMd5}, DataVersion {published.DataMd5}, ResVersionNum {revision}");
            // Only the revision the app ships goes into the package; later ones exist only below
            // cdn, to be downloaded.
            if (revision == RevisionContent.PackageRevision)
                WritePackage(package, published, options);
            latest = published;
        }
        // Written after the loop so that the fixed names change only once the files and manifests
        // they refer to are in place. The value is non-null as long as LatestRevision is not below
        // PackageRevision, since the loop then runs at least once.
        WriteLatest(cdn, latest!);
        WriteWaymark(cdn, options);
        Write(Path.Combine(cdn, "versions.json"), Encoding.UTF8.GetBytes(new JsonObject
        {
            ["channel"] = options.Channel,
            ["waymarkId"] = options.WaymarkId,
            ["latest"] = RevisionContent.LatestRevision,
            ["revisions"] = revisions,
        }.ToJsonString(s_pretty)));
        summary.Add("published to " + Path.GetFullPath(options.Output));
        return summary;
    }

    /// <summary>
    /// Stores one revision's files and manifests below cdn and returns what the later steps need.
    /// The resource manifest is written once as "resource" and once for each platform with the same
    /// bytes, hence the same MD5 in each name. With AppVersion "1.0", revision 2 becomes version
    /// "1.0.2".
    /// </summary>
    private static Revision PublishRevision(string cdn, int revision, PublishOptions options)
    {
        var resources = Manifest(cdn, "resource", RevisionContent.Resources(revision, options));
        var data = Manifest(cdn, "data", RevisionContent.TableData(revision, options));
        var resourceMd5 = Md5(resources.Bytes);
        var dataMd5 = Md5(data.Bytes);
        var list = Path.Combine(cdn, "version_list");
        Write(Path.Combine(list, "res_resource.json#" + resourceMd5), resources.Bytes);
        foreach (var platform in Platforms)
            Write(Path.Combine(list, "res_" + platform + ".json#" + resourceMd5), resources.Bytes);
        Write(Path.Combine(list, "res_data.json#" + dataMd5), data.Bytes);
        var appVersion = options.AppVersion + "." + revision.ToString(CultureInfo.InvariantCulture);
        return new Revision(appVersion, resourceMd5, dataMd5, resources.Bytes, data.Bytes, resources.Files, data.Files);
    }

    /// <summary>Stores each file under "folder/name#size#md5" and returns the manifest naming them, keys in order.</summary>
    private static (byte[] Bytes, List<PublishedFile> Files) Manifest(string cdn, string folder, List<PublishedFile> files)
    {
        // Ordinal order makes the manifest independent of the input order and of the machine's
        // culture. Without it the same files could give other bytes, so another MD5 and a needless
        // new version.
        var sorted = files.OrderBy(f => f.Name, StringComparer.Ordinal).ToList();
        var manifest = new JsonObject();
        foreach (var file in sorted)
        {
            // One string serves as both manifest value and storage path: a 3-byte "a/b.bytes" in
            // "data" gives "data/a/b.bytes#3#" plus its MD5. Equal contents in two revisions
            // therefore share one stored file, while changed contents get a new name and leave the
            // older revision's file intact.
            var value = folder + "/" + file.Name + "#" + file.Bytes.Length.ToString(CultureInfo.InvariantCulture) + "#" + Md5(file.Bytes);
            // A repeated name replaces the earlier value here, though both entries stay in the
            // returned list.
            manifest[file.Name] = value;
            Write(Path.Combine(cdn, value.Replace('/', Path.DirectorySeparatorChar)), file.Bytes);
        }
        return (Encoding.UTF8.GetBytes(manifest.ToJsonString(new JsonSerializerOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping })), sorted);
    }

    /// <summary>
    /// Lays the revision out as the app reads it: files under their plain names, without the size
    /// and MD5 used below cdn. Resources and data share one root, with data written second, so a
    /// data file would overwrite a resource of the same name. The updater settings come last and
    /// are not entered in either manifest here.
    /// </summary>
    private static void WritePackage(string package, Revision revision, PublishOptions options)
    {
        Write(Path.Combine(package, "app_info.x"), AppInfo(revision));
        Write(Path.Combine(package, "res_data.json"), revision.DataManifest);
        foreach (var platform in Platforms)
            Write(Path.Combine(package, "res_" + platform + ".json"), revision.ResourceManifest);
        foreach (var file in revision.Resources.Concat(revision.Data))
            Write(Path.Combine(package, file.Name.Replace('/', Path.DirectorySeparatorChar)), file.Bytes);
        Write(Path.Combine(package, "Resources", "appupdater.json"), Encoding.UTF8.GetBytes(new JsonObject
        {
            ["cdnUrl"] = options.CdnUrl,
            ["ossUrl"] = options.OssUrl,
            ["channel"] = options.Channel,
            ["remoteRoot"] = string.Empty,
            ["skipAppUpdater"] = false,
            ["localDataRoot"] = string.Empty,
            ["environment"] = options.Environment,
        }.ToJsonString(s_pretty)));
    }

    /// <summary>
    /// Refreshes the files whose names stay the same from one publish to the next. They carry the
    /// same manifest bytes as the hashed copies under version_list, so the MD5s in app_info.x match
    /// them.
    /// </summary>
    private static void WriteLatest(string cdn, Revision latest)
    {
        Write(Path.Combine(cdn, "app_info.x"), AppInfo(latest));
        Write(Path.Combine(cdn, "res_data.json"), latest.DataManifest);
        foreach (var platform in Platforms)
            Write(Path.Combine(cdn, "res_" + platform + ".json"), latest.ResourceManifest);
    }

    /// <summary>
    /// Writes one text under several names. Channel "dev" with id "w1" gives "dev-waymark.json" and
    /// "dev-waymark.json_w1"; an environment "qa" adds "qa-waymark.json", while an environment
    /// equal to the channel adds nothing. The advertised version uses the latest revision as its
    /// patch part, and version_min uses patch 0.
    /// </summary>
    private static void WriteWaymark(string cdn, PublishOptions options)
    {
        var text = Encoding.UTF8.GetBytes(new JsonObject
        {
            ["_meta_auto_gen_"] = new JsonObject { ["id"] = options.WaymarkId },
            ["update_info"] = new JsonObject
            {
                ["version"] = options.AppVersion + "." + RevisionContent.LatestRevision.ToString(CultureInfo.InvariantCulture),
                ["url_store"] = options.CdnUrl + "/store",
                ["title_desc"] = "A new version is available",
            },
            ["servers"] = new JsonArray
            {
                new JsonObject
                {
                    ["branch"] = options.Channel,
                    ["url"] = options.Gate,
                    ["fallback"] = new JsonArray(),
                    ["version_min"] = options.AppVersion + ".0",
                },
            },
        }.ToJsonString(s_pretty));
        Write(Path.Combine(cdn, options.Channel + "-waymark.json"), text);
        Write(Path.Combine(cdn, options.Channel + "-waymark.json_" + options.WaymarkId), text);
        if (options.Environment != options.Channel)
            Write(Path.Combine(cdn, options.Environment + "-waymark.json"), text);
    }

    /// <summary>
    /// "dataResVersion" takes the data manifest's MD5 and "ondrelDataResVersion" the resource
    /// manifest's; swapped, they would name files that version_list does not hold. TargetPlatform
    /// is the system the builder runs on, so this file can differ between build machines for the
    /// same content.
    /// </summary>
    private static byte[] AppInfo(Revision revision) => Encoding.UTF8.GetBytes(new JsonObject
    {
        ["version"] = revision.AppVersion,
        ["dataResVersion"] = revision.DataMd5,
        ["ondrelDataResVersion"] = revision.ResourceMd5,
        ["TargetPlatform"] = OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "OSX" : "Linux",
    }.ToJsonString(s_pretty));

#pragma warning disable CA5351 // the updater names manifests and checks files by MD5
    /// <summary>
    /// Gives 32 lower-case hex digits. The same text goes into file names, manifest values and app
    /// info, so its case must stay the same everywhere.
    /// </summary>
    internal static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));
#pragma warning restore CA5351

    // Unchanged files are left alone, so publishing twice gives the same folders and touches nothing.
    private static void Write(string path, byte[] bytes)
    {
        // A bare file name has an empty folder part, which CreateDirectory would reject.
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        // The length is compared first so that a file of another size is replaced without being
        // read.
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            return;
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>The publish switches on the tools' command line.</summary>
    internal static ToolCommandLine Switches() => new("ContentBuilder",
        "Publishes updater versions: OUT/package (what the app ships) and OUT/cdn (every revision as the file servers serve it).",
        [
            new("--out", SwitchKind.Text, "The output folder: OUT/package and OUT/cdn.", "DIR", Required: true),
            new("--bundles", SwitchKind.ExistingFolder, "A built bundle folder (bundles.json and the bundles), published as engine resources under Bundles/."),
            new("--data", SwitchKind.ExistingFolder, "A folder of extra table-data files, published in every revision."),
            new("--channel", SwitchKind.Text, "The channel the Waymark configuration is named after (default dev).", "NAME"),
            new("--environment", SwitchKind.Text, "The environment of the Waymark configuration (default dev).", "NAME"),
            new("--waymark-id", SwitchKind.Text, "The Waymark id (default w1).", "ID"),
            new("--app-version", SwitchKind.Text, "Major and minor of the app version, each of one to four digits; the patch part is the revision (default 1.0).", "MAJOR.MINOR"),
            new("--gate", SwitchKind.Text, "The version server the Waymark configuration names (default tcp://127.0.0.1:7100).", "URL"),
            new("--cdn-url", SwitchKind.Text, "The CDN file-server root of the package's updater settings (default http://127.0.0.1:8090/cdn).", "URL"),
            new("--oss-url", SwitchKind.Text, "The OSS file-server root of the package's updater settings (default http://127.0.0.1:8090/oss).", "URL"),
            new("--patch-size", SwitchKind.Whole, "Size in bytes of the file the later revision adds (default 3 MiB).", "BYTES", 0, int.MaxValue),
            new("--quiet", SwitchKind.Flag, "Print only errors."),
        ], command: "publish");

    /// <summary>The options of a publish command line, or null with the exit code after the help (0) or the errors (2).</summary>
    internal static PublishOptions? Parse(string[] args, TextWriter output, TextWriter error, out int exit)
    {
        // The parser handles help and malformed switches; the checks further down cover what the
        // switch table does not express.
        var line = Switches();
        if (line.Parse(args, output, error) is { } code)
        {
            exit = code;
            return null;
        }
        exit = 0;
        // A fresh instance supplies the fallbacks, so the default values used here live only in
        // PublishOptions. The help texts in Switches repeat them and must be changed along with
        // them.
        var defaults = new PublishOptions();
        // Output can be taken as non-null because --out is marked as required. Bundles and Data
        // have no fallback and stay null when left out. The int.Parse for the patch size relies on
        // the range 0 to int.MaxValue declared in Switches.
        var options = new PublishOptions
        {
            Output = line.Value("--out")!,
            Bundles = line.Value("--bundles"),
            Data = line.Value("--data"),
            Channel = line.Value("--channel") ?? defaults.Channel,
            Environment = line.Value("--environment") ?? defaults.Environment,
            WaymarkId = line.Value("--waymark-id") ?? defaults.WaymarkId,
            AppVersion = line.Value("--app-version") ?? defaults.AppVersion,
            Gate = line.Value("--gate") ?? defaults.Gate,
            CdnUrl = line.Value("--cdn-url") ?? defaults.CdnUrl,
            OssUrl = line.Value("--oss-url") ?? defaults.OssUrl,
            PatchSize = line.Value("--patch-size") is { } size ? int.Parse(size, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture) : defaults.PatchSize,
            Quiet = line.Has("--quiet"),
        };
        string? wrong = null;
        if (string.IsNullOrWhiteSpace(options.Output))
            wrong = "--out needs a folder, not an empty name.";
        // "1.0" passes; "1.0.3" has three parts, "1." has an empty one and "12345.0" has one too
        // long. The patch part must be absent because PublishRevision appends the revision. When
        // --out is wrong as well, this message replaces the earlier one.
        var parts = options.AppVersion.Split('.');
        if (parts.Length != 2 || parts.Any(p => p.Length is 0 or > 4 || !p.All(char.IsAsciiDigit)))
            wrong = $"--app-version takes MAJOR.MINOR, each of one to four digits, not '{options.AppVersion}'.";
        if (wrong is null)
            return options;
        error.WriteLine("ContentBuilder publish: " + wrong);
        error.WriteLine("ContentBuilder publish --help lists every switch.");
        exit = 2;
        return null;
    }

    /// <summary>
    /// Keeps the manifests as bytes beside their MD5s, so WritePackage and WriteLatest store
    /// exactly what was hashed and never serialize again. The two lists let WritePackage copy the
    /// files without asking RevisionContent a second time.
    /// </summary>
    private sealed record Revision(string AppVersion, string ResourceMd5, string DataMd5, byte[] ResourceManifest, byte[] DataManifest,
        List<PublishedFile> Resources, List<PublishedFile> Data);
}
