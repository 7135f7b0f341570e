/*
 * Shows native web surveys and reports their outcome to one delegate held in static state. Calls
 * go out through a wrapper created on first use; answers are queued by the callback proxy and
 * reach DispatchCallback when the main-thread queue is drained. SetDelegate must run before
 * answers are expected, since it also registers the proxy with Java.
 */
using System.Text.Json.Nodes;
using quillmoor.Abstract;
using quillmoor.Android;

namespace quillmoor;

/// <summary>The native SDK's web surveys.</summary>
public sealed class QMSurvey
{
    public interface IDelegate
    {
        void OnSurveySubmitSuccess(string msg);
        void OnSurveySubmitFail(QMError error);
    }

    private static readonly object s_lock = new();
    private static QMSurvey? s_instance;
    private static BaseSurveyWrapper? s_wrapper;
    private static IDelegate? s_delegate;

    private QMSurvey()
    {
    }

    public static QMSurvey Instance
    {
        get
        {
            // The unlocked test avoids the lock once the object exists; `??=` tests again inside
            // it, so racing threads create one object.
            if (s_instance is null)
            {
                lock (s_lock)
                    s_instance ??= new QMSurvey();
            }
            return s_instance;
        }
    }

    private static BaseSurveyWrapper Wrapper
    {
        get
        {
            if (s_wrapper is null)
            {
                lock (s_lock)
                    s_wrapper ??= new AndroidSurveyWrapper();
            }
            return s_wrapper;
        }
    }

    public static IDelegate? Delegate => s_delegate;

    public void SetDelegate(IDelegate? d)
    {
        // A null is logged and refused, so the previous delegate stays in place and cannot be
        // cleared this way.
        if (d is null)
        {
            QMSdkUtils.Log(QMSdkUtils.QMLogType.QMError, "qm", "`sdkDelegate` must not be null.");
            return;
        }
        // Stored before the native registration, so a callback that follows at once already finds
        // its delegate.
        s_delegate = d;
        Wrapper.SetDelegate(d);
    }

    public void showSurvey(string collectorHash, string paramsJson) => Wrapper.ShowSurvey(collectorHash, paramsJson);

    internal static void DispatchCallback(string name, JsonObject o)
    {
        // One local copy serves both the null test and the call, even if the field changes in
        // between.
        var d = s_delegate;
        if (d is null)
            return;
        switch (name)
        {
            case "OnSurveySubmitSuccess":
                d.OnSurveySubmitSuccess(SdkJson.GetString(o, "message"));
                break;
            case "OnSurveySubmitFail":
                // The delegate's error parameter is not nullable, so an answer without "error" is
                // reported as code -1 with an empty extra.
                d.OnSurveySubmitFail(QMError.FromNode(o["error"]) ?? new QMError(-1, string.Empty));
                break;
        }
    }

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
