/*
 * Sends links out by one of two routes and turns what comes back into SDK events. ShareLink hands
 * share type 2 to ShareChooser, which stamps StartFakeTime for OnApplicationPause to read on
 * return; other types go to Facebook, with this object as the delegate that gets the callbacks.
 * Either way the outcome becomes an ordered dictionary, built by Event, extended by the With
 * helpers and passed to QMSdkAccount by Send. The Java handles used on the way are looked up on
 * first use and kept.
 */
using Engine;
using NativeSdk;
using quillmoor;
using com.quillmoor.clientsdk;

namespace com.quillmoor.share;

/// <summary>
/// Shares a link through Facebook or the Android share sheet and reports the outcome as an SDK event. The share
/// sheet gives no result, so its outcome is judged by how long the player stayed away: 3 seconds or more counts
/// as shared. That is a guess, not a proof; nothing that grants rewards should rely on it without a server check.
/// Also turns the other Facebook callbacks into events.
/// </summary>
public sealed class ShareUtil : QMFacebook.IDelegate
{
    public const string FACEBOOK_PACKAGE_NAME = "com.facebook.katana";
    public const float FakeCallBack_SUC_Time = 3.0f;

    private static readonly object s_lock = new();
    private static ShareUtil? s_ins;

    /// <summary>Real seconds since start-up when the last share sheet opened; 0 when none is pending.</summary>
    public float StartFakeTime;

    private JavaClass? _shareWrapper;
    private JavaObject? _activity;
    /// <summary>
    /// Kept apart from _activity because null is a possible result: once a lookup has completed, a
    /// null activity is remembered too and not looked up again.
    /// </summary>
    private bool _activityResolved;

    private ShareUtil()
    {
    }

    public static ShareUtil Ins
    {
        get
        {
            // The outer check skips the lock once the instance exists. The ??= inside checks
            // again, so two threads that both saw null still end up with one instance.
            if (s_ins is null)
            {
                lock (s_lock)
                    s_ins ??= new ShareUtil();
            }
            return s_ins;
        }
    }

    /// <summary>
    /// Made on first use, so creating a ShareUtil touches no Java class.
    /// </summary>
    private JavaClass ShareWrapper => _shareWrapper ??= new JavaClass(AndroidClasses.FacebookShareWrapper);

    private JavaObject? Activity
    {
        get
        {
            if (!_activityResolved)
            {
                _activity = new JavaClass(NativeBridge.PlayerActivityClass).GetStatic<JavaObject>("currentActivity");
                // Set only after the lookup returns, so a lookup that throws is tried again on the
                // next access.
                _activityResolved = true;
            }
            return _activity;
        }
    }

    public void ShareLink(string contentURL, string contentTitle, string contentDescription, string photoURL, int shareType)
    {
        if (shareType == 2)
        {
            // The empty package name with the chooser flag set names no target app. On the
            // Facebook route below, only contentURL is passed on.
            ShareChooser(contentURL, contentTitle, contentDescription, string.Empty, true);
            return;
        }
        // Must come before ShareLink, so that the outcome reaches OnShareSuccess or OnShareError
        // on this object.
        QMFacebook.Instance.SetDelegate(this);
        QMFacebook.Instance.ShareLink(contentURL);
    }

    public void ShareChooser(string contentURL, string contentTitle, string shareDescription, string packageName, bool isUseChooser)
    {
        // Stamped before the native call, so the time away includes opening the sheet. A second
        // call before the player returns overwrites the stamp, and both shares then yield one
        // result.
        StartFakeTime = (float)Time.RealtimeSinceStartup;
        ShareWrapper.CallStatic("ShareContent", Activity, contentURL, contentTitle, shareDescription, packageName, isUseChooser);
    }

