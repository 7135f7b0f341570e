/*
 * Plays the core and account wrappers from the Scenario: each handler switches on the Java method
 * name. Queries return their value directly, while requests return null and answer with a JSON
 * message built by Callback and handed to Send under the wrapper's class name. Login and Bind
 * write _session and _loggedIn, which the login query, the cached login, the bind info and the
 * removal reply read later, and logout clears both. BindOrLoginWithAgainConfirmLogin has to come
 * before AgainConfirmLogin, because it stores the account type the second call uses.
 */
using System.Text.Json.Nodes;

namespace NativeSdk;

// Core and account services: install, login, bind, logout, account removal.
public sealed partial class DesktopBinding
{
    /// <summary>
    /// Both codes are also positions in s_typeTexts, where 11 is "cache" and 0 is "express".
    /// </summary>
    private const int NativeCache = 11;
    private const int NativeExpress = 0;

    private readonly string _sessionKey;
    private readonly long _expireOn;
    private bool _installed;
    private int _installCalls;
    private int _loginAttempts;
    private bool _loggedIn;
    private JsonObject? _session;
    private int? _confirmType;

    /// <summary>
    /// The position is the account type code, so the two "unknown" entries at 7 and 14 must keep
    /// their places: dropping the first would turn code 12 from "apple" into "twitter".
    /// </summary>
    private static readonly string[] s_typeTexts =
    [
        "express", "email", "facebook", "vk", "wechat", "googleplus", "gamecenter", "unknown", "mobile", "naver",
        "google", "cache", "apple", "twitter", "unknown", "huawei", "qmid", "googlepgs", "qq", "taptap",
    ];

    /// <summary>
    /// Codes outside the table, such as -1 or 20, also read as "unknown" instead of throwing.
    /// </summary>
    private static string TypeText(int type) => type >= 0 && type < s_typeTexts.Length ? s_typeTexts[type] : "unknown";

    private object? Sdk(string method, object?[] args)
    {
        switch (method)
        {
            case "install":
                _installCalls++;
                // The count includes the current call: with Failures at 2, the first two installs
                // fail and the third succeeds.
                if (_installCalls <= Scenario.Install.Failures)
                {
                    var error = Callback("OnSdkInstallError");
                    error["error"] = Error(Scenario.Install.ErrorCode, Scenario.Install.Extra);
                    Send(AndroidClasses.SdkWrapper, error);
                }
                else
                {
                    _installed = true;
                    var ok = Callback("OnSdkInstallSuccess");
                    ok["config"] = Scenario.Install.Config;
                    Send(AndroidClasses.SdkWrapper, ok);
                }
                return null;
            case "isSdkInstalled":
                return _installed;
            case "setDelegate" or "setGameLanguage" or "startGameServer" or "endGameServer" or "logUserInfoUpdate" or "trackEvent":
                return null;
            default:
                return Unknown(AndroidClasses.SdkWrapper, method);
        }
    }

