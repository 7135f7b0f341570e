using System.Collections.Concurrent;
using Engine;
using quillmoor.Abstract;
using quillmoor.Android;

namespace quillmoor;

/// <summary>
/// The device utilities of the native SDK, and the bridge's shared plumbing: the main-thread queue that every
/// callback proxy feeds, the broadcast of SDK actions and the SDK log.
/// </summary>
public sealed class QMSdkUtils
{
    public enum QMLogType
    {
        QMError = 0,
        QMWarn = 1,
        QMDebug = 2,
    }

    public interface IUtilDelegate
    {
        void OnRequestIDFATrackingAuthorization(QMIDFAAuthorizationStatus status);
        void OnRequestPermissionResult(Dictionary<string, object?> result);
        void clipPhotoPathSuccess(string path);
        void clipPhotoPathFailed(QMError error);
        void compressedPictureResult(QMError? error, string path, string size);
        void showPictureCallback(QMError? error);
        void openGalleryCallback(QMError? error, string path);
        void OnQueryDeviceLevelSuccess(string message);
        void OnQueryDeviceLevelFail();
        void OnFetchCountryCodeResult(string countryCode);
    }

    private static readonly object s_lock = new();
    private static readonly ConcurrentQueue<Action?> s_mainThreadQueue = new();
    private static QMSdkUtils? s_instance;
    private static BaseSdkUtilsWrapper? s_wrapper;

    /// <summary>Listeners of the SDK's broadcast actions (JSON texts such as {"qmid_acion": "qmid_install"}).</summary>
    public static Action<string>? actions;

    private QMSdkUtils()
    {
    }

    public static QMSdkUtils Instance
    {
        get
        {
            if (s_instance is null)
            {
                lock (s_lock)
                    s_instance ??= new QMSdkUtils();
            }
            return s_instance;
        }
    }

    private static BaseSdkUtilsWrapper Wrapper
    {
        get
        {
            if (s_wrapper is null)
            {
                lock (s_lock)
                    s_wrapper ??= new AndroidSdkUtilsWrapper();
            }
            return s_wrapper;
        }
    }

    public IUtilDelegate? UtilDelegate { get; private set; }

    public static int MainThreadQueueCount => s_mainThreadQueue.Count;

    public void SetUtilDelegate(IUtilDelegate d)
    {
        UtilDelegate = d;
        Wrapper.SetDelegate(d);
    }

    /// <summary>Tracking authorisation is an iOS question; on Android nothing happens and no answer follows.</summary>
    public void RequestIDFATrackingAuthorization() => Wrapper.RequestIDFATrackingAuthorization();

    /// <summary>Asks the native side for the device's level; the answer comes as OnQueryDeviceLevelSuccess or Fail.</summary>
    public void QueryDeviceLevel() => Wrapper.QueryDeviceLevel();

    public static void SendBroadCastAction(string json) => actions?.Invoke(json);

    /// <summary>Queues an action for the main thread; safe from any thread.</summary>
    public static void MainThreadEnqueue(Action? action)
    {
        if (action is null)
        {
            Log(QMLogType.QMWarn, "qm", "synMainThread enqueue action is null");
            return;
        }
        s_mainThreadQueue.Enqueue(action);
    }

    /// <summary>
    /// Runs queued actions until none is left, so callbacks that arrive during the drain still run this frame, in
    /// arrival order. An action that throws is logged and the drain goes on.
    /// </summary>
    public static void ExcuitMainThreadCallback()
    {
        if (s_mainThreadQueue.IsEmpty)
            return;
        Log(QMLogType.QMDebug, "qm", "synMainThread queue length: " + s_mainThreadQueue.Count);
        while (s_mainThreadQueue.TryDequeue(out var action))
        {
            if (action is null)
            {
                Log(QMLogType.QMWarn, "qm", "synMainThread dequeue action is null");
                continue;
            }
            try
            {
                action();
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
    }

    /// <summary>Writes "[tag] message" to the engine log; quiet in the production environment unless debugging.</summary>
    public static void Log(QMLogType type, string tag, string msg)
    {
        var settings = QMSdkSettings.Instance;
        if (settings.environment && !settings.debug)
            return;
        var line = $"[{tag}] {msg}";
        if (type == QMLogType.QMDebug)
            EngineLog.Log(line);
        else
            EngineLog.LogWarning(line);
    }

    internal static void ResetForTests()
    {
        lock (s_lock)
        {
            s_instance = null;
            s_wrapper = null;
        }
        actions = null;
        s_mainThreadQueue.Clear();
    }
}
