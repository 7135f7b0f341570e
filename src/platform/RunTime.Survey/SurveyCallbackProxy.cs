using Engine;
using NativeSdk;
using quillmoor;

namespace com.qmapps.survey;

/// <summary>The survey view's callback; the text goes on unchanged, the manager moves it to the main thread.</summary>
internal sealed class SurveyCallbackProxy : JavaProxy
{
    public SurveyCallbackProxy() : base(AndroidClasses.SurveyCallback)
    {
    }

    public void onCallBack(string json_str)
    {
        EngineLog.Log("OnSurveyCallBack json_str==" + SecretMask.Json(json_str));
        SurveyUtil.Ins.onCallBack(json_str);
    }
}
