/*
 * Fronts the native SDK core with a lazily built singleton that forwards calls to a platform
 * wrapper, also built on first use. A caller sets a delegate, which registers for native events
 * and may start crash reporting, and then calls Install, which refuses to run without one. Native
 * events reach DispatchCallback by name and become calls on the stored delegate. Instance, wrapper
 * and delegate are static and shared by all callers, and building the instance also creates the
 * scene object that carries the per-frame callback pump.
 */
using System.Reflection;
using Engine;
using quillmoor.Abstract;
using quillmoor.Android;

namespace quillmoor;

/// <summary>The native SDK's core: install, game language, game-server sessions and user info.</summary>
public sealed class QMSdk
{
    public interface IDelegate
    {
        void OnSdkInstallSuccess(string config);
        void OnSdkInstallError(QMError error);
    }

    public const string LanguagePreferenceKey = "qm-language";

    private static readonly object s_lock = new();
    private static QMSdk? s_instance;
    private static BaseSdkWrapper? s_wrapper;
    private static IDelegate? s_delegate;

    private QMSdk()
    {
        GameObject = new SceneObject("QMSDKGO");
        GameObject.MarkPersistent();
        RequestUtil = GameObject.AddComponent<QMRequestUtil>();
        // QMSdkMono's Update runs the queued main-thread callbacks, so dropping this component
        // would leave them waiting.
        Mono = GameObject.AddComponent<QMSdkMono>();
    }

    public static QMSdk Instance
    {
        get
        {
            if (s_instance is null)
            {
                // The outer test skips the lock once the instance exists; ??= tests again inside
                // it, so a thread that waited reuses the finished instance and does not create a
                // second scene object.
                lock (s_lock)
                    s_instance ??= new QMSdk();
            }
            return s_instance;
        }
    }

    /// <summary>
    /// Created on first use, independently of Instance, with the same test before and inside the
    /// lock.
    /// </summary>
    internal static BaseSdkWrapper Wrapper
    {
        get
        {
            if (s_wrapper is null)
            {
                lock (s_lock)
                    s_wrapper ??= new AndroidSdkWrapper();
            }
            return s_wrapper;
        }
    }

    public static IDelegate? Delegate => s_delegate;

    /// <summary>Whether crash reports can be sent (Crashlytics initialised).</summary>
    public static bool IsCrashlyticsUseful { get; private set; }

    public SceneObject GameObject { get; }

    public QMRequestUtil RequestUtil { get; }

    public QMSdkMono Mono { get; }

    public string gameId = string.Empty;

    public string gameKey = string.Empty;

    /// <summary>
    /// Install overwrites this from QMSdkSettings, so a value assigned earlier does not survive
    /// that call.
    /// </summary>
    public bool environment;

    public bool debug;

    public string offlineConfig = string.Empty;

    /// <summary>
    /// A null delegate is logged and leaves the earlier one in place. Either way the shared
    /// instance is returned, so Install can be chained.
    /// </summary>
    public QMSdk SetDelegate(IDelegate? d)
    {
        QMSdkUtils.Log(QMSdkUtils.QMLogType.QMDebug, "qm", "QMSdk.SetDelegate");
        if (d is null)
        {
            QMSdkUtils.Log(QMSdkUtils.QMLogType.QMError, "qm", "`sdkDelegate` must not be null.");
            return Instance;
        }
        // Stored before registration, because DispatchCallback reads this field and drops events
        // while it is null.
        s_delegate = d;
        QMSdkUtils.SendBroadCastAction("{\"qmid_acion\":\"qmid_install\"}");
        Wrapper.SetDelegate(d);
        var settings = QMSdkSettings.Instance;
        if (settings.useFirebase)
        {
            QMSdkUtils.Log(QMSdkUtils.QMLogType.QMDebug, "qm", " resolve all Firebase dependencies:  Initialize Firebase");
            // With Firebase on, chinaMode takes the Bugly path and leaves IsCrashlyticsUseful as
            // it was. Otherwise Crashlytics starts unless an earlier call succeeded; a failed
            // start leaves the flag false, so the next SetDelegate tries again.
            if (settings.chinaMode)
            {
                if (!string.IsNullOrEmpty(settings.buglyId))
                    InitBugly(settings.buglyId);
            }
            else if (!IsCrashlyticsUseful)
            {
                IsCrashlyticsUseful = InitFirebaseCrashlytics();
            }
        }
        else
        {
            IsCrashlyticsUseful = false;
            QMSdkUtils.Log(QMSdkUtils.QMLogType.QMDebug, "qm", $"Start android isCrashlyticsUseful:  {IsCrashlyticsUseful}");
        }
        return Instance;
    }

    /// <summary>
    /// Returns no outcome: the delegate hears of it through OnSdkInstallSuccess or
    /// OnSdkInstallError, which is why a missing delegate stops the call.
    /// </summary>
    public void Install()
    {
        if (s_delegate is null)
        {
            QMSdkUtils.Log(QMSdkUtils.QMLogType.QMError, "qm", " Delegate not set, please call QMSdk.SetDelegate() first.");
            return;
        }
        environment = QMSdkSettings.Instance.environment;
        QMSdkUtils.Log(QMSdkUtils.QMLogType.QMDebug, "qm", $"Environment: {environment}");
        Wrapper.Install();
    }

