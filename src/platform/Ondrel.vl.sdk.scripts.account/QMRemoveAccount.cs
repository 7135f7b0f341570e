/*
 * Lets the game ask for an account's removal status and receive the removal service's messages as
 * typed callbacks. Requests go through a lazily created Android wrapper, whose proxy brings
 * messages to DispatchCallback; that reads the common fields and picks the delegate method by
 * name. Singleton, wrapper and delegate are static, and creation and reset share one lock. Set the
 * delegate before making a request, or the answer finds no receiver.
 */
using System.Text.Json.Nodes;
using quillmoor.Abstract;
using quillmoor.Android;

namespace quillmoor;

/// <summary>The native SDK's account-removal service.</summary>
public sealed class QMRemoveAccount
{
    public interface IDelegate
    {
        /// <summary>
        /// The general status is cast to its enum while accountRemoveStatus stays the plain number
        /// from the message. A null error means that the message carried no readable one.
        /// </summary>
        void OnRequestAccountRemovalStatusCallback(string vyid, QMAccountRemoveGeneralStatus accountRemoveGeneralStatus, int accountRemoveStatus, QMError? error);
        void OnRevokeAccountRemovalCallback(string vyid, QMAccountRemoveGeneralStatus accountRemoveGeneralStatus, int accountRemoveStatus, QMError? error);
        void OnRequestValidSocialListCallback(List<QMAccountType> typeList, QMError? error);
        void OnVerifyUserIdentityCallback(QMBaseRemovalAccountInfo? info, QMError? error);
        void OnRemoveAccountCallback(string vyid, QMAccountRemoveGeneralStatus accountRemoveGeneralStatus, int accountRemoveStatus, QMError? error);
        void OnClickUserCenterDeleteAction();
        void OnUserAccountDeleteProcessUICallback(QMError? error, string vyid);
        void OnCloseUserCenterDeleteAccountUsingGameUI();
    }

    private static readonly object s_lock = new();
    private static QMRemoveAccount? s_instance;
    private static BaseRemoveAccountWrapper? s_wrapper;
    private static IDelegate? s_delegate;

    private QMRemoveAccount()
    {
    }

    public static QMRemoveAccount Instance
    {
        get
        {
            // Tested again by ??= under the lock, so threads that pass this test together still
            // share one instance.
            if (s_instance is null)
            {
                lock (s_lock)
                    s_instance ??= new QMRemoveAccount();
            }
            return s_instance;
        }
    }

    private static BaseRemoveAccountWrapper Wrapper
    {
        get
        {
            if (s_wrapper is null)
            {
                lock (s_lock)
                    s_wrapper ??= new AndroidRemoveAccountWrapper();
            }
            return s_wrapper;
        }
    }

    public static IDelegate? Delegate => s_delegate;

    public void SetRemoveAccountDelegate(IDelegate d)
    {
        // Stored before registration, because DispatchCallback reads this field and not the object
        // given to the wrapper.
        s_delegate = d;
        Wrapper.SetRemoveAccountDelegate(d);
    }

    public void RequestAccountRemovalStatus() => Wrapper.RequestAccountRemovalStatus();

    internal static void DispatchCallback(string name, JsonObject o)
    {
        var d = s_delegate;
        if (d is null)
            return;
        // No substitute is made for a missing error here, unlike in QMAccount: null is how the
        // receiver learns that none was reported.
        var error = QMError.FromNode(o["error"]);
        var vyid = SdkJson.GetString(o, "vyid");
        // The explicit default matters: a missing field gives QMAccountUnkown (-99), whereas 0
        // would read as QMAccountRemoving. These fields are read for every message, though some
        // cases below do not use them.
        var general = (QMAccountRemoveGeneralStatus)SdkJson.GetInt(o, "accountRemoveGeneralStatus", (int)QMAccountRemoveGeneralStatus.QMAccountUnkown);
        var status = SdkJson.GetInt(o, "accountRemoveStatus");
        switch (name)
        {
            case "OnRequestAccountRemovalStatusCallback":
                d.OnRequestAccountRemovalStatusCallback(vyid, general, status, error);
                break;
            case "OnRevokeAccountRemovalCallback":
                d.OnRevokeAccountRemovalCallback(vyid, general, status, error);
                break;
            case "OnRemoveAccountCallback":
                d.OnRemoveAccountCallback(vyid, general, status, error);
                break;
            case "OnRequestValidSocialListCallback":
                var types = new List<QMAccountType>();
                foreach (var item in SdkJson.GetArray(o, "typeList") ?? [])
                {
                    // An item may be a number or a text: 10 and "google" both give
                    // VYAccountTypeGoogle. Nulls, objects and arrays are not JsonValue and are
                    // skipped.
                    if (item is JsonValue v)
                        types.Add(v.TryGetValue<int>(out var i) ? (QMAccountType)i : QMAccountTypeText.Parse(v.ToString()));
                }
                d.OnRequestValidSocialListCallback(types, error);
                break;
            case "OnVerifyUserIdentityCallback":
                var info = SdkJson.GetObject(o, "removalAccountInfo");
                // A missing record is passed on as null, so the receiver has to test info before
                // using it.
                d.OnVerifyUserIdentityCallback(info is null ? null : QMBaseRemovalAccountInfo.FromJson(info), error);
                break;
            case "OnClickUserCenterDeleteAction":
                d.OnClickUserCenterDeleteAction();
                break;
            case "OnUserAccountDeleteProcessUICallback":
                d.OnUserAccountDeleteProcessUICallback(error, vyid);
                break;
            case "OnCloseUserCenterDeleteAccountUsingGameUI":
                d.OnCloseUserCenterDeleteAccountUsingGameUI();
                break;
        }
    }

    internal static void ResetForTests()
    {
        // Takes the creation lock, so the three fields are cleared together as far as the lazy
        // getters are concerned; the next access starts afresh.
        lock (s_lock)
        {
            s_instance = null;
            s_wrapper = null;
            s_delegate = null;
        }
    }
}
