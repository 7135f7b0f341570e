/*
 * Opens a web survey through a Java object and brings its result text back to C#. The first use of
 * Ins binds the Java object and registers a SurveyCallbackProxy on it. A start call stores its
 * receiver in ret_callback and then calls Java; the proxy later hands the text to onCallBack,
 * which invokes that receiver. There is a single receiver slot, so a second start replaces the
 * receiver of the first.
 */
using Engine;
using NativeSdk;

namespace com.qmapps.survey;

/// <summary>The Android survey view: opens a web survey and hands its result text to the last receiver.</summary>
public sealed class SurveyUtil
{
    private static readonly object s_lock = new();
    private static SurveyUtil? s_ins;

    /// <summary>Receives the next survey result.</summary>
    public static Action<string>? ret_callback;

    private readonly JavaObject? _survey;

    private SurveyUtil()
    {
        try
        {
            _survey = new JavaClass(AndroidClasses.SurveyUtil).CallStatic<JavaObject>("getIns");
            _survey?.Call("setOnSurveyCallBack", new SurveyCallbackProxy());
        }
        catch (Exception e) when (e is InvalidCastException or MissingMethodException or InvalidOperationException)
        {
            EngineLog.LogError("SurveyUtil could not be bound: " + e.Message);
            // Stays null for the life of this instance, because the binding is tried only in the
            // constructor; later starts log an error and return.
            _survey = null;
        }
    }

    public static SurveyUtil Ins
    {
        get
        {
            if (s_ins is null)
            {
                lock (s_lock)
                    s_ins ??= new SurveyUtil();
            }
            return s_ins;
        }
    }

    public void startSurveyAddView(string surveyhash, Action<string>? action, string? json_customVariables) =>
        Start("startSurveyAddView", surveyhash, action, json_customVariables);

    public void startSurveySelfWebViewActivity(string surveyhash, Action<string>? action, string? json_customVariables) =>
        Start("startSurveySelfWebViewActivity", surveyhash, action, json_customVariables);

    public void onCallBack(string json_str) => ret_callback?.Invoke(json_str);

    private void Start(string method, string surveyhash, Action<string>? action, string? json)
    {
        // Stored before the Java call, so a result that arrives during that call already finds its
        // receiver.
        ret_callback = action;
        if (_survey is null)
        {
            EngineLog.LogError("ajoSurveyUtil == null");
            return;
        }
        _survey.Call(method, surveyhash, json ?? string.Empty);
    }

    internal static void ResetForTests()
    {
        lock (s_lock)
            s_ins = null;
        ret_callback = null;
    }
}
