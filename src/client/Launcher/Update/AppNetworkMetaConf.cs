using gen.msg;
using Google.Protobuf;
using netutils;
using PlexwireHelper;

namespace Client;

/// <summary>
/// The gate metadata of this client (client version, channel, user id) and the handshake metadata the updater's
/// stream requester sends, whose "auth" entry carries the access token as a Base64-encoded packet.
/// </summary>
public static class AppNetworkMetaConf
{
    public const string KeyClientVer = "x-gate-client-ver";
    public const string KeyChannel = "x-gate-channel";
    public const string KeyUserId = "x-gate-user-id";
    public const string KeyServerType = "x-gate-server-type";
    public const string KeyAuth = "auth";
    public const string ServerType = "sunhollow-m-game-server";

    /// <summary>The gate metadata, in insertion order.</summary>
    public static OrderedDictionary<string, string> Metadata { get; } = new(StringComparer.Ordinal);

    /// <summary>Version-management metadata for the hot-update module; the launcher only writes it.</summary>
    public static OrderedDictionary<string, string> VmsMetadata { get; } = new(StringComparer.Ordinal);

    private static string? s_fallbackTokenPrefix;

    /// <summary>
    /// The access-token prefix sent (followed by the user id) when no login token exists: a deployment setting
    /// shared with the gate ("fallbackTokenPrefix" of the Plexwire settings), never a value in code.
    /// </summary>
    public static string FallbackTokenPrefix
    {
        get => s_fallbackTokenPrefix ??= PlexwireSettings.LoadBuiltin()?.FallbackTokenPrefix ?? string.Empty;
        set => s_fallbackTokenPrefix = value ?? string.Empty;
    }

    public static void Init()
    {
        Metadata.Clear();
        Metadata[KeyClientVer] = GameConstants.AppVersion ?? string.Empty;
        Metadata[KeyChannel] = GameConstants.AppChannel ?? string.Empty;
        Metadata[KeyUserId] = GameConstants.TestUserId ?? string.Empty;
    }

    public static void AddMeta(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Metadata[key] = value ?? string.Empty;
    }

    public static void AddVmsMetadata(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        VmsMetadata[key] = value ?? string.Empty;
    }

    /// <summary>
    /// The handshake metadata: the gate metadata without version and channel (the Plexwire client sends those
    /// first itself), in order, and then always the user id, the server type and "auth", in that order. "auth" is
    /// sent even without a login token; whether the fallback token is good enough is the gate's decision.
    /// </summary>
    public static Dictionary<string, string> GetShakeMetaData()
    {
        var meta = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in Metadata)
        {
            if (key is KeyChannel or KeyClientVer or KeyUserId or KeyServerType or KeyAuth)
                continue;
            meta[key] = value;
        }
        meta[KeyUserId] = Metadata.TryGetValue(KeyUserId, out var userId) ? userId : GameConstants.TestUserId ?? string.Empty;
        meta[KeyServerType] = ServerType;
        meta[KeyAuth] = AuthStr(GameConstants.TestUserId);
        return meta;
    }

    /// <summary>
    /// The Base64 text of a packet holding <see cref="Authorize"/> with the login token, or, without one, with
    /// <see cref="FallbackTokenPrefix"/> followed directly by <paramref name="userId"/>.
    /// </summary>
    public static string AuthStr(string? userId)
    {
        var token = GameConstants.SDKToken;
        if (string.IsNullOrEmpty(token))
            token = FallbackTokenPrefix + userId;
        var packet = MarshalRawPacket(new Authorize { AccessToken = token });
        return Convert.ToBase64String(packet.ToByteArray());
    }

    /// <summary>A packet of version 1 with the next sequence id, the message and the gate metadata.</summary>
    public static RawPacket MarshalRawPacket(IMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var util = PlexwireUtil.Instance;
        var packet = new RawPacket { Version = 1, SequenceID = util.GetSequenceId() };
        packet.RawAny.Add(new RawAny
        {
            Uri = GameUpdaterManager.GetPortoFullName(message.GetType()),
            Raw = message.ToByteString(),
            PassThrough = util.NextPassthrough(),
        });
        AddMetadata(packet);
        return packet;
    }

    public static RawProto GetRawPorto(IMessage message, Dictionary<string, string>? metadata) =>
        PlexwireUtil.Instance.GetRawPorto(message, metadata);

    /// <summary>Appends every gate metadata entry as key then value, in insertion order.</summary>
    public static void AddMetadata(RawPacket packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        foreach (var (key, value) in Metadata)
        {
            packet.Metadata.Add(key);
            packet.Metadata.Add(value);
        }
    }

    internal static void ResetForTests()
    {
        Metadata.Clear();
        VmsMetadata.Clear();
        s_fallbackTokenPrefix = null;
    }
}
