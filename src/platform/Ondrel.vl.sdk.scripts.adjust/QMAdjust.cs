/*
 * Sends tracking events and reads two attribution values through a singleton. Calls go to a lazily
 * created Android wrapper and results are returned directly, with no delegate to register first.
 */
using quillmoor.Abstract;
using quillmoor.Android;

namespace quillmoor;

/// <summary>The attribution service: tracked events, the advertising id and the install campaign.</summary>
public sealed class QMAdjust
{
    /// <summary>Callbacks the service offers; the game does not take them.</summary>
    public interface IDelegate
    {
        void OnBuildShortLinkCallback(string shortLink, QMError? error);
        void OnRequestPayloadCallback(string payload, QMError? error);
        void OnShareToMessengerCallback(QMError? error);
    }

    private static readonly object s_lock = new();
    private static QMAdjust? s_instance;
    private static BaseAdjustWrapper? s_wrapper;

    private QMAdjust()
    {
    }

    public static QMAdjust Instance
    {
        get
        {
            if (s_instance is null)
            {
                lock (s_lock)
                    s_instance ??= new QMAdjust();
            }
            return s_instance;
        }
    }

    private static BaseAdjustWrapper Wrapper
    {
        get
        {
            // The second test under the lock keeps threads that arrive together from making two
            // wrappers.
            if (s_wrapper is null)
            {
                lock (s_lock)
                    s_wrapper ??= new AndroidAdjustWrapper();
            }
            return s_wrapper;
        }
    }

    public void trackEvent(string eventToken)
    {
        // A null or empty token is logged as an error and stops here, so it does not reach the
        // native side.
        if (string.IsNullOrEmpty(eventToken))
        {
            QMSdkUtils.Log(QMSdkUtils.QMLogType.QMError, "qm", "trackEvent `eventToken` must not be empty.");
            return;
        }
        QMSdkUtils.Log(QMSdkUtils.QMLogType.QMDebug, "qm", $"trackEvent: {eventToken}");
        Wrapper.TrackEvent(eventToken);
    }

    /// <summary>
    /// Asked from the wrapper on each call and not cached here; the Android wrapper answers with an
    /// empty string when Java has none.
    /// </summary>
    public string getADID() => Wrapper.GetAdid();

    public string getCampaign() => Wrapper.GetCampaign();

    internal static void ResetForTests()
    {
        // Shares the lock with the lazy getters, so no instance is created halfway through the
        // reset.
        lock (s_lock)
        {
            s_instance = null;
            s_wrapper = null;
        }
    }
}
