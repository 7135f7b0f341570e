/*
 * Connects the game to the native Facebook module through a shared singleton and a lazily created
 * platform wrapper. SetDelegate stores the listener and registers for native events; ShareLink
 * sends a link out. Events come in through DispatchCallback, which picks the delegate method by
 * event name and reads its arguments from the JSON object. Without a delegate, events are dropped,
 * so it should be set before anything whose answer matters.
 */
using System.Text.Json.Nodes;
using quillmoor.Abstract;
using quillmoor.Android;

namespace quillmoor;

/// <summary>The native SDK's Facebook module: link shares, permissions, profile and friends.</summary>
public sealed class QMFacebook
{
    /// <summary>
    /// DispatchCallback reaches these methods by event name. The match is case-sensitive, and the
    /// two payload events start with a lower-case letter on both sides.
    /// </summary>
    public interface IDelegate
    {
        void OnFacebookAskPermissionSuccess(string resultJson);
        void OnFacebookAskPermissionFail(string permission, QMError error);
        void OnGetUserDataSuccess(QMSocialUser user);
        void OnGetUserDataError(QMError error);
        /// <summary>
        /// A null list means that no array was found in the event, while an empty list means that
        /// the array held no JSON objects.
        /// </summary>
        void OnGetGameFriendsSuccess(List<QMFBFriend>? friends);
        void OnGetGameFriendsError(QMError error);
        void OnGetFacebookGetGameFriendsVyid(string friends);
        void OnGetFacebookGetGameFriendsVyidError(QMError error);
        void OnGetGameInvitableFriendsSuccess(List<QMFBFriend>? friends);
        void OnGetGameInvitableFriendsError(QMError error);
        void OnSendGameRequestSuccess(string result);
        void OnSendGameRequestError(QMError error);
        void OnShareSuccess(string result);
        void OnShareError(QMError error);
        void OnOpenGraphStoryShareSuccess(string result);
        void OnOpenGraphStoryShareError(QMError error);
        void onGetPayloadSuccess(string result);
        void onGetPayloadFailed(QMError error);
    }

    /// <summary>
    /// Held while the instance or wrapper is created and while the statics are reset.
    /// </summary>
    private static readonly object s_lock = new();
    private static QMFacebook? s_instance;
    private static BaseFacebookWrapper? s_wrapper;
    private static IDelegate? s_delegate;

    private QMFacebook()
    {
    }

    public static QMFacebook Instance
    {
        get
        {
            if (s_instance is null)
            {
                // The second test, made by ??= inside the lock, keeps threads that arrive together
                // from building two instances.
                lock (s_lock)
                    s_instance ??= new QMFacebook();
            }
            return s_instance;
        }
    }

    /// <summary>
    /// Created on first use, so the Java class is not set up until a delegate is registered or a
    /// link is shared.
    /// </summary>
    private static BaseFacebookWrapper Wrapper
    {
        get
        {
            if (s_wrapper is null)
            {
                lock (s_lock)
                    s_wrapper ??= new AndroidFacebookWrapper();
            }
            return s_wrapper;
        }
    }

    public static IDelegate? Delegate => s_delegate;

    /// <summary>
    /// Null is logged and the previous delegate stays registered; the shared instance is returned
    /// in both cases for chaining.
    /// </summary>
    public QMFacebook SetDelegate(IDelegate? d)
    {
        if (d is null)
        {
            QMSdkUtils.Log(QMSdkUtils.QMLogType.QMError, "qm", " `sdkDelegate` must not be null.");
            return Instance;
        }
        // Must precede the registration: an event arriving during it would find no delegate and be
        // lost.
        s_delegate = d;
        Wrapper.SetDelegate(d);
        return Instance;
    }

    /// <summary>
    /// A null or empty url is logged and goes no further. Nothing is returned; share outcomes are
    /// reported through OnShareSuccess and OnShareError.
    /// </summary>
    public void ShareLink(string url)
    {
        if (string.IsNullOrEmpty(url))
        {
            QMSdkUtils.Log(QMSdkUtils.QMLogType.QMError, "qm", "ShareLink `url` must not be empty.");
            return;
        }
        Wrapper.ShareLink(url);
    }

