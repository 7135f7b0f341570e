/*
 * Checks what the client prepares for the gate connection before the update: the handshake
 * metadata, the Base64 "auth" packet inside it, and the protocol set-up by
 * GameUpdaterManager.InitPlexwire. The constructor sets version, channel and user id in
 * GameConstants; AppNetworkMetaConf.Init turns them into metadata, and GetShakeMetaData derives
 * the handshake's version of it. A test must therefore set its token and ids before calling Init.
 * These values are static, as are the keys in GameCoreData that Dispose clears.
 */
using System.Security.Cryptography;
using Corvid.Core;
using Engine;
using gen.msg;
using Google.Protobuf;
using netutils;
using PlexwireHelper;

namespace Client.Tests;

/// <summary>The gate handshake metadata, the "auth" packet and the protocol set-up before the update.</summary>
public sealed class HandshakeMetadataTests : IDisposable
{
    private const string Token = "gate-issued-token-7f3a";
    private const string Prefix = "F0f1F2f3F4f5F6f7F8f9F0f1F2f3F4f5F6f7F8f9F0f1F2f3F4f5F6f7F8f9ABCD";

    private readonly UpdateTestEngine m_engine = new();

    public HandshakeMetadataTests()
    {
        GameConstants.AppVersion = "1.0.1";
        GameConstants.AppChannel = "dev";
        GameConstants.TestUserId = "42";
    }

    public void Dispose()
    {
        GameCoreData.Reset();
        m_engine.Dispose();
    }

    [Fact]
    public void Handshake_metadata_drops_version_and_channel_and_ends_with_server_type_and_auth()
    {
        GameConstants.SDKToken = Token;
        AppNetworkMetaConf.Init();
        AppNetworkMetaConf.AddMeta("x-extra", "1");
        // Adding a key that exists replaces its value and leaves it in first place, so the key
        // list below has no second entry.
        AppNetworkMetaConf.AddMeta(AppNetworkMetaConf.KeyClientVer, "1.0.2");

        var meta = AppNetworkMetaConf.GetShakeMetaData();

        Assert.Equal(["x-gate-client-ver", "x-gate-channel", "x-gate-user-id", "x-extra"], AppNetworkMetaConf.Metadata.Keys);
        // The extra key now comes before the user id, which is moved behind it so that the last
        // three keys are fixed.
        Assert.Equal(["x-extra", "x-gate-user-id", "x-gate-server-type", "auth"], meta.Keys);
        Assert.Equal(("42", "sunhollow-m-game-server"), (meta["x-gate-user-id"], meta["x-gate-server-type"]));
    }

    [Fact]
    public void Auth_decodes_back_to_an_Authorize_with_the_login_token_and_the_gate_metadata()
    {
        GameConstants.SDKToken = Token;
        AppNetworkMetaConf.Init();
        // Reading the sequence number also uses it up, so the packet built next must carry first +
        // 1.
        var first = PlexwireUtil.Instance.GetSequenceId();

        // The argument has no effect on the result while a login token is set: the packet carries
        // that token and user id 42.
        var packet = RawPacket.Parser.ParseFrom(Convert.FromBase64String(AppNetworkMetaConf.AuthStr("someone-else")));

        Assert.Equal((1, first + 1), (packet.Version, packet.SequenceID));
        // Unlike the handshake metadata, the packet inside "auth" keeps version and channel.
        Assert.Equal(["x-gate-client-ver", "1.0.1", "x-gate-channel", "dev", "x-gate-user-id", "42"], packet.Metadata);
        var any = Assert.Single(packet.RawAny);
        Assert.Equal("msg.Authorize", any.Uri);
        Assert.False(string.IsNullOrEmpty(any.PassThrough));
        Assert.Equal(Token, Authorize.Parser.ParseFrom(any.Raw).AccessToken);
    }

    /// <summary>
    /// With no login token the access token is the prefix followed by the user id, or the bare
    /// prefix when the id is empty as well. A login token replaces both.
    /// </summary>
    [Theory]
    [InlineData("", "42", Prefix + "42")]
    [InlineData(Token, "42", Token)]
    [InlineData("", "", Prefix)]
    public void Auth_is_always_sent_last_and_without_a_login_token_carries_the_configured_prefix_and_the_user_id(string sdkToken, string userId, string expected)
    {
        GameConstants.TestUserId = userId;
        GameConstants.SDKToken = sdkToken;
        AppNetworkMetaConf.FallbackTokenPrefix = Prefix;
        AppNetworkMetaConf.Init();
        // A value already stored under "auth" must neither be sent nor hold its earlier place: the
        // key has to come last, with a freshly built packet.
        AppNetworkMetaConf.AddMeta("auth", "stale");

        var meta = AppNetworkMetaConf.GetShakeMetaData();

        Assert.Equal(["x-gate-user-id", "x-gate-server-type", "auth"], meta.Keys.TakeLast(3));
        Assert.Equal(userId, meta["x-gate-user-id"]);
        var packet = RawPacket.Parser.ParseFrom(Convert.FromBase64String(meta["auth"]));
        Assert.Equal(expected, Authorize.Parser.ParseFrom(Assert.Single(packet.RawAny).Raw).AccessToken);
    }

    [Fact]
    public void The_fallback_prefix_is_the_deployment_setting_of_the_Plexwire_settings()
    {
        Directory.CreateDirectory(Path.Combine(m_engine.PackageRoot, "Resources", "Configs"));
        // The test does not assign FallbackTokenPrefix, so the value must come from this file.
        File.WriteAllText(Path.Combine(m_engine.PackageRoot, "Resources", "Configs", "plexwire.json"), "{\"fallbackTokenPrefix\": \"" + Prefix + "\"}");

        Assert.Equal(Prefix, AppNetworkMetaConf.FallbackTokenPrefix);
    }