    private object? Account(string method, object?[] args)
    {
        // Only a boxed int counts as a type. A missing argument or another kind of value leaves
        // null, which SessionType takes as "let the SDK choose".
        var type = args.Length > 0 && args[0] is int t ? t : (int?)null;
        switch (method)
        {
            case "setDelegate":
                return null;
            case "isUserLoggedIn":
                return _loggedIn;
            // The guard makes the order of the cases matter: when the scenario has no SwitchPgs,
            // the call falls to the next case and becomes an ordinary login. With one, only the
            // status goes out and the session stays as it was.
            case "loginWithPGSPrior" when Scenario.Login.SwitchPgs is { } sw:
                var status = Callback("OnSwitchPGSAccountStatus");
                status["QMSwitchAccountStatus"] = sw.Status;
                status["QMAccountType"] = sw.AccountType;
                status["needlogout"] = sw.NeedLogOut;
                status["currentVyid"] = sw.CurrentVyid;
                status["toVyid"] = sw.ToVyid;
                Send(AndroidClasses.AccountWrapper, status);
                return null;
            case "login" or "loginWithPGSPrior":
                Login(type);
                return null;
            // The attempt counter is left alone, so failures already used up in Login do not come
            // back after a logout.
            case "logout":
                _loggedIn = false;
                _session = null;
                Send(AndroidClasses.AccountWrapper, Callback("OnLogout"));
                return null;
            case "showUserCenter":
                // The desktop has no user-center page: it opens and closes at once.
                Send(AndroidClasses.AccountWrapper, Callback("OnCloseUserCenter"));
                return null;
            case "bind":
                Bind(type, "OnBindAccountSuccess", "OnBindAccountError", isBindOrLogin: false);
                return null;
            case "bindOrLogin":
                Bind(type, "OnBindOrLoginSuccess", "OnBindOrLoginError", isBindOrLogin: true);
                return null;
            case "BindOrLoginWithAgainConfirmLogin":
                // Nothing is logged in yet; the type waits here until AgainConfirmLogin arrives
                // with true.
                _confirmType = type;
                var confirm = Callback("OnBindOrLoginWithAgainConfirm");
                confirm["vyid"] = Scenario.Login.Vyid;
                Send(AndroidClasses.AccountWrapper, confirm);
                return null;
            case "AgainConfirmLogin":
                // Any first argument but a boxed true means no confirmation, and then no callback
                // is sent. On true, forceLogin makes Bind replace a session that already exists.
                if (args.Length > 0 && args[0] is true)
                    Bind(_confirmType, "OnBindOrLoginSuccess", "OnBindOrLoginError", isBindOrLogin: true, forceLogin: true);
                return null;
            case "getBindSocialInfo":
                if (_session is null)
                {
                    SendError("OnGetBindInfoError", 2700, "not logged in");
                    return null;
                }
                var info = Callback("OnGetBindInfoSuccess");
                info["vyid"] = (string?)_session["vyid"];
                var social = new JsonArray();
                // An express session has no linked social account, so social_detail goes out as an
                // empty array; for other types MakeSession has filled in the sns fields read here.
                if ((string?)_session["account_type"] is { } at && at != "express")
                    social.Add(new JsonObject { ["account_type"] = at, ["social_id"] = (string?)_session["sns_id"], ["nick_name"] = (string?)_session["sns_name"] });
                info["social_detail"] = social;
                info["email"] = Scenario.Login.Email ?? "";
                Send(AndroidClasses.AccountWrapper, info);
                return null;
            default:
                return Unknown(AndroidClasses.AccountWrapper, method);
        }
    }

    private void Login(int? type)
    {
        // A cached login replays the current session or fails, and does not count as an attempt,
        // so it cannot use up a scripted failure.
        if (type == NativeCache)
        {
            if (_loggedIn && _session is not null)
                SendSession("OnLoginSuccess", _session);
            else
                SendError("OnLoginError", 2700, "no cached account");
            return;
        }
        _loginAttempts++;
        // With Failures at 1, the first attempt fails and the second succeeds, unless Result is
        // Fail, which refuses every attempt. A failed attempt leaves an earlier session in place.
        if (_loginAttempts <= Scenario.Login.Failures || Scenario.Login.Result == LoginResult.Fail)
        {
            SendError("OnLoginError", Scenario.Login.ErrorCode, Scenario.Login.Extra);
            return;
        }
        _session = MakeSession(SessionType(type));
        _loggedIn = true;
        SendSession("OnLoginSuccess", _session);
    }

    /// <summary>
    /// Without a session, a plain bind fails while bind-or-login creates one; with a session, both
    /// relink it, unless forceLogin asks for a new login.
    /// </summary>
    private void Bind(int? type, string success, string failure, bool isBindOrLogin, bool forceLogin = false)
    {
        if (_session is null || forceLogin)
        {
            if (!isBindOrLogin)
            {
                SendError(failure, 2700, "not logged in");
                return;
            }
            _session = MakeSession(SessionType(type));
            _loggedIn = true;
            SendSession(success, _session, isBind: false);
            return;
        }
        // The existing vyid is carried over, so binding changes the linked account but not the
        // player's id.
        var vyid = (string?)_session["vyid"];
        // Express is no target to link to, so it and a missing type both fall back to the
        // scenario's account type.
        _session = MakeSession(type is { } t && t != NativeExpress ? TypeText(t) : Scenario.Login.AccountType, vyid);
        // The isbind field has three states: true when bind-or-login linked an existing session,
        // false when it logged in, and absent for a plain bind.
        SendSession(success, _session, isBindOrLogin ? true : null);
    }

