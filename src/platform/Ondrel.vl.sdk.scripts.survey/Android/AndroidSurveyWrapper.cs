/*
 * Forwards survey calls to static methods of one Java class, whose answers return through a
 * QMSdkCallbackProxy to QMSurvey.DispatchCallback.
 */
using NativeSdk;
using quillmoor.Abstract;

namespace quillmoor.Android;

public sealed class AndroidSurveyWrapper : BaseSurveyWrapper
{
    private readonly JavaClass _class = new(AndroidClasses.SurveyWrapper);

    /// <summary>
    /// The argument itself is not handed to Java; DispatchCallback reads the delegate that QMSurvey
    /// stored.
    /// </summary>
    public override void SetDelegate(QMSurvey.IDelegate d) =>
        _class.CallStatic("setDelegate", new QMSdkCallbackProxy("QMSurveyAndroid", QMSurvey.DispatchCallback));

    public override void ShowSurvey(string collectorHash, string paramsJson) => _class.CallStatic("showSurvey", collectorHash, paramsJson);
}
