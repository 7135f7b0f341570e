using System.Globalization;
using System.Text.Json;
using DevServer.Hosting;
using DevServer.Plexwire;

namespace DevServer.Version;

/// <summary>
/// Feeds the version answers of the gate and the HTTP version service from what "ContentBuilder publish" wrote:
/// the latest revision of "versions.json" in the served CDN folder (resource and data manifest MD5s, the revision
/// number, its extension, the channel and the Waymark id). The file is read again when it changes, so publishing
/// while the backend runs (a new module, new resources) is answered from the next request on.
/// </summary>
public sealed class PublishedVersions : IDevService
{
    public const string FileName = "versions.json";

    /// <summary>Names a "ContentBuilder publish" output folder to serve when --files is not given.</summary>
    public const string PublishedEnvironment = "QUILLMOOR_PUBLISHED";

    private static readonly TimeSpan s_checkEvery = TimeSpan.FromSeconds(1);

    private readonly BackendSettings m_settings;
    private readonly string m_path;
    private readonly TextWriter? m_log;
    private DateTime m_readStamp = DateTime.MinValue;
    private DateTime m_nextCheck = DateTime.MinValue;

    public PublishedVersions(BackendSettings settings, string cdnFolder, TextWriter? log = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentException.ThrowIfNullOrEmpty(cdnFolder);
        m_settings = settings;
        m_path = Path.Combine(cdnFolder, FileName);
        m_log = log;
    }

    public string Name => "Versions";

    /// <summary>The revision answered now; 0 while nothing published was read.</summary>
    public int Revision { get; private set; }

    /// <summary>Reads the published versions of <paramref name="cdnFolder"/> into the settings now and adds the service that follows later changes; nothing when no folder is served.</summary>
    public static PublishedVersions? AddTo(DevServerHost host, BackendSettings settings, string? cdnFolder, TextWriter? log)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (string.IsNullOrEmpty(cdnFolder))
            return null;
        var versions = new PublishedVersions(settings, cdnFolder, log);
        versions.Refresh();
        host.Add(versions);
        return versions;
    }

    /// <summary>
    /// The CDN folder to serve: --files, else the CDN part of the folder the content build publishes to
    /// ($QUILLMOOR_PUBLISHED, else out/published in the repository), when it exists; none otherwise.
    /// </summary>
    public static string? CdnFolder(CommandLine line)
    {
        ArgumentNullException.ThrowIfNull(line);
        if (line.Text("files") is { } files)
            return files;
        var published = Environment.GetEnvironmentVariable(PublishedEnvironment);
        if (string.IsNullOrEmpty(published))
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Quillmoor.slnx")))
                {
                    published = Path.Combine(dir.FullName, "out", "published");
                    break;
                }
            }
        }
        if (string.IsNullOrEmpty(published))
            return null;
        var cdn = Path.Combine(published, "cdn");
        return File.Exists(Path.Combine(cdn, FileName)) ? cdn : null;
    }

    public IReadOnlyList<string> Start()
    {
        Refresh();
        return Revision > 0
            ? [$"version answers from {m_path}: revision {Revision} (ResVersion {m_settings.ResVersion}, DataVersion {m_settings.DataVersion})"]
            : [$"version answers from the settings ({m_path} not readable yet)"];
    }

    public void Update()
    {
        var now = DateTime.UtcNow;
        if (now < m_nextCheck)
            return;
        m_nextCheck = now + s_checkEvery;
        Refresh();
    }

    public void Stop()
    {
    }

    /// <summary>Reads the file when it changed since the last read; true when the settings were updated.</summary>
    public bool Refresh()
    {
        DateTime stamp;
        try
        {
            stamp = File.Exists(m_path) ? File.GetLastWriteTimeUtc(m_path) : DateTime.MinValue;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        if (stamp == DateTime.MinValue || stamp == m_readStamp)
            return false;
        Published? latest;
        try
        {
            latest = Read(File.ReadAllBytes(m_path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Half written by a publish in progress: the next check reads it again.
            Log($"{m_path} could not be read: {e.Message}");
            return false;
        }
        m_readStamp = stamp;
        if (latest is null)
        {
            Log($"{m_path} holds no usable revision; the version answers stay as they were.");
            return false;
        }
        Apply(m_settings, latest);
        var changed = Revision != latest.Revision;
        Revision = latest.Revision;
        if (changed)
            Log($"answering revision {latest.Revision} (ResVersion {latest.ResVersion}, DataVersion {latest.DataVersion})");
        return true;
    }

    /// <summary>The latest revision named in a "versions.json" text; none when it is not one.</summary>
    public static Published? Read(byte[] json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("revisions", out var revisions) || revisions.ValueKind != JsonValueKind.Array)
                return null;
            var wanted = root.TryGetProperty("latest", out var latest) && latest.TryGetInt32(out var number) ? number : int.MaxValue;
            Published? best = null;
            foreach (var item in revisions.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("revision", out var r) || !r.TryGetInt32(out var revision))
                    continue;
                var entry = new Published(
                    revision,
                    Text(item, "resVersion"),
                    Text(item, "dataVersion"),
                    Text(item, "resVersionNum") is { Length: > 0 } num ? num : revision.ToString(CultureInfo.InvariantCulture),
                    Text(item, "ext"),
                    Text(root, "channel"),
                    Text(root, "waymarkId"));
                if (entry.ResVersion.Length == 0 || entry.DataVersion.Length == 0)
                    continue;
                if (revision == wanted)
                    return entry;
                if (best is null || revision > best.Revision)
                    best = entry;
            }
            return best;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static void Apply(BackendSettings settings, Published published)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(published);
        settings.ResVersion = published.ResVersion;
        settings.DataVersion = published.DataVersion;
        settings.ResVersionNum = published.ResVersionNum;
        settings.ResExt = published.Ext;
        if (published.Channel.Length > 0)
            settings.Channel = published.Channel;
        if (published.WaymarkId.Length > 0)
            settings.WaymarkId = published.WaymarkId;
    }

    private static string Text(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() ?? string.Empty : string.Empty;

    private void Log(string line) => ServiceLog.Write(m_log, "Versions", line);

    /// <summary>One published revision as a version service answers it.</summary>
    public sealed record Published(int Revision, string ResVersion, string DataVersion, string ResVersionNum, string Ext, string Channel, string WaymarkId);
}