    /// <summary>
    /// Just a leading "gen." is removed, so gen.msg.Authorize becomes msg.Authorize while names in
    /// other namespaces stay whole.
    /// </summary>
    [Theory]
    [InlineData(typeof(Authorize), "msg.Authorize")]
    [InlineData(typeof(HandshakeResp), "msg.HandshakeResp")]
    [InlineData(typeof(RawPacket), "netutils.RawPacket")]
    [InlineData(typeof(GameUpdaterManager), "Client.GameUpdaterManager")]
    public void Protocol_names_drop_the_gen_prefix(Type type, string name) => Assert.Equal(name, GameUpdaterManager.GetPortoFullName(type));

    [Fact]
    public void Exactly_the_eleven_handshake_ping_version_and_error_messages_are_exempt_from_AES()
    {
        string[] exempt =
        [
            "msg.EntryPointRequest", "msg.EntryPointResponse", "msg.Authorize", "msg.Handshake", "msg.HandshakeResp", "msg.PingReq",
            "msg.PingResp", "msg.GetResourceVersionRequest", "msg.GetResourceVersionResponse", "netutils.ErrorResponse", "netutils.NormalAck",
        ];
        // Both sides are sorted, so order does not matter, but an added or missing name fails the
        // test. An extra exemption would send that message unencrypted.
        Assert.Equal(exempt.Order(), GameUpdaterManager.AesExemptNames.Order());
        Assert.All(exempt, n => Assert.True(GameUpdaterManager.IsAesExempt(n)));
        // The match is exact and case-sensitive, so names must have lost their "gen." prefix
        // before they are looked up.
        Assert.All(["msg.LoginReq", "msg.NotifyBlock", "gen.msg.PingReq", "msg.pingreq", ""], n => Assert.False(GameUpdaterManager.IsAesExempt(n)));
    }

    [Fact]
    public void After_the_set_up_a_ping_goes_out_in_the_clear_other_messages_encrypted_and_nothing_compressed()
    {
        var key = RandomNumberGenerator.GetBytes(32);
        // The key must be set before InitPlexwire, which hands on this same array rather than a
        // copy.
        GameCoreData.QMLPSSKV = key;
        GameCoreData.QMLPSSKVI = RandomNumberGenerator.GetBytes(16);
        GameConstants.SDKToken = Token;
        var manager = new SceneObject("AppStart").AddComponent<GameUpdaterManager>();

        manager.InitPlexwire();
        // The second call checks that the set-up can be repeated without failing or adding
        // metadata twice.
        manager.InitPlexwire();

        Assert.Same(key, Params.Instance.SecretKey);
        Assert.Same(PlexwireMsgProcessor.Instance, m_engine.Network.MsgProcesser);
        Assert.Equal(ProtoPacketType.TypeLengthValue, PlexwireClient.Instance.PacketType);
        Assert.True(PlexwireClient.Instance.Inited);
        Assert.NotNull(PlexwireUtil.Instance.GetParser("msg.HandshakeResp"));
        var util = PlexwireUtil.Instance;
        var ping = util.GetRawPorto(new PingReq(), null);
        var block = util.GetRawPorto(new NotifyBlock { Id = 5 }, null);
        // PingReq is on the exempt list and NotifyBlock is not, which shows that the set-up
        // connected the list to the packet builder.
        Assert.Equal((false, true), (ping.IsEncrypt, block.IsEncrypt));
        Assert.Equal((CompressType.NoCompress, CompressType.NoCompress), (ping.CompressType, block.CompressType));
        Assert.Equal(["x-gate-client-ver", "x-gate-channel", "x-gate-user-id"], AppNetworkMetaConf.Metadata.Keys);
    }

    [Fact]
    public void Protocol_log_lines_never_show_the_access_token()
    {
        GameConstants.SDKToken = Token;
        AppNetworkMetaConf.Init();
        var meta = AppNetworkMetaConf.GetShakeMetaData();

        var withAuth = PlexwireUtil.Instance.GetRawPorto(new Handshake(), meta);
        var authorize = PlexwireUtil.Instance.GetRawPorto(new Authorize { AccessToken = Token, GameAccessToken = Token }, null);

        Assert.DoesNotContain(Token, withAuth.ProtoLog, StringComparison.Ordinal);
        // The auth value is plain Base64 around the token, so logging it would reveal the token
        // just as well.
        Assert.DoesNotContain(meta["auth"], withAuth.ProtoLog, StringComparison.Ordinal);
        // Proves that metadata is logged at all; otherwise the checks above would also pass on an
        // empty log line.
        Assert.Contains("x-gate-user-id", withAuth.ProtoLog, StringComparison.Ordinal);
        Assert.DoesNotContain(Token, authorize.ProtoLog, StringComparison.Ordinal);
    }

    [Fact]
    public void Destroying_the_manager_disposes_the_Plexwire_client()
    {
        GameCoreData.QMLPSSKV = RandomNumberGenerator.GetBytes(32);
        GameCoreData.QMLPSSKVI = RandomNumberGenerator.GetBytes(16);
        var manager = new SceneObject("AppStart").AddComponent<GameUpdaterManager>();
        // The client has to be set up first, or the check for Inited being false would prove
        // nothing.
        manager.InitPlexwire();
        EngineObject.DestroyImmediate(manager.SceneObject);
        Assert.False(PlexwireClient.Instance.Inited);
    }
}
