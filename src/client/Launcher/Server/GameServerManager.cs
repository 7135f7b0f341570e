using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using gen.msg;
using Google.Protobuf;
using netutils;
using Quillmoor.AppUpdaterLib.Runtime;
using Quillmoor.AppUpdaterLib.Runtime.Configs;
using Quillmoor.AppUpdaterLib.Runtime.Managers;
using Quillmoor.AppUpdaterLib.Runtime.Manifests;
using Quillmoor.Framework;
using Quillmoor.Framework.Http;

namespace Client;

/// <summary>
/// The gate login: one LoginReq in a RawPacket POSTed to the gate-login address, whose reply gives the Waymark
/// address, the region and a fresh access token, or an error code that decides between logout, quit and a refresh
/// of the address from the CDN. Every failed or unusable reply ends in a dialog, never in a silent stop.
/// </summary>
public class GameServerManager : Behaviour
{
    /// <summary>The built-in JSON whose "url" is the default gate-login address.</summary>
    public const string ReleaseGlobalLoginResource = "Configs/release-global-login";

    /// <summary>The CDN copy of the same JSON, below the updater's CDN root and remote root.</summary>
    public const string ReleaseGlobalLoginCdnFile = "release-global-login.bytes";

    /// <summary>Preference key (with "_" + user id) of the last downloaded gate-login address of a user.</summary>
    public const string SaveKeyName = "SHPMLogin";

    public const int ErrorCodeAuthInvalidToken = 1002;
    public const int ErrorCodeVersionNotMatch = 511;

    internal const string TitleKey = "Login_Exception_Label";
    internal const string NetworkAnomalyKey = "Network_Anomaly_Label";
    internal const string InvalidTokenKey = "Login_AuthInvalidToken_Label";
    internal const string DetectVersionKey = "Detect_Version_Label";
    internal const string UpdateExceptionKey = "Update_Exception_Label";
    internal const string ButtonKey = "Determine_Label";

    private const float GateTimeOutSeconds = 15f;

    private static readonly JsonSerializerOptions s_appInfoJson = new() { IncludeFields = true, PropertyNameCaseInsensitive = true };
    private static readonly UTF8Encoding s_strictUtf8 = new(false, true);

#pragma warning disable IDE1006, CA2211 // names other code binds to
    private static GameServerManager? m_Instance;

    /// <summary>The last region as decimal text, for analytics.</summary>
    public static string CountryCodeForTGA = string.Empty;

    /// <summary>The gate's region number as decimal text; empty until a reply.</summary>
    public string CountryCode = string.Empty;

    /// <summary>The gate's Waymark address (several may come comma-separated; the updater uses the first).</summary>
    public string WayMark = string.Empty;

    /// <summary>The gate-login address of the request in progress; replaced before every request.</summary>
    public string m_CurUrl = "http://127.0.0.1:8080/login";

    public string m_Use_id = string.Empty;

    public string m_Token = string.Empty;

    /// <summary>Called once after a successful reply, then cleared.</summary>
    public Action? RequestDone;
#pragma warning restore IDE1006, CA2211

    /// <summary>Opens the one-button dialog (title key, message key, button key, button action); tests replace it.</summary>
    internal static Action<string, string, string, Action> ShowDialogHook = ShowDialog;

    internal static Action QuitHook = Application.Quit;

    /// <summary>Replaces the CDN address of the gate-login JSON in tests.</summary>
    internal static Func<string>? CdnReleaseGlobalLoginUrlHook;

    internal static Action ReloadHook = GameMainEntry.Reload;

    /// <summary>Logs out after an invalid-token reply and then runs the continuation; tests replace it.</summary>
    internal static Action<Action> LogoutWithTokenInvalidHook = LogoutWithTokenInvalid;

    /// <summary>The funnel's error event of the Waymark fetch; tests replace it.</summary>
    internal static Action<string> WaymarkErrorEventHook = TGAUserInitMainUtil.event_inituser_get_waymark_error;

    public static GameServerManager? Instance => m_Instance.IsAlive() ? m_Instance : null;

    /// <summary>Forgets the registered manager, for tests.</summary>
    internal static void ResetForTests() => m_Instance = null;

