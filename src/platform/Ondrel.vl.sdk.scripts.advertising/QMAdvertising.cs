/*
 * Passes the game's ad requests to a lazily created Android wrapper and handles the module's
 * messages in OnAdvertisingCommon. There a revenue notice passes through the delegate and on to
 * QMSdk's event tracking, while other messages go to the delegate as text. Singleton, wrapper and
 * delegate are static, and creation and reset share one lock. SetDelegate is also what registers
 * the callback with the native side, so call it before requests whose messages matter.
 */
using quillmoor.Abstract;
using quillmoor.Android;

namespace quillmoor;

/// <summary>The native SDK's advertising module: reward, interstitial and app-open ads on several networks.</summary>
public sealed class QMAdvertising
{
    /// <summary>
    /// The Android wrapper sends these values as numbers, so renumbering a member changes which
    /// network is asked for.
    /// </summary>
    public enum QMAdvertisingType
    {
        QMHuawei = 0,
        QMAdmob = 2,
        QMTopon = 3,
        QMMax = 4,
    }

    public enum QMAdvertisingDuty
    {
        RewardAd = 0,
        InterstitialAd = 1,
        OpenAd = 2,
    }

    public interface IQMAdvertisingCallback
    {
        void OnAdvertisingCommon(string result);

        /// <summary>Returns the record to report, possibly amended with custom data.</summary>
        AdIncommeData OnAdIncomeNotice(AdIncommeData data, string adunitId, QMAdvertisingDuty type);
    }

    public const string AdRevenueEvent = "qm__ad_revdata";

    private static readonly object s_lock = new();
    private static QMAdvertising? s_instance;
    private static BaseAdvertisingWrapper? s_wrapper;
    private static IQMAdvertisingCallback? s_delegate;

    private QMAdvertising()
    {
    }

    public static QMAdvertising Instance
    {
        get
        {
            if (s_instance is null)
            {
                lock (s_lock)
                    s_instance ??= new QMAdvertising();
            }
            return s_instance;
        }
    }

    private static BaseAdvertisingWrapper Wrapper
    {
        get
        {
            // Tested again under the lock, so threads that arrive together share one wrapper.
            if (s_wrapper is null)
            {
                lock (s_lock)
                    s_wrapper ??= new AndroidAdvertisingWrapper();
            }
            return s_wrapper;
        }
    }

    public static IQMAdvertisingCallback? Delegate => s_delegate;

    /// <summary>Only the first receiver is taken; the native module keeps talking to it.</summary>
    public void SetDelegate(IQMAdvertisingCallback? d)
    {
        if (d is null)
        {
            QMSdkUtils.Log(QMSdkUtils.QMLogType.QMError, "qm", " `sdkDelegate` must not be null.");
            return;
        }
        // A second call is refused even with the same object; only ResetForTests makes room for
        // another receiver.
        if (s_delegate is not null)
        {
            QMSdkUtils.Log(QMSdkUtils.QMLogType.QMError, "qm", " Delegate has already been set.");
            return;
        }
        // Stored before registration, because messages are delivered through this field.
        s_delegate = d;
        Wrapper.SetDelegate(d);
    }

    public void LoadRewardAd(QMAdvertisingType type, string adunitId) => Wrapper.LoadRewardAd(type, adunitId);

    public void LoadAd(QMAdvertisingType type, QMAdvertisingDuty duty, string adunitId) => Wrapper.LoadAd(type, duty, adunitId);

    public void ShowAd(QMAdvertisingType type, QMAdvertisingDuty duty, string adunitId) => Wrapper.ShowAd(type, duty, adunitId);

    public bool HasAdLoaded(QMAdvertisingType type, QMAdvertisingDuty duty, string adunitId) => Wrapper.HasAdLoaded(type, duty, adunitId);

    public bool IsModuleInstalled(QMAdvertisingType type) => Wrapper.IsModuleInstalled(type);

    /// <summary>Installs the advertising module again.</summary>
    public void Install() => Wrapper.Install();

    /// <summary>One message of the advertising module, on the main thread: revenue notices are completed by the
    /// receiver and reported to the SDK core; everything else goes to the receiver unchanged.</summary>
    public void OnAdvertisingCommon(string message)
    {
        QMSdkUtils.Log(QMSdkUtils.QMLogType.QMDebug, "qm", $" Advertising message: {SecretMask.Json(message)}.");
        // A message that yields no object is not dropped: it skips the revenue branch and reaches
        // the receiver as the text it came in.
        var o = SdkJson.ParseObject(message);
        if (o is not null && SdkJson.GetString(o, "callback_function_name") == "OnAdIncomeNotice")
        {
            // A missing record is accepted, as AdIncommeData turns null into an empty notice.
            var data = new AdIncommeData(SdkJson.GetObject(o, "ad_incomme_data"));
            // With no receiver, or when it returns null, the original notice is used, so revenue
            // is reported even without a delegate.
            var result = s_delegate?.OnAdIncomeNotice(data, SdkJson.GetString(o, "adunitId"), QMAdvertisingDuty.RewardAd) ?? data;
            QMSdkUtils.Log(QMSdkUtils.QMLogType.QMDebug, "qm", "OnAdIncomeNotice incomedata IsCorrect = " + result.IsCorrect);
            // KeyCount covers notice and custom data together, while IsCorrect looks at the notice
            // alone. An empty notice with custom data {"a":1} has IsCorrect false but KeyCount 1
            // and is sent; with both empty nothing is tracked.
            if (result.KeyCount > 0)
                QMSdk.Instance.TrackEvent(AdRevenueEvent, result.ToJsonString());
            return;
        }
        s_delegate?.OnAdvertisingCommon(message);
    }

    internal static void ResetForTests()
    {
        // Clearing the delegate under the creation lock also lets SetDelegate accept a receiver
        // again.
        lock (s_lock)
        {
            s_instance = null;
            s_wrapper = null;
            s_delegate = null;
        }
    }
}
