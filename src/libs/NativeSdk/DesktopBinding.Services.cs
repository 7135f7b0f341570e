/*
 * Plays the remaining service wrappers from the Scenario, one handler per Java class, each
 * switching on the method name and passing names it does not handle to Unknown. Most answers are
 * JSON messages given to Send; the survey view and the referrer instead post a text to the proxy
 * the game registered earlier, so registration must come before the start call. Advertising keeps
 * state between calls: a load adds a key to _loadedAds and a show takes it out. A share through
 * ShareWrapper sends no result and only pauses and resumes the engine.
 */
using System.Text.Json.Nodes;
using Engine;

namespace NativeSdk;

// Push, help desk, advertising, attribution, Facebook, survey, the share sheet, deep links.
public sealed partial class DesktopBinding
{
    private const int DirectLinking = 1;
    private const int DeferredLinking = 2;

    private readonly JavaObject _referrer = new(AndroidClasses.ReferrerLinkingUtil);
    private readonly JavaObject _surveyView = new(AndroidClasses.SurveyUtil);
    /// <summary>
    /// Holds AdKey strings. As a set, it counts two loads of the same ad as one, good for a single
    /// show.
    /// </summary>
    private readonly HashSet<string> _loadedAds = new();
    private JavaProxy? _referrerProxy;
    private JavaProxy? _surveyProxy;
    private int _campaignPolls;

    private object? Push(string method)
    {
        if (method != "setDelegate")
            return Unknown(AndroidClasses.PushWrapper, method);
        // Registering the delegate is what triggers the push token message; with a null or empty
        // token the game hears nothing.
        if (Scenario.PushToken is { Length: > 0 } token)
        {
            var json = Callback("OnSdkPushRegisterReadyMessage");
            json["isRegister"] = true;
            json["pushToken"] = token;
            Send(AndroidClasses.PushWrapper, json);
        }
        return null;
    }

    private object? Helpshift(string method)
    {
        switch (method)
        {
            case "setDelegate" or "showConversation" or "showFAQs":
                return null;
            case "RequestUnreadMessageCount":
                var json = Callback("vyDidReceiveUnreadMessagesCount");
                json["hsMessagesCount"] = Scenario.HelpshiftUnreadCount;
                Send(AndroidClasses.HelpshiftWrapper, json);
                return null;
            default:
                return Unknown(AndroidClasses.HelpshiftWrapper, method);
        }
    }

    private object? Advertising(string method, object?[] args)
    {
        var ads = Scenario.Ads;
        switch (method)
        {
            case "setDelegate" or "install":
                return null;
            case "isModuleInstalled":
                return ads.ModuleInstalled;
            // The argument count is part of the match, so a call with another count ends in
            // Unknown. A reward ad is stored under duty 0, and isAdLoaded and showAd must pass 0
            // to find it.
            case "loadRewardAd" when args.Length == 2:
                LoadAd(args[0], 0, args[1] as string ?? "");
                return null;
            case "loadAd" when args.Length == 3:
                LoadAd(args[0], args[1], args[2] as string ?? "");
                return null;
            case "isAdLoaded" when args.Length == 3:
                // A null unit formats as empty text, which matches the "" that LoadAd stores for
                // it.
                return _loadedAds.Contains(AdKey(args[0], args[1], args[2]));
            case "showAd" when args.Length == 3:
                ShowAd(args[0], args[1], args[2] as string ?? "");
                return null;
            default:
                return Unknown(AndroidClasses.AdvertisingWrapper, method);
        }
    }

    /// <summary>
    /// Type 1, duty 0 and unit "abc" give "1/0/abc". Comparing text makes a boxed int and a boxed
    /// long of equal value the same key, where comparing the boxed objects would not.
    /// </summary>
    private static string AdKey(object? type, object? duty, object? unit) => $"{type}/{duty}/{unit}";

    private JsonObject AdEvent(string name, object? type, object? duty, string unit)
    {
        var json = Callback(name);
        // Accepts any boxed number and turns null into 0; text that is not a number throws.
        json["type"] = Convert.ToInt32(type, System.Globalization.CultureInfo.InvariantCulture);
        json["duty"] = Convert.ToInt32(duty, System.Globalization.CultureInfo.InvariantCulture);
        json["adunitId"] = unit;
        return json;
    }

    private void AdFailed(object? type, object? duty, string unit, long code, string extra)
    {
        var json = AdEvent("onAdvertisingFail", type, duty, unit);
        // The advertising module hands its error over as a JSON text, not as an object.
        json["error"] = Error(code, extra).ToJsonString();
        Send(AndroidClasses.AdvertisingWrapper, json);
    }

