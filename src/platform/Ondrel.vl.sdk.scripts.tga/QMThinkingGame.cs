/*
 * Sends analytics events and user properties to the native side and reads back the distinct id.
 * The first use of Instance has a side effect: it queues a graphics profile, which goes out
 * through UserSet when the main-thread queue is drained. The native wrapper is created separately,
 * on the first call that needs it, and both objects share one lock.
 */
using Engine;
using quillmoor.Abstract;
using quillmoor.Android;

namespace quillmoor;

/// <summary>ThinkingGame analytics: events, user properties and the distinct id.</summary>
public sealed class QMThinkingGame
{
    private static readonly object s_lock = new();
    private static QMThinkingGame? s_instance;
    private static BaseThinkingGameWrapper? s_wrapper;

    private QMThinkingGame()
    {
    }

    public static QMThinkingGame Instance
    {
        get
        {
            if (s_instance is null)
            {
                // Marks the one thread that really created the object, so racing callers do not
                // queue the profile twice. The flag is acted on after the lock is released. The
                // queued action reads s_instance again when it runs, so a reset before the drain
                // skips the send.
                var created = false;
                lock (s_lock)
                {
                    if (s_instance is null)
                    {
                        s_instance = new QMThinkingGame();
                        created = true;
                    }
                }
                // The device's graphics profile goes once, as set-once user properties, from the main thread.
                if (created)
                    QMSdkUtils.MainThreadEnqueue(() => s_instance?.UserSet(QMUserTraceType.USER_SETONCE, GraphicsProfile()));
            }
            return s_instance;
        }
    }

    private static BaseThinkingGameWrapper Wrapper
    {
        get
        {
            if (s_wrapper is null)
            {
                lock (s_lock)
                    s_wrapper ??= new AndroidThinkingGameWrapper();
            }
            return s_wrapper;
        }
    }

    public void TraceEvent(string eventName, string paramsJson)
    {
        // Only the event name is checked; paramsJson goes on as given, even when empty.
        if (string.IsNullOrEmpty(eventName))
        {
            QMSdkUtils.Log(QMSdkUtils.QMLogType.QMError, "qm", " `eventName` must not be empty.");
            return;
        }
        Wrapper.TraceEvent(eventName, paramsJson);
    }

    public void UserSet(QMUserTraceType type, string paramsJson)
    {
        // An empty text is logged and dropped here, so it never reaches the native side.
        if (string.IsNullOrEmpty(paramsJson))
        {
            QMSdkUtils.Log(QMSdkUtils.QMLogType.QMError, "qm", " `paramsJson` must not be empty.");
            return;
        }
        Wrapper.UserSet(type, paramsJson);
    }

    public string GetDistinctId() => Wrapper.GetDistinctId();

    /// <summary>
    /// Runs inside the queued action, so the DeviceInfo values are read at drain time. The device
    /// type is sent by name, not by number.
    /// </summary>
    private static string GraphicsProfile() => SdkJson.ToJson(new Dictionary<string, object?>
    {
        ["qm__graphics_api_version"] = DeviceInfo.GraphicsDeviceVersion,
        ["qm__graphics_device_type"] = DeviceInfo.GraphicsDeviceType.ToString(),
        ["qm__graphics_shader_level"] = DeviceInfo.GraphicsShaderLevel,
        ["qm__graphics_ASTC_4x4"] = false,
        ["qm__graphics_ASTC_HDR_4x4"] = false,
        ["qm__graphics_supports_ray_tracing"] = false,
    });

    /// <summary>
    /// Clearing the instance also means the next use of Instance queues the profile again.
    /// </summary>
    internal static void ResetForTests()
    {
        lock (s_lock)
        {
            s_instance = null;
            s_wrapper = null;
        }
    }
}