    protected override void Awake()
    {
        if (m_Instance.IsAlive() && !ReferenceEquals(m_Instance, this))
        {
            EngineLog.LogError("Duplicate instance of " + GetType().Name + "; this one stays unregistered.");
            return;
        }
        m_Instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(m_Instance, this))
            m_Instance = null;
    }

    /// <summary>Sends the gate login for the user with the login token; <paramref name="done"/> runs after a successful reply.</summary>
    public void RequestServerInfo(string userId, string sdkToken, Action? done)
    {
        m_Use_id = userId ?? string.Empty;
        m_Token = sdkToken ?? string.Empty;
        RequestDone = done;
        StartRoutine(LoadAppVersionFromStream());
    }

    public string GetSaveKey(string key) => key + "_" + m_Use_id;

    /// <summary>The user's downloaded gate-login address, else the built-in one (empty when neither exists).</summary>
    public string GetReleaseGlobalLoginUrl()
    {
        if (BackendEndpoints.LoginUrl is { } chosen)
            return chosen;
        var saved = Preferences.GetString(GetSaveKey(SaveKeyName));
        if (!string.IsNullOrEmpty(saved))
            return saved;
        var asset = Resources.Load<TextAsset>(ReleaseGlobalLoginResource);
        if (asset is null)
        {
            EngineLog.LogError("No built-in gate-login address '" + ReleaseGlobalLoginResource + "'.");
            return string.Empty;
        }
        return ParseReleaseGlobalLogin(asset.Text) ?? string.Empty;
    }

    /// <summary>The "url" of the JSON, or none when the key is missing or the text is not a JSON object.</summary>
    public static string? ParseReleaseGlobalLogin(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
            return null;
        try
        {
            return JsonNode.Parse(json) is JsonObject o && o["url"] is JsonValue v && v.TryGetValue<string>(out var url) ? url : null;
        }
        catch (JsonException e)
        {
            EngineLog.LogError("The gate-login address JSON does not parse: " + e.Message);
            return null;
        }
    }

#pragma warning disable IDE1006 // name other code binds to
    public void saveReleaseGlobalLoginUrl(string url)