    /// <summary>
    /// Works on a local copy of the delegate, so a change of the field during the call cannot turn
    /// it null after the test. Unknown event names fall through the switch without effect.
    /// </summary>
    internal static void DispatchCallback(string name, JsonObject o)
    {
        var d = s_delegate;
        if (d is null)
            return;
        // Prepared once for all the failure cases, and therefore also computed for success events,
        // which ignore it. If FromNode yields null, the delegate receives code -1 with an empty
        // message.
        var error = QMError.FromNode(o["error"]) ?? new QMError(-1, string.Empty);
        switch (name)
        {
            case "OnFacebookAskPermissionSuccess":
                d.OnFacebookAskPermissionSuccess(SdkJson.GetString(o, "message"));
                break;
            case "OnFacebookAskPermissionFail":
                d.OnFacebookAskPermissionFail(SdkJson.GetString(o, "permission"), error);
                break;
            case "OnGetUserDataSuccess":
                // The profile is taken from "user", then from "message"; with neither, an empty
                // object still gives FromJson something to read.
                d.OnGetUserDataSuccess(QMSocialUser.FromJson(SdkJson.GetObject(o, "user") ?? SdkJson.GetObject(o, "message") ?? new JsonObject()));
                break;
            case "OnGetUserDataError":
                d.OnGetUserDataError(error);
                break;
            case "OnGetGameFriendsSuccess":
                d.OnGetGameFriendsSuccess(Friends(o));
                break;
            case "OnGetGameFriendsError":
                d.OnGetGameFriendsError(error);
                break;
            case "OnGetFacebookGetGameFriendsVyid":
                d.OnGetFacebookGetGameFriendsVyid(SdkJson.GetString(o, "message"));
                break;
            case "OnGetFacebookGetGameFriendsVyidError":
                d.OnGetFacebookGetGameFriendsVyidError(error);
                break;
            case "OnGetGameInvitableFriendsSuccess":
                d.OnGetGameInvitableFriendsSuccess(Friends(o));
                break;
            case "OnGetGameInvitableFriendsError":
                d.OnGetGameInvitableFriendsError(error);
                break;
            case "OnSendGameRequestSuccess":
                d.OnSendGameRequestSuccess(SdkJson.GetString(o, "message"));
                break;
            case "OnSendGameRequestError":
                d.OnSendGameRequestError(error);
                break;
            case "OnShareSuccess":
                // Both share events carry their result under "post_id", whereas the permission and
                // game-request results are read from "message".
                d.OnShareSuccess(SdkJson.GetString(o, "post_id"));
                break;
            case "OnShareError":
                d.OnShareError(error);
                break;
            case "OnOpenGraphStoryShareSuccess":
                d.OnOpenGraphStoryShareSuccess(SdkJson.GetString(o, "post_id"));
                break;
            case "OnOpenGraphStoryShareError":
                d.OnOpenGraphStoryShareError(error);
                break;
            case "onGetPayloadSuccess":
                d.onGetPayloadSuccess(SdkJson.GetString(o, "payload"));
                break;
            case "onGetPayloadFailed":
                d.onGetPayloadFailed(error);
                break;
        }
    }

    private static List<QMFBFriend>? Friends(JsonObject o)
    {
        // Prefers "friends" and falls back to "message"; if both yield null, so does the method.
        // Elements that are not JSON objects are skipped: [{"id":"7"}, 3] gives a list of one
        // friend.
        var array = SdkJson.GetArray(o, "friends") ?? SdkJson.GetArray(o, "message");
        return array?.OfType<JsonObject>().Select(QMFBFriend.FromJson).ToList();
    }

    /// <summary>
    /// Also forgets the delegate, so events are ignored until SetDelegate is called again.
    /// </summary>
    internal static void ResetForTests()
    {
        lock (s_lock)
        {
            s_instance = null;
            s_wrapper = null;
            s_delegate = null;
        }
    }
}