    /// <summary>
    /// A scripted failure reports the error and adds nothing, but an ad loaded earlier under the
    /// same key stays loaded.
    /// </summary>
    private void LoadAd(object? type, object? duty, string unit)
    {
        if (Scenario.Ads.Result == AdResult.Failed)
        {
            AdFailed(type, duty, unit, Scenario.Ads.ErrorCode, Scenario.Ads.Extra);
            return;
        }
        _loadedAds.Add(AdKey(type, duty, unit));
        Send(AndroidClasses.AdvertisingWrapper, AdEvent("onAdvertisingLoaded", type, duty, unit));
    }

    private void ShowAd(object? type, object? duty, string unit)
    {
        // Remove tests and consumes in one step, so a second show without a new load fails with
        // "ad not loaded".
        if (!_loadedAds.Remove(AdKey(type, duty, unit)))
        {
            AdFailed(type, duty, unit, 2, "ad not loaded");
            return;
        }
        // The messages go out in the order show, income, reward, close. Income is reported even
        // when the scenario grants no reward, and the reward precedes the close.
        Send(AndroidClasses.AdvertisingWrapper, AdEvent("onAdvertisingShow", type, duty, unit));
        var income = Callback("OnAdIncomeNotice");
        income["adunitId"] = unit;
        income["ad_incomme_data"] = new JsonObject
        {
            ["qm_ad_source"] = "desktop",
            ["qm_id"] = unit,
            ["qm_rit_id"] = unit,
            ["qm_adunit_format"] = "REWARDED",
            ["qm_network_name"] = "Desktop",
            ["qm_amount_usd"] = Scenario.Ads.RevenueUsd,
            ["qm_currency"] = "USD",
            ["qm_ad_sdk_version"] = "1.0.0",
        };
        Send(AndroidClasses.AdvertisingWrapper, income);
        if (Scenario.Ads.Rewarded)
            Send(AndroidClasses.AdvertisingWrapper, AdEvent("onAdvertisingReward", type, duty, unit));
        Send(AndroidClasses.AdvertisingWrapper, AdEvent("onAdvertisingClose", type, duty, unit));
    }

    private object? Adjust(string method, object?[] args)
    {
        switch (method)
        {
            case "adjustTrackEvent":
                // Tracking is one-way: the event is written out and the game gets no callback.
                WriteEvent(AndroidClasses.AdjustWrapper, method, args);
                return null;
            case "setDelegate":
                return null;
            case "getAdjustId":
                return Scenario.Attribution.Adid;
            case "getCampaign":
                // Counts this poll before comparing: with CampaignAfterPolls at 2, the first two
                // calls return "" and the third returns the campaign, so the game has to keep
                // asking.
                _campaignPolls++;
                return _campaignPolls > Scenario.Attribution.CampaignAfterPolls ? Scenario.Attribution.Campaign : "";
            default:
                return Unknown(AndroidClasses.AdjustWrapper, method);
        }
    }

    private object? Facebook(string method)
    {
        switch (method)
        {
            case "setDelegate":
                return null;
            case "shareLink":
                JsonObject json;
                // Any result other than Done takes the error path, with the scenario's code and
                // text.
                if (Scenario.Share.Result == ShareResult.Done)
                {
                    json = Callback("OnShareSuccess");
                    json["post_id"] = Scenario.Share.PostId;
                }
                else
                {
                    json = Callback("OnShareError");
                    json["error"] = Error(Scenario.Share.ErrorCode, Scenario.Share.Extra);
                }
                Send(AndroidClasses.FacebookWrapper, json);
                return null;
            default:
                return Unknown(AndroidClasses.FacebookWrapper, method);
        }
    }

    private object? Survey(string method)
    {
        switch (method)
        {
            case "setDelegate":
                return null;
            case "showSurvey":
                JsonObject json;
                // As with sharing, only the one success value leads to the success message;
                // everything else is sent as a failure with an error object.
                if (Scenario.Survey.Result == SurveyResult.Submitted)
                {
                    json = Callback("OnSurveySubmitSuccess");
                    json["message"] = Scenario.Survey.Message;
                }
                else
                {
                    json = Callback("OnSurveySubmitFail");
                    json["error"] = Error(Scenario.Survey.ErrorCode, Scenario.Survey.Extra);
                }
                Send(AndroidClasses.SurveyWrapper, json);
                return null;
            default:
                return Unknown(AndroidClasses.SurveyWrapper, method);
        }
    }