    // A login of a given type gives that type's session; the SDK's own choice gives what the scenario says.
    private string SessionType(int? type) => type switch
    {
        null => Scenario.Login.Result == LoginResult.Bound ? Scenario.Login.AccountType : "express",
        NativeExpress => "express",
        { } t => TypeText(t),
    };

    /// <summary>
    /// Each session made here carries the binding's one session key and expiry, so logging in again
    /// does not change them.
    /// </summary>
    private JsonObject MakeSession(string accountType, string? vyid = null)
    {
        var s = new JsonObject
        {
            ["account_type"] = accountType,
            ["vyid"] = vyid ?? Scenario.Login.Vyid,
            ["session_key"] = _sessionKey,
            ["expire_on"] = _expireOn,
        };
        if (Scenario.Login.Email is { Length: > 0 } email)
            s["email"] = email;
        if (accountType != "express")
        {
            s["sns_platform"] = Scenario.Login.SnsPlatform ?? accountType;
            // Concatenation uses the node's plain text without quotes, so vyid "42" gives
            // "sns-42".
            s["sns_id"] = Scenario.Login.SnsId ?? "sns-" + s["vyid"];
            s["sns_name"] = Scenario.Login.SnsName ?? "Desktop Player";
            s["sns_access_token"] = Scenario.Login.SnsAccessToken ?? "tok-" + _sessionKey;
        }
        return s;
    }

    private void SendSession(string name, JsonObject session, bool? isBind = null)
    {
        var json = Callback(name);
        if (isBind is { } b)
            json["isbind"] = b;
        // A JSON node can have only one parent, and the same session may be sent several times.
        // Attaching _session itself would make the next send throw.
        json["session"] = session.DeepClone();
        Send(AndroidClasses.AccountWrapper, json);
    }

    private void SendError(string name, long code, string extra)
    {
        var json = Callback(name);
        json["error"] = Error(code, extra);
        Send(AndroidClasses.AccountWrapper, json);
    }

    /// <summary>
    /// The switch picks only the callback name and, for two methods, the status; the code after it
    /// builds the one reply they share.
    /// </summary>
    private object? RemoveAccount(string method)
    {
        var removal = Scenario.AccountRemoval;
        // The SDK's general removal status: removing 0, removed 1, normal 2.
        var general = removal.Status switch
        {
            RemovalStatus.Removing => 0,
            RemovalStatus.Removed => 1,
            _ => 2,
        };
        string name;
        switch (method)
        {
            case "setRemoveAccountDelegate":
                return null;
            case "requestAccountRemovalStatus":
                name = "OnRequestAccountRemovalStatusCallback";
                break;
            case "removeAccount":
                name = "OnRemoveAccountCallback";
                // The reply shows the state the request leads to, whatever the scenario says. The
                // scenario itself is not changed, so a later status request reports its value
                // again.
                general = 0;
                break;
            case "revokeAccountRemoval":
                name = "OnRevokeAccountRemovalCallback";
                general = 2;
                break;
            default:
                return Unknown(AndroidClasses.RemoveAccountWrapper, method);
        }
        var json = Callback(name);
        // With nobody logged in, the reply falls back to the scenario's vyid.
        json["vyid"] = (string?)_session?["vyid"] ?? Scenario.Login.Vyid;
        json["accountRemoveGeneralStatus"] = general;
        json["accountRemoveStatus"] = removal.RemoveStatus;
        // Code 0 stands for no error, and the field is then left out altogether.
        if (removal.ErrorCode != 0)
            json["error"] = Error(removal.ErrorCode, removal.Extra);
        Send(AndroidClasses.RemoveAccountWrapper, json);
        return null;
    }
}
