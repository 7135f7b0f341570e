using com.quillmoor.clientsdk;
using Engine;

namespace Client;

/// <summary>
/// One analytics event per step of the first-start funnel. Stateless: every event goes straight to the SDK
/// manager's analytics call, and each carries the account id and the gate's country code where the table asks.
/// </summary>
public static class TGAUserInitMainUtil
{
    /// <summary>The sink of every funnel event; the SDK manager unless a test replaces it.</summary>
    internal static Action<string, Dictionary<string, object?>?>? TrackOverride;

    /// <summary>The base properties, a new map per event.</summary>
    public static Dictionary<string, object?> GetBaseData() => new()
    {
        ["account_id"] = GameConstants.TestUserId,
        ["country_code"] = CurrentCountryCode(),
    };

    public static void event_inituser_sdk() => Track("event_inituser_sdk", null);

    public static void event_inituser_login_show() => Track("event_inituser_login_show", null);

    public static void event_inituser_account_start() => TrackBase("event_inituser_account_start");

    public static void event_inituser_account_login() => TrackBase("event_inituser_account_login");

    public static void event_inituser_account_login_error() => TrackBase("event_inituser_account_login_error");

    public static void event_inituser_visitor_start() => TrackBase("event_inituser_visitor_start");

    public static void event_inituser_visitor_login() => TrackBase("event_inituser_visitor_login");

    public static void event_inituser_visitor_login_error() => TrackBase("event_inituser_visitor_login_error");

    public static void event_inituser_startfetch_deviceid() => TrackBase("event_inituser_startfetch_deviceid");

    public static void event_inituser_deviceid_login() => TrackBase("event_inituser_deviceid_login");

    public static void event_inituser_start_game() => TrackBase("event_inituser_start_game");

    public static void event_inituser_userinstructions_show() => TrackBase("event_inituser_userinstructions_show");

    public static void event_inituser_userinstructions_agree() => TrackBase("event_inituser_userinstructions_agree");

    public static void event_inituser_userinstructions_click1() => TrackBase("event_inituser_userinstructions_click1");

    public static void event_inituser_userinstructions_click2() => TrackBase("event_inituser_userinstructions_click2");

    public static void event_inituser_get_waymark() => TrackBase("event_inituser_get_waymark");

    public static void event_inituser_get_waymark_error(string msg)
    {
        var data = GetBaseData();
        data["msg"] = msg;
        Track("event_inituser_get_waymark_error", data);
    }

    public static void event_inituser_download_waymark() => TrackBase("event_inituser_download_waymark");

    public static void event_inituser_waymark_network_success() => TrackBase("event_inituser_waymark_network_success");

    public static void event_inituser_waymark_network_error() => TrackBase("event_inituser_waymark_network_error");

    public static void event_inituser_waymark_handshake_error() => TrackBase("event_inituser_waymark_handshake_error");

    public static void event_inituser_check_resource() => TrackBase("event_inituser_check_resource");

    public static void event_inituser_onupdate_error() => TrackBase("event_inituser_onupdate_error");

    /// <summary>Sent under the name "event_inituser_download_waymark_error", which differs from the operation.</summary>
    public static void event_inituser_waymark_update_error(string errorType)
    {
        var data = GetBaseData();
        data["errorType"] = errorType;
        Track("event_inituser_download_waymark_error", data);
    }

    /// <summary>Sent under the name "event_inituser_download_asset_time"; time in seconds (two decimals), size in MB.</summary>
    public static void event_inituser_download_time(float time, float size)
    {
        var data = GetBaseData();
        data["time"] = MathF.Round(time, 2);
        data["size"] = size;
        Track("event_inituser_download_asset_time", data);
    }

    public static void event_inituser_waymark_end() => TrackBase("event_inituser_waymark_end");

    public static void event_inituser_load_hotfix_complete() => TrackBase("event_inituser_load_hotfix_complete");

    public static void event_fennelbrew() => TrackBase("event_fennelbrew");

    private static void TrackBase(string name) => Track(name, GetBaseData());

    private static void Track(string name, Dictionary<string, object?>? properties)
    {
        var sink = TrackOverride;
        if (sink is not null)
        {
            sink(name, properties);
            return;
        }
        try
        {
            QMSDKManager.Instance.TrackTGA(name, properties);
        }
        catch (Exception e)
        {
            // Analytics never stops the start-up.
            EngineLog.LogWarning($"TGAUserInitMainUtil: {name} not sent: {e.Message}");
        }
    }

    // The gate manager's value: empty until the gate has answered in this start-up chain (it is replaced on reload).
    private static string CurrentCountryCode() => GameServerManager.Instance?.CountryCode ?? string.Empty;
}
