using System.Text.Json;
using System.Text.Json.Serialization;

namespace DevServer.Plexwire;

/// <summary>
/// Every setting of the gate, the login, version and echo endpoints, in one place. The defaults are what the
/// client's built-in settings point at; "devserver.json" beside the program (or --settings FILE) overrides them
/// and holds the deployment secrets (the payload key and the fallback token prefix), which never live in code.
/// </summary>
public sealed class BackendSettings
{
    public const string FileName = "devserver.json";

    private static readonly JsonSerializerOptions s_json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Everything listens on loopback only.</summary>
    [JsonIgnore]
    public string Host => "127.0.0.1";

    /// <summary>The notice service's root on the HTTP port (the port really bound once the service runs).</summary>
    public string NoticeUrl => "http://" + Host + ":" + HttpPort.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The stream gate's TCP port; the client's built-in gate address is tcp://127.0.0.1:7100.</summary>
    public int GatePort { get; set; } = 7100;

    /// <summary>The HTTP port of login, version service and echo; the client's built-in addresses are on http://127.0.0.1:8080.</summary>
    public int HttpPort { get; set; } = 8080;

    /// <summary>The 32-byte payload key in Base64, shared with the client; empty: the gate neither encrypts nor decrypts.</summary>
    public string PayloadKey { get; set; } = string.Empty;

    /// <summary>The prefix of the fallback access token (followed by the user id) that the gate accepts.</summary>
    public string FallbackTokenPrefix { get; set; } = string.Empty;

    /// <summary>Whether the gate's replies carry encryption flags (and encrypt whatever is not exempt).</summary>
    public bool EncryptReplies { get; set; } = true;

    /// <summary>Replies of these URIs are never encrypted (the client sends the same ones in the clear).</summary>
    public List<string> EncryptExempt { get; set; } =
    [
        "msg.EntryPointRequest", "msg.EntryPointResponse", "msg.Authorize", "msg.Handshake", "msg.HandshakeResp", "msg.PingReq",
        "msg.PingResp", "msg.GetResourceVersionRequest", "msg.GetResourceVersionResponse", "netutils.ErrorResponse", "netutils.NormalAck",
    ];

    /// <summary>Reply compression: "none" (no flag), "off" (flags, nothing compressed), "gzip" or "snappy".</summary>
    public string Compression { get; set; } = "off";

    /// <summary>With gzip or Snappy, only these URIs are compressed; empty: every reply.</summary>
    public List<string> CompressUris { get; set; } = [];

    /// <summary>Whether a handshake must carry a valid "auth" (a login token or the fallback token).</summary>
    public bool RequireAuth { get; set; }

    public string Channel { get; set; } = "dev";

    public string WaymarkId { get; set; } = "w1";

    /// <summary>The Waymark address the login answer hands out: the stream gate's host:port, which the client turns into "tcp://" + it.</summary>
    public string WaymarkUrl { get; set; } = "127.0.0.1:7100";

    /// <summary>The table-data manifest's MD5 (the version answer's DataVersion).</summary>
    public string DataVersion { get; set; } = "00000000000000000000000000000001";

    /// <summary>The engine-resource manifest's MD5.</summary>
    public string ResVersion { get; set; } = "00000000000000000000000000000002";

    /// <summary>The resource version number (the patch part of the app version).</summary>
    public string ResVersionNum { get; set; } = "1";

    public string ResExt { get; set; } = string.Empty;

    public int Region { get; set; } = 1;

    private string? m_uploadUrl;

    /// <summary>The upload address the login answer hands out; by default "/upload" on the HTTP port really bound.</summary>
    public string UploadUrl
    {
        get => m_uploadUrl ?? NoticeUrl + "/upload";
        set => m_uploadUrl = value;
    }

    /// <summary>The CDN root of the file server once it listens ("http://127.0.0.1:PORT/cdn"); none: its default port.</summary>
    [JsonIgnore]
    public Func<string>? CdnRoot { get; set; }

    /// <summary>The package address of forced updates: "/package" under the file server's CDN root.</summary>
    [JsonIgnore]
    public string PackageUrl => (CdnRoot?.Invoke() ?? "http://" + Host + ":" + DevServer.Files.FileServer.DefaultPort.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + DevServer.Files.FileEndpoints.Cdn) + "/package";

    /// <summary>Logins with a client version whose major.minor differs from this are refused with VERSION_NOT_MATCH (511); empty: any.</summary>
    public string RequiredClientVersion { get; set; } = string.Empty;

    /// <summary>Largest frame body the gate reads; a longer or negative length closes that connection.</summary>
    public int MaxFrameLength { get; set; } = 12 + 65535 + 65535;

    /// <summary>
    /// Seconds a stream-gate connection may take to deliver its next whole frame (idle time between requests
    /// included) before the gate closes it; 0: no limit. A connection that trickles bytes ends as one that is silent.
    /// </summary>
    public int GateIdleTimeoutSeconds { get; set; } = 300;

    /// <summary>
    /// Seconds a new stream-gate connection may take to deliver a whole handshake (on a plain connection, an
    /// entry-point request) before the gate closes it; 0: no limit. Afterwards the idle time-out alone applies.
    /// </summary>
    public int GateHandshakeTimeoutSeconds { get; set; } = 5;

    /// <summary>Connections the stream gate holds at once; one more is closed as soon as it is accepted.</summary>
    public int GateMaxConnections { get; set; } = 1024;

    /// <summary>
    /// Connections the stream gate holds at once from one sender address, within <see cref="GateMaxConnections"/>;
    /// one more from that address is closed as soon as it is accepted, so one address cannot lock the others out.
    /// </summary>
    public int GateMaxConnectionsPerAddress { get; set; } = 64;

    /// <summary>Largest request body the HTTP endpoints read.</summary>
    public int MaxRequestBody { get; set; } = 1024 * 1024;

    public byte[]? PayloadKeyBytes()
    {
        if (string.IsNullOrEmpty(PayloadKey))
            return null;
        var key = Convert.FromBase64String(PayloadKey);
        if (key.Length != 32)
            throw new FormatException($"The payload key must hold 32 bytes, the configured one holds {key.Length}.");
        return key;
    }

    /// <summary>The settings file beside the program when there is one, else the defaults.</summary>
    public static BackendSettings Load(string? path = null)
    {
        path ??= Path.Combine(AppContext.BaseDirectory, FileName);
        if (!File.Exists(path))
            return new BackendSettings();
        return FromJson(File.ReadAllText(path));
    }

    public static BackendSettings FromJson(string json)
    {
        try
        {
            return JsonSerializer.Deserialize<BackendSettings>(json, s_json) ?? new BackendSettings();
        }
        catch (JsonException e)
        {
            throw new FormatException("The settings are not valid JSON: " + e.Message, e);
        }
    }
}