    public bool IsSdkInstalled() => Wrapper.IsSdkInstalled();

    public void setGameLanguage(QMLanguage language)
    {
        // The language goes out in two forms: SimplifiedChinese is saved as the text zh-CN, while
        // the Android wrapper passes on the number 13.
        Preferences.SetString(LanguagePreferenceKey, GetLanguageCode(language));
        QMSdkUtils.SendBroadCastAction("{\"qmid_acion\":\"qmsdk_language_modify\"}");
        Wrapper.SetGameLanguage(language);
    }

    public void startGameServer() => Wrapper.StartGameServer();

    public void endGameServer() => Wrapper.EndGameServer();

    public void LogUserInfoUpdate(string serverId, string userId, string userName, string userLevel, string userVipLevel, bool isPaidUser) =>
        Wrapper.LogUserInfoUpdate(serverId, userId, userName, userLevel, userVipLevel, isPaidUser);

    /// <summary>An analytics event reported by the SDK core itself (ad revenue).</summary>
    public void TrackEvent(string eventName, string paramsJson) => Wrapper.TrackEvent(eventName, paramsJson);

    public static void MainThreadEnqueue(Action? action) => QMSdkUtils.MainThreadEnqueue(action);

    /// <summary>The code the SDK stores for a language; "en" for a value outside the list.</summary>
    public static string GetLanguageCode(QMLanguage language) => language switch
    {
        QMLanguage.Arabic => "ar",
        QMLanguage.Dutch => "nl",
        QMLanguage.English => "en",
        QMLanguage.French => "fr",
        QMLanguage.German => "de",
        QMLanguage.Indonesian => "id",
        QMLanguage.Italian => "it",
        QMLanguage.Japanese => "ja",
        QMLanguage.Korean => "ko",
        QMLanguage.Norwegian => "nn",
        QMLanguage.Polish => "pl",
        QMLanguage.Portuguese => "pt",
        QMLanguage.Russian => "ru",
        QMLanguage.SimplifiedChinese => "zh-CN",
        QMLanguage.Spanish => "es",
        QMLanguage.Swedish => "sv",
        QMLanguage.Thai => "th",
        QMLanguage.TraditionalChinese => "zh-TW",
        QMLanguage.Turkish => "tr",
        _ => "en",
    };

    private static void InitBugly(string buglyId) =>
        QMSdkUtils.Log(QMSdkUtils.QMLogType.QMDebug, "qm", "InitBugly: " + buglyId);

    // The Firebase facade is an optional assembly, so it is found by name rather than referenced.
    private static bool InitFirebaseCrashlytics()
    {
        try
        {
            // With throwOnError false a type that is not found gives null, and the
            // null-conditional calls carry that to the check below, so a build without the facade
            // ends in a warning and false.
            var type = Type.GetType("quillmoor.QMFirebaseInstance, Ondrel.vl.sdk.scripts.firebase", throwOnError: false);
            var instance = type?.GetProperty("Instance", BindingFlags.Public | BindingFlags.Static)?.GetValue(null);
            var init = type?.GetMethod("InitFireBaseCrashlytics", BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
            if (instance is null || init is null)
            {
                QMSdkUtils.Log(QMSdkUtils.QMLogType.QMWarn, "qm", "Firebase is enabled but its facade is not part of this build.");
                return false;
            }
            init.Invoke(instance, null);
            return true;
        }
        catch (Exception e) when (e is TargetInvocationException or FileNotFoundException or FileLoadException)
        {
            // Reflection wraps an exception from the invoked method in TargetInvocationException,
            // so the inner message names the real cause; an exception without an inner one
            // supplies its own.
            QMSdkUtils.Log(QMSdkUtils.QMLogType.QMWarn, "qm", "Firebase Crashlytics could not start: " + (e.InnerException ?? e).Message);
            return false;
        }
    }

    /// <summary>
    /// Turns a native event into a delegate call. The local copy makes the null test and the call
    /// use the same object even if the field changes in between; names not listed are ignored.
    /// </summary>
    internal static void DispatchCallback(string name, System.Text.Json.Nodes.JsonObject o)
    {
        var d = s_delegate;
        if (d is null)
            return;
        switch (name)
        {
            case "OnSdkInstallSuccess":
                d.OnSdkInstallSuccess(SdkJson.GetString(o, "config"));
                break;
            case "OnSdkInstallError":
                // The delegate gets an error object even when FromNode yields null: code -1 with
                // an empty message.
                d.OnSdkInstallError(QMError.FromNode(o["error"]) ?? new QMError(-1, string.Empty));
                break;
        }
    }

    /// <summary>
    /// Clears the statics under the creation lock, so the next access builds a new instance and
    /// wrapper.
    /// </summary>
    internal static void ResetForTests()
    {
        lock (s_lock)
        {
            s_instance = null;
            s_wrapper = null;
            s_delegate = null;
            IsCrashlyticsUseful = false;
        }
    }
}