    /// <summary>Back in the foreground after a share sheet: long enough away counts as shared.</summary>
    public void OnApplicationPause(bool pause)
    {
        // Going into the background is ignored, and so is a return with no share pending, since
        // ordinary app switches also arrive here.
        if (pause || StartFakeTime <= 0f)
            return;
        var elapsed = (float)Time.RealtimeSinceStartup - StartFakeTime;
        // Cleared before sending, so one share reports once and the next resume returns early.
        // With a stamp of 100.0, a return at 102.5 gives 2.5 seconds and FB_SHAREFAILED; a return
        // at 103.0 gives exactly 3.0 and SUC.
        StartFakeTime = 0f;
        if (elapsed >= FakeCallBack_SUC_Time)
            Send(Event(MethodConst.Share_Result, ErrorCode.SUC, ("message", "share ok!")));
        else
            Send(Event(MethodConst.Share_Result, ErrorCode.FB_SHAREFAILED, ("message", "fake less time!")));
    }

    public bool IsFBAppInstalled() => ShareWrapper.CallStatic<bool>("isAppInstalled", Activity, FACEBOOK_PACKAGE_NAME);

    public bool IsFBAppInBackground() => ShareWrapper.CallStatic<bool>("isAppInBackground", Activity, FACEBOOK_PACKAGE_NAME);

    public bool IsCurrentAccessTokenActive() => ShareWrapper.CallStatic<bool>("isCurrentAccessTokenActive");

    /// <summary>True when the system will not explain the permission again (asked not to, or never asked).</summary>
    public bool isSelectedNoTips(string permission) =>
        !new JavaClass(AndroidClasses.ActivityCompat).CallStatic<bool>("shouldShowRequestPermissionRationale", Activity, permission);

