/*
 * Offers analytics through a shared singleton that forwards events and user properties to a lazily
 * created platform wrapper. QMFirebaseInstance uses the same wrapper to start Crashlytics, so both
 * go through one Java class object.
 */
using quillmoor.Abstract;
using quillmoor.Android;

namespace quillmoor;

/// <summary>Firebase analytics: events and user properties.</summary>
public sealed class QMGoogleAnalytics
{
    private static readonly object s_lock = new();
    private static QMGoogleAnalytics? s_instance;
    private static BaseGoogleAnalyticsWrapper? s_wrapper;

    private QMGoogleAnalytics()
    {
    }

    public static QMGoogleAnalytics Instance
    {
        get
        {
            if (s_instance is null)
            {
                // Testing again inside the lock lets a waiting thread take the instance just
                // built.
                lock (s_lock)
                    s_instance ??= new QMGoogleAnalytics();
            }
            return s_instance;
        }
    }

    /// <summary>
    /// Internal, not private, because QMFirebaseInstance calls InitCrashlytics on it without going
    /// through Instance.
    /// </summary>
    internal static BaseGoogleAnalyticsWrapper Wrapper
    {
        get
        {
            if (s_wrapper is null)
            {
                lock (s_lock)
                    s_wrapper ??= new AndroidGoogleAnalyticsWrapper();
            }
            return s_wrapper;
        }
    }

    public void trackEvent(string eventName, string paramsJson)
    {
        // An event without a name is logged and dropped; paramsJson is forwarded as given, with no
        // check that it is valid JSON.
        if (string.IsNullOrEmpty(eventName))
        {
            QMSdkUtils.Log(QMSdkUtils.QMLogType.QMError, "qm", "trackEvent `eventName` must not be empty.");
            return;
        }
        Wrapper.TrackEvent(eventName, paramsJson);
    }

    public void setUserProperties(string userPropertiesJson) => Wrapper.SetUserProperties(userPropertiesJson);

    internal static void ResetForTests()
    {
        lock (s_lock)
        {
            s_instance = null;
            s_wrapper = null;
        }
    }
}