#pragma warning restore IDE1006
    {
        Preferences.SetString(GetSaveKey(SaveKeyName), url ?? string.Empty);
        Preferences.Save();
    }

    /// <summary>Downloads the gate-login address from the CDN, stores it for the user and sends the request again.</summary>
    public void DownLoadNewReleaseGlobalLoginUrl()
    {
        string url;
        try
        {
            url = CdnReleaseGlobalLoginUrlHook?.Invoke() ?? GetCdnReleaseGlobalLoginUrl();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or JsonException)
        {
            // Without the updater settings there is no CDN to ask: a failed refresh, so start over.
            EngineLog.LogError("The CDN address of the gate-login JSON is unknown: " + e.Message);
            ReloadHook();
            return;
        }
        new HttpDownloader().Request(url, text =>
        {
            if (!this.IsAlive())
                return;
            var loginUrl = ParseReleaseGlobalLogin(text);
            if (string.IsNullOrEmpty(loginUrl))
            {
                // Nothing usable came back: say so and let the player retry with the address we have.
                EngineLog.LogError("The CDN gave no gate-login address at " + url + ".");
                ShowDialogHook(TitleKey, NetworkAnomalyKey, ButtonKey, Retry);
                return;
            }
            saveReleaseGlobalLoginUrl(loginUrl);
            Retry();
        }, error =>
        {
            EngineLog.LogError("The gate-login address could not be downloaded from " + url + ": " + error);
            if (this.IsAlive())
                ReloadHook();
        });
    }

    /// <summary>The CDN copy of the gate-login address JSON: CDN root + "/" + remote root + "/release-global-login.bytes".</summary>
    public static string GetCdnReleaseGlobalLoginUrl() => GetCdnReleaseGlobalLoginUrl(AppUpdaterConfigManager.AppUpdaterConfig);

    internal static string GetCdnReleaseGlobalLoginUrl(AppUpdaterConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        // A blank remote root is left out, as the updater does, rather than leaving "//" in the address.
        return string.IsNullOrWhiteSpace(config.remoteRoot)
            ? config.cdnUrl + "/" + ReleaseGlobalLoginCdnFile
            : config.cdnUrl + "/" + config.remoteRoot + "/" + ReleaseGlobalLoginCdnFile;
    }

    /// <summary>https anywhere, plain http only to this machine (the local backend).</summary>
    public static bool IsSafeLoginUrl(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback));

    /// <summary>Empty text for none or empty; otherwise the address without one trailing "/".</summary>
    public static string OptimizeUrl(string? url)
    {
        if (string.IsNullOrEmpty(url))
            return string.Empty;
        return url.EndsWith('/') ? url[..^1] : url;
    }

    public string GetGateWaymarkUrl() => WayMark;

    /// <summary>A version-1 packet holding the message with the passthrough text.</summary>
    public static RawPacket GenRawPacket(IMessage message, string passthrough)
    {
        ArgumentNullException.ThrowIfNull(message);
        var packet = new RawPacket { Version = 1 };
        packet.RawAny.Add(new RawAny
        {
            Uri = message.Descriptor.FullName,
            Raw = message.ToByteString(),
            PassThrough = passthrough ?? string.Empty,
        });
        return packet;
    }

    public static byte[] GetRawPacketData(RawPacket packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        return packet.ToByteArray();
    }

    /// <summary>The app info of the JSON text; throws <see cref="JsonException"/> when it is not one.</summary>
    public static AppInfoManifest ParseAppInfo(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return JsonSerializer.Deserialize<AppInfoManifest>(text, s_appInfoJson) ?? throw new JsonException("The app info is empty.");
    }

    /// <summary>The request routine: finds the resource version, then POSTs the login packet.</summary>
    public IEnumerator LoadAppVersionFromStream()
    {
        var version = string.Empty;
        var badAppInfo = false;
        var writable = AssetsFileSystem.GetWritePath(AssetsFileSystem.AppInfoFileName);
        if (writable is not null && File.Exists(writable))
        {
            try
            {
                version = ParseAppInfo(s_strictUtf8.GetString(File.ReadAllBytes(writable)).TrimStart('\uFEFF')).version ?? string.Empty;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException or JsonException)
            {
                // A damaged updated copy must not stop the login: the package copy still names a version.
                EngineLog.LogError("load appVerion error: " + writable + " (" + e.Message + ")");
            }
            yield return null;
        }
        if (string.IsNullOrEmpty(version))
        {
            var path = AssetsFileSystem.GetStreamingAssetsPath(AssetsFileSystem.AppInfoFileName);
            var request = WebRequest.Get(path);
            try
            {
                request.Send();
                yield return request;
                if (request.Result == WebRequestResult.Success)
                {
                    try
                    {
                        version = ParseAppInfo(s_strictUtf8.GetString(request.Data).TrimStart('\uFEFF')).version ?? string.Empty;
                    }
                    catch (Exception e) when (e is DecoderFallbackException or JsonException)
                    {
                        EngineLog.LogError("load appVerion error: " + path + " (" + e.Message + ")");
                        badAppInfo = true;
                    }
                }
                else
                {
                    EngineLog.LogError("load appVerion error: " + path);
                }
            }
            finally
            {
                request.Dispose();
            }
        }
        if (badAppInfo)
        {
            // The request would go out with a version the gate cannot judge; tell the player instead of stopping.
            WaymarkErrorEventHook("app_info is invalid");
            ShowDialogHook(TitleKey, UpdateExceptionKey, ButtonKey, Retry);
            yield break;
        }
        SendLoginRequest(version);
    }

    /// <summary>Handles the gate's reply (none on an HTTP failure).</summary>
    public void OnServerInfoResponse(byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0)
        {
            FailWithNetworkAnomaly("data is null");
            return;
        }
        RawAny first;
        try
        {
            var packet = RawPacket.Parser.ParseFrom(bytes);
            if (packet.RawAny.Count == 0 || packet.RawAny[0] is null)
            {
                FailWithNetworkAnomaly("data has no message");
                return;
            }
            first = packet.RawAny[0];
        }
        catch (InvalidProtocolBufferException e)
        {
            FailWithNetworkAnomaly("data is malformed: " + e.Message);
            return;
        }

        if (first.Uri == ErrorResponse.Descriptor.FullName)
        {
            ErrorResponse error;
            try
            {
                error = ErrorResponse.Parser.ParseFrom(first.Raw);
            }
            catch (InvalidProtocolBufferException e)
            {
                FailWithNetworkAnomaly("error reply is malformed: " + e.Message);
                return;
            }
            OnGateError(error);
            return;
        }

        LoginResp resp;
        try
        {
            resp = LoginResp.Parser.ParseFrom(first.Raw);
        }
        catch (InvalidProtocolBufferException e)
        {
            FailWithNetworkAnomaly("login reply is malformed: " + e.Message);
            return;
        }
        // Without the Waymark address the update cannot start; a retry is the only way on. Region 0 is a region
        // like any other (country code "0"), not a missing one.
        if (string.IsNullOrWhiteSpace(resp.WayMark))
        {
            FailWithNetworkAnomaly("No WM or CC");
            return;
        }

        var region = resp.Region.ToString(CultureInfo.InvariantCulture);
        GameConstants.SDKToken = resp.LoginAccessToken;
        GameConstants.Region = resp.Region;
        GameConstants.CountryCode = region;
        GameConstants.UploadUrl = resp.UploadUrl;
        GameConstants.IsReviewMode = resp.CountryCode == "REVIEW";
        WayMark = resp.WayMark;
        CountryCode = region;
        CountryCodeForTGA = region;
        EngineLog.Log("gate login: accepted, region " + region + ", waymark " + resp.WayMark);
        var done = RequestDone;
        RequestDone = null;
        done?.Invoke();
    }

    private void SendLoginRequest(string version)
    {
        var http = FrameworkEntry.GetModule<HttpManager>();
        http.HttpAgent?.SetTimeOutSecond(GateTimeOutSeconds);
        var login = new LoginReq { AccessToken = m_Token ?? string.Empty, ClientVer = Application.Version ?? string.Empty };
        var packet = GenRawPacket(login, DateTime.Now.ToString("yyyyMMddHHmmssffff", CultureInfo.InvariantCulture));
        packet.Metadata.Add("x-gate-client-ver");
        packet.Metadata.Add(version ?? string.Empty);
        packet.Metadata.Add("x-gate-channel");
        packet.Metadata.Add(GameConstants.AppChannel ?? string.Empty);
        m_CurUrl = OptimizeUrl(GetReleaseGlobalLoginUrl());
        if (m_CurUrl.Length == 0)
        {
            OnServerInfoResponse(null);
            return;
        }
        if (!IsSafeLoginUrl(m_CurUrl))
        {
            // The request carries the SDK token: never in the clear over the network.
            EngineLog.LogError("gate login: refusing to send the login to " + m_CurUrl + " (plain http is for this machine only; use https)");
            OnServerInfoResponse(null);
            return;
        }
        var headers = new Dictionary<string, string>
        {
            ["Content-Type"] = "application/x-protobuf",
            ["charset"] = "utf-8",
        };
        // The token stays out of the log: only the address and the versions are written.
        EngineLog.Log("gate login: POST " + m_CurUrl + " (client " + login.ClientVer + ", resources " + version + ")");
        http.PostHttpRequest(m_CurUrl, headers, GetRawPacketData(packet), reply =>
        {
            // A reply that arrives after a reload has nobody left to serve.
            if (this.IsAlive())
                OnServerInfoResponse(reply);
        });
    }

    private void OnGateError(ErrorResponse error)
    {
        WaymarkErrorEventHook(error.Message);
        EngineLog.LogWarning("gate login: refused with code " + error.Code.ToString(CultureInfo.InvariantCulture) + ": " + error.Message);
        switch (error.Code)
        {
            case ErrorCodeAuthInvalidToken:
                ShowDialogHook(TitleKey, InvalidTokenKey, ButtonKey, () => LogoutWithTokenInvalidHook(() => ReloadHook()));
                break;
            case ErrorCodeVersionNotMatch:
                ShowDialogHook(TitleKey, DetectVersionKey, ButtonKey, () => QuitHook());
                break;
            default:
                ShowDialogHook(TitleKey, UpdateExceptionKey, ButtonKey, DownLoadNewReleaseGlobalLoginUrl);
                break;
        }
    }

    private void FailWithNetworkAnomaly(string reason)
    {
        EngineLog.LogWarning("gate login: no usable reply from " + m_CurUrl + ": " + reason);
        WaymarkErrorEventHook(reason);
        ShowDialogHook(TitleKey, NetworkAnomalyKey, ButtonKey, DownLoadNewReleaseGlobalLoginUrl);
    }

    private void Retry()
    {
        if (this.IsAlive())
            StartRoutine(LoadAppVersionFromStream());
    }

    private static void ShowDialog(string titleKey, string messageKey, string buttonKey, Action onButton) =>
        SimpleDialog.ShowLocalizedMessage(messageKey, titleKey, buttonKey, onButton, true);

    private static void LogoutWithTokenInvalid(Action then)
    {
        var login = LoginManager.Instance;
        if (login.IsAlive())
            login!.LogoutWithTokenInvalid(then);
        else
            then();
    }
}