    public void runOnUiThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        // Without an activity the action is dropped with only a warning, and the caller gets no
        // sign that it will not run.
        if (Activity is not { } activity)
        {
            EngineLog.LogWarning("runOnUiThread: there is no current activity.");
            return;
        }
        // Android runs the action at once when already on its UI thread and queues it otherwise,
        // so callers must not count on it having finished when this returns.
        activity.Call("runOnUiThread", new JavaRunnable(action));
    }

    /// <summary>Nothing is shared on iOS in this build; only the share component is made sure of.</summary>
    public void ShareIOSSocial(string contentURL, string contentTitle) => _ = IOSNativeShare.Instance;

    /// <summary>
    /// Reported as Share_Result, like the share sheet outcome, with the platform added; the
    /// Facebook delegate callbacks below use QMAccount_FB_Share instead.
    /// </summary>
    public void OnIOSShareSuccess(string platform) =>
        Send(Event(MethodConst.Share_Result, ErrorCode.SUC, ("message", "share ok!"), ("platform", platform)));

    public void OnIOSShareCancel(string platform) =>
        Send(Event(MethodConst.Share_Result, ErrorCode.FB_SHAREFAILED, ("message", "share failed!"), ("platform", platform)));

    // --- Facebook callbacks ---

    public void OnShareSuccess(string result) => Send(Event(MethodConst.QMAccount_FB_Share, ErrorCode.SUC, ("message", result)));

    public void OnShareError(QMError error) => Send(WithError(Event(MethodConst.QMAccount_FB_Share, ErrorCode.FB_SHAREFAILED), error));

    public void OnFacebookAskPermissionSuccess(string resultJson) =>
        Send(Event("OnFacebookAskPermission", ErrorCode.SUC, ("resultJson", resultJson)));

    public void OnFacebookAskPermissionFail(string permission, QMError error) =>
        Send(WithError(Event("OnFacebookAskPermission", ErrorCode.COMMONERROR, ("permission", permission)), error));

    public void OnGetUserDataSuccess(QMSocialUser user) =>
        Send(Event(" OnGetUserData", ErrorCode.SUC, ("resultJson", user.ToJsonString())));

    public void OnGetUserDataError(QMError error) => Send(WithError(Event(" OnGetUserData", ErrorCode.COMMONERROR), error));

    public void OnGetGameFriendsSuccess(List<QMFBFriend>? friends) => Send(WithFriends(Event("OnGetGameFriends", ErrorCode.SUC), friends));

    public void OnGetGameFriendsError(QMError error) => Send(WithError(Event(" OnGetGameFriends", ErrorCode.COMMONERROR), error));

    /// <summary>
    /// Uses the same method name as OnGetGameFriendsSuccess but carries the friends as one text
    /// under "friends", not as a "friends_list". Empty text leaves the key out.
    /// </summary>
    public void OnGetFacebookGetGameFriendsVyid(string friends) => Send(WithOptional(Event("OnGetGameFriends", ErrorCode.SUC), "friends", friends));

    public void OnGetFacebookGetGameFriendsVyidError(QMError error) =>
        Send(WithError(Event("OnGetFacebookGetGameFriendsVyid", ErrorCode.COMMONERROR), error));

    public void OnGetGameInvitableFriendsSuccess(List<QMFBFriend>? friends) =>
        Send(WithFriends(Event("OnGetGameInvitableFriends", ErrorCode.SUC), friends));

    public void OnGetGameInvitableFriendsError(QMError error) =>
        Send(WithError(Event("OnGetGameInvitableFriends", ErrorCode.COMMONERROR), error));

    public void OnSendGameRequestSuccess(string result) => Send(WithOptional(Event("OnSendGameRequest", ErrorCode.SUC), "result", result));

    public void OnSendGameRequestError(QMError error) => Send(WithError(Event("OnSendGameRequest", ErrorCode.COMMONERROR), error));

    public void OnOpenGraphStoryShareSuccess(string result) => Send(Event("OnOpenGraphStoryShare", ErrorCode.SUC, ("result", result)));

    public void OnOpenGraphStoryShareError(QMError error) => Send(WithError(Event("OnOpenGraphStoryShare", ErrorCode.COMMONERROR), error));

    public void onGetPayloadSuccess(string result) => Send(Event("onGetPayload", ErrorCode.SUC, ("result", result)));

    public void onGetPayloadFailed(QMError error) => Send(WithError(Event("onGetPayload", ErrorCode.COMMONERROR), error));

    // --- event building ---

    private static OrderedDictionary<string, object?> Event(string method, ErrorCode code, params (string Key, object? Value)[] fields)
    {
        // "method" and "code" come first and the extra fields follow in argument order. Keys are
        // case-sensitive, and a field repeating a key overwrites the earlier value. Null values
        // are kept, unlike in WithOptional.
        var e = new OrderedDictionary<string, object?>(StringComparer.Ordinal)
        {
            ["method"] = method,
            ["code"] = (int)code,
        };
        foreach (var (k, v) in fields)
            e[k] = v;
        return e;
    }

    private static OrderedDictionary<string, object?> WithError(OrderedDictionary<string, object?> e, QMError error)
    {
        // The error's own code goes under "errorCode", beside the SDK-level "code" that Event has
        // set. OnShareError thus sends method, code, errorCode and, when not empty, extra.
        e["errorCode"] = error.GetErrorCode();
        if (!string.IsNullOrEmpty(error.GetExtra()))
            e["extra"] = error.GetExtra();
        return e;
    }

    private static OrderedDictionary<string, object?> WithOptional(OrderedDictionary<string, object?> e, string key, string? value)
    {
        // Null and empty values leave the key out, so receivers must allow for its absence. The
        // dictionary passed in is changed and returned, which lets calls be nested.
        if (!string.IsNullOrEmpty(value))
            e[key] = value;
        return e;
    }

    private static OrderedDictionary<string, object?> WithFriends(OrderedDictionary<string, object?> e, List<QMFBFriend>? friends)
    {
        // A null or empty list adds no "friends_list" key at all, rather than an empty list.
        if (friends is not { Count: > 0 })
            return e;
        // "Id" is written even when it has no value; the other three fields only when not empty.
        // ToList converts the friends now, so the event does not hold a deferred query over the
        // caller's list.
        e["friends_list"] = friends.Select(f =>
        {
            var item = new OrderedDictionary<string, object?>(StringComparer.Ordinal) { ["Id"] = f.Id };
            WithOptional(item, "Name", f.Name);
            WithOptional(item, "Pic", f.Pic);
            WithOptional(item, "Gender", f.Gender);
            return item;
        }).ToList();
        return e;
    }

    private static void Send(OrderedDictionary<string, object?> e) => QMSdkAccount.Instance.FBShareHandleResult(e);

    internal static void ResetForTests()
    {
        // Takes the same lock as the getter. The next use of Ins builds a new object with no
        // pending share and no cached Java handles.
        lock (s_lock)
            s_ins = null;
    }
}
