/*
 * Turns a JSON text into a tree of plain records. ReadFromJson rejects missing text and hands the
 * rest to Parse, which checks the root and lets each record fill itself from its own JSON node.
 * The root is strict, since a missing required key throws, whereas single fields are lenient: a
 * value of the wrong kind is passed over, mostly through the shared Text helper. Records are
 * filled in place and their lists are appended to, so parse into a fresh record.
 */
using System.Text.Json.Nodes;

namespace Quillmoor.AppUpdaterLib.Runtime.Configs;

/// <summary>
/// The parsed Waymark configuration: the version servers with the app-version range each serves, their fallbacks,
/// maintenance state and app-update information. The toolkit's requesters receive a <see cref="Server"/> and build
/// <see cref="MaintenanceInfo"/> and <see cref="UpdateDataInfo"/> from gate answers; choosing the server for the
/// running app version belongs to the updater.
/// </summary>
public class WaymarkConfig
{
    public MetaAutoGen MetaData = new();

    public UpdateDataInfo UpdateData = new();

    public ServersInfo ServersData = new();

    /// <summary>Parses a configuration text; an empty one is an argument error.</summary>
    public static WaymarkConfig ReadFromJson(string? text)
    {
        // Null and empty text both end here; text of spaces alone goes on and fails in the JSON
        // parser with a JsonException.
        if (string.IsNullOrEmpty(text))
            throw new ArgumentNullException(nameof(text));
        return Parse(text);
    }

    /// <summary>Requires "_meta_auto_gen_" and a "servers" array; "update_info" is optional.</summary>
    public static WaymarkConfig Parse(string text)
    {
        // Malformed JSON throws JsonException, while valid JSON whose root is not an object, such
        // as [], throws ArgumentException.
        var root = JsonNode.Parse(text) as JsonObject ?? throw new ArgumentException("json");
        if (!root.TryGetPropertyValue("_meta_auto_gen_", out var meta) || !root.TryGetPropertyValue("servers", out var servers))
            throw new ArgumentException("json");
        var config = new WaymarkConfig();
        // The check above asks just for the key's presence, so a null or non-object value is read
        // as an empty object.
        config.MetaData.Parse(meta as JsonObject ?? new JsonObject());
        if (servers is not JsonArray)
            throw new ArgumentException("jsonObject");
        config.ServersData.Parse(servers);
        // An "update_info" that is null or not an object is ignored, and UpdateData keeps its
        // defaults.
        if (root.TryGetPropertyValue("update_info", out var update) && update is JsonObject updateObject)
            config.UpdateData.Parse(updateObject);
        return config;
    }

    /// <summary>A record filled from its JSON object; an absent key leaves the member at its default.</summary>
    public interface IFillByJsonObject
    {
        void Parse(JsonNode jsonObject);
    }

    public class MetaAutoGen : IFillByJsonObject
    {
        public string? waymarkId = string.Empty;

        /// <summary>
        /// No fallback is passed, so a missing or non-text id yields null rather than the initial
        /// empty string.
        /// </summary>
        public void Parse(JsonNode jsonObject) => waymarkId = Text(jsonObject, "id");
    }

    public class UpdateDataInfo : IFillByJsonObject
    {
        public string? Versoin;
        public string? PackageUrl;
        public string? AppStoreUrl;
        public string? DescUrl;
        public string? TitleDesc;
        public long DisplayPerDay;

        public void Parse(JsonNode jsonObject)
        {
            // Each field passes its current value as the fallback, so an unusable entry leaves it
            // as it was.
            Versoin = Text(jsonObject, "version", Versoin);
            PackageUrl = Text(jsonObject, "url_package", PackageUrl);
            AppStoreUrl = Text(jsonObject, "url_store", AppStoreUrl);
            DescUrl = Text(jsonObject, "url_desc", DescUrl);
            TitleDesc = Text(jsonObject, "title_desc", TitleDesc);
            // Takes whole JSON numbers that fit a long; 2.5 or the text "3" leaves the value
            // unchanged.
            if (jsonObject[ "display_per_day"] is JsonValue perDay && perDay.TryGetValue<long>(out var n))
                DisplayPerDay = n;
        }
    }

    public class ServersInfo : IFillByJsonObject
    {
        public List<Server> Servers = new();

        public void Parse(JsonNode jsonObject)
        {
            if (jsonObject is not JsonArray array)
                throw new ArgumentException("jsonObject");
            foreach (var element in array)
            {
                var server = new Server();
                // A null element becomes a server with default values, so list positions still
                // match the array.
                server.Parse(element ?? new JsonObject());
                Servers.Add(server);
            }
        }
    }

    public class Server : IFillByJsonObject
    {
        public string? Name;
        public string? Url;
        public string? VersionMin;
        public string? VersionMax;
        public List<string> FallbackUrlList = new();
        public MaintenanceInfo MaintenanceInfo = new();

        public void Parse(JsonNode jsonObject)
        {
            Name = Text(jsonObject, "branch", Name);
            Url = Text(jsonObject, "url", Url);
            VersionMin = Text(jsonObject, "version_min", VersionMin);
            VersionMax = Text(jsonObject, "version_max", VersionMax);
            // The indexer needs a JSON object: an array element such as 5 gets past the Text calls
            // but throws InvalidOperationException here.
            if (jsonObject["fallback"] is JsonArray fallbacks)
            {
                foreach (var f in fallbacks)
                {
                    // Entries that are not text are skipped; the others keep their order.
                    if (f is JsonValue v && v.TryGetValue<string>(out var s))
                        FallbackUrlList.Add(s);
                }
            }
            // The maintenance keys sit beside the server's own keys, so the same object is passed
            // on.
            MaintenanceInfo.Parse(jsonObject);
        }
    }

    public class MaintenanceInfo : IFillByJsonObject
    {
        public bool IsOpen;
        public string? UrlPattern;
        public bool ForceUpdate;

        public void Parse(JsonNode jsonObject)
        {
            // Accepts JSON true or false; the text "true" leaves IsOpen unchanged.
            if (jsonObject["maintenance"] is JsonValue open && open.TryGetValue<bool>(out var o))
                IsOpen = o;
            UrlPattern = Text(jsonObject, "maintenance_url_pattern", UrlPattern);
            if (jsonObject["force_update"] is JsonValue force && force.TryGetValue<bool>(out var f))
                ForceUpdate = f;
        }
    }

    /// <summary>
    /// Returns the fallback when the node is not an object, or the key is absent, null or not text.
    /// An empty string counts as text and is returned: with "url": "" the result is empty, with
    /// "url": 5 it is the fallback.
    /// </summary>
    private static string? Text(JsonNode node, string key, string? fallback = null) =>
        node is JsonObject o && o.TryGetPropertyValue(key, out var v) && v is JsonValue value && value.TryGetValue<string>(out var s) ? s : fallback;
}
