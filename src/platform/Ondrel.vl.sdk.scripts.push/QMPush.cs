/*
 * Receives push events from the native SDK and passes them to one shared delegate. SetDelegate
 * stores the listener and registers the callback proxy through a lazily created wrapper;
 * DispatchCallback then selects the delegate method by event name and unpacks its arguments from
 * JSON. Events that arrive before a delegate is set are dropped, not queued.
 */
using System.Text.Json.Nodes;
using quillmoor.Abstract;
using quillmoor.Android;

namespace quillmoor;

/// <summary>The native SDK's push service.</summary>
public sealed class QMPush
{
    public interface IDelegate
    {
        void OnReceiveNotificationMessage(string channel, int isAppInForeground, string message);
        void OnPushNotificationClickBack(string message);
        void OnNotificationAuthorizationStatus(QMNotificationAuthorizationStatus status);
        void OnGetNotificationAuthorizationStatus(QMNotificationAuthorizationStatus status);
        void OnSdkPushRegisterReadyMessage(bool isRegister, string pushToken);
    }

    private static readonly object s_lock = new();
    private static QMPush? s_instance;
    private static BasePushWrapper? s_wrapper;
    private static IDelegate? s_delegate;

    private QMPush()
    {
    }

    public static QMPush Instance
    {
        get
        {
            if (s_instance is null)
            {
                // A thread that waited for the lock finds the instance already set, and ??= leaves
                // it alone.
                lock (s_lock)
                    s_instance ??= new QMPush();
            }
            return s_instance;
        }
    }

    private static BasePushWrapper Wrapper
    {
        get
        {
            if (s_wrapper is null)
            {
                lock (s_lock)
                    s_wrapper ??= new AndroidPushWrapper();
            }
            return s_wrapper;
        }
    }

    public static IDelegate? Delegate => s_delegate;

    public QMPush SetDelegate(IDelegate d)
    {
        // Comes before the registration so that an event raised during it already finds its
        // receiver.
        s_delegate = d;
        Wrapper.SetDelegate(d);
        return Instance;
    }

    /// <summary>Asking for notification permission in the app is an iOS matter; on Android no answer follows.</summary>
    public void RequestInAppNotificationAuthorization() => Wrapper.RequestInAppNotificationAuthorization();

    /// <summary>
    /// Reads the delegate once, so the null test holds for the call that follows. Names without a
    /// case are ignored.
    /// </summary>
    internal static void DispatchCallback(string name, JsonObject o)
    {
        var d = s_delegate;
        if (d is null)
            return;
        switch (name)
        {
            // The native name contains "Sdk" but the delegate method does not, so the two cannot
            // be matched by name alone. The foreground argument comes from "appState" as a plain
            // integer.
            case "OnSdkReceiveNotificationMessage":
                d.OnReceiveNotificationMessage(SdkJson.GetString(o, "channel"), SdkJson.GetInt(o, "appState"), SdkJson.GetString(o, "pushMessage"));
                break;
            case "OnPushNotificationClickBack":
                d.OnPushNotificationClickBack(SdkJson.GetString(o, "message"));
                break;
            case "OnNotificationAuthorizationStatus":
                // The cast does no range check: 3 becomes Authorized, while 7 would reach the
                // delegate as a value with no name.
                d.OnNotificationAuthorizationStatus((QMNotificationAuthorizationStatus)SdkJson.GetInt(o, "status"));
                break;
            case "OnGetNotificationAuthorizationStatus":
                d.OnGetNotificationAuthorizationStatus((QMNotificationAuthorizationStatus)SdkJson.GetInt(o, "status"));
                break;
            case "OnSdkPushRegisterReadyMessage":
                d.OnSdkPushRegisterReadyMessage(SdkJson.GetBool(o, "isRegister"), SdkJson.GetString(o, "pushToken"));
                break;
        }
    }

    /// <summary>
    /// Resets under the creation lock; the next use starts with a new wrapper and no delegate.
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