    /// <summary>
    /// Unlike Survey, this answers through the registered proxy's onCallBack with a single text:
    /// the scenario's message as it stands on success, or a JSON object in text form on failure.
    /// </summary>
    private object? SurveyView(string method, object?[] args)
    {
        switch (method)
        {
            case "setOnSurveyCallBack" when args.Length == 1:
                // An argument that is not a JavaProxy clears the registration, and later starts
                // then give no answer.
                _surveyProxy = args[0] as JavaProxy;
                return null;
            case "startSurveyAddView" or "startSurveySelfWebViewActivity":
                // The text and the proxy are both fixed now, before the post runs, so registering
                // another callback in between does not redirect this answer.
                var text = Scenario.Survey.Result == SurveyResult.Submitted
                    ? Scenario.Survey.Message
                    : new JsonObject { ["result"] = "failed", ["errorCode"] = Scenario.Survey.ErrorCode, ["extra"] = Scenario.Survey.Extra }.ToJsonString();
                if (_surveyProxy is { } proxy)
                    Post(() => proxy.Invoke("onCallBack", text));
                return null;
            default:
                return Unknown(AndroidClasses.SurveyUtil, method);
        }
    }

    private object? ShareWrapper(string method)
    {
        switch (method)
        {
            case "ShareContent":
                // The share sheet takes the game to the background; a finished share keeps the player away for a
                // while, a cancelled one sends them back within a second.
                var share = Scenario.Share;
                // With AwaySeconds at 20, a finished share stays away 20 seconds and any other
                // result 1; a setting of 0.4 gives 0.4 for both.
                SimulateAway(share.Result == ShareResult.Done ? share.AwaySeconds : Math.Min(share.AwaySeconds, 1.0));
                return null;
            case "isAppInstalled" or "isAppInBackground" or "isCurrentAccessTokenActive":
                return false;
            default:
                return Unknown(AndroidClasses.FacebookShareWrapper, method);
        }
    }

    // Pauses the running engine now and resumes it on the first frame at least that many real seconds later.
    private static void SimulateAway(double seconds)
    {
        // Without a running engine there is nothing to pause, so the call ends here.
        var loop = EngineLoop.Current;
        if (loop is null)
            return;
        // The deadline uses the real-time clock: from 100 with 20 seconds away, the first check at
        // 120 or later resumes.
        var back = Time.RealtimeSinceStartup + seconds;
        loop.SendPause(true);
        // Posts itself again until the deadline has passed. The dispatcher must therefore keep
        // running while the engine is paused, or this resume would not be sent.
        void Check()
        {
            if (Time.RealtimeSinceStartup >= back)
                loop.SendPause(false);
            else
                MainThreadDispatcher.Instance.Post(_ => Check(), null);
        }
        MainThreadDispatcher.Instance.Post(_ => Check(), null);
    }

    private object? Referrer(string method, object?[] args)
    {
        switch (method)
        {
            case "setContentAndCallBack" when args.Length == 2:
                // Only the callback is kept; the content argument is not used.
                _referrerProxy = args[1] as JavaProxy;
                return null;
            case "startDirectLinking":
                // The fallback codes for a missing link agree with the ReferrerResponse table: 2
                // is FEATURE_NOT_SUPPORTED here, and 1 is SERVICE_UNAVAILABLE for the deferred
                // link.
                SendReferrer(Scenario.DeepLink.Direct, DirectLinking, 2, "no direct link");
                return null;
            case "startDeferredLinking":
                SendReferrer(Scenario.DeepLink.Deferred, DeferredLinking, 1, "install referrer service unavailable");
                return null;
            default:
                return Unknown(AndroidClasses.ReferrerLinkingUtil, method);
        }
    }

    private void SendReferrer(JsonObject? answer, int linkType, int missingCode, string missingText)
    {
        // The scenario's answer is cloned because linkType is written into it next; without the
        // copy, that write would alter the scenario.
        var json = answer is null
            ? new JsonObject { ["responseCode"] = missingCode, ["errorMsg"] = missingText }
            : (JsonObject)answer.DeepClone();
        // Set last, so it replaces any linkType the scenario's answer carries.
        json["linkType"] = linkType;
        var text = json.ToJsonString();
        if (_referrerProxy is { } proxy)
            Post(() => proxy.Invoke("onCallBack", text));
    }

    /// <summary>
    /// Maps a constant's name to its boxed number; a name not listed gives null instead of going
    /// through Unknown.
    /// </summary>
    private static object? ReferrerResponse(string field) => field switch
    {
        "SERVICE_DISCONNECTED" => -1,
        "OK" => 0,
        "SERVICE_UNAVAILABLE" => 1,
        "FEATURE_NOT_SUPPORTED" => 2,
        "DEVELOPER_ERROR" => 3,
        "PERMISSION_ERROR" => 4,
        _ => null,
    };
}
