/*
 * Lets QMSurvey drive native surveys through a base class that AndroidSurveyWrapper implements.
 */
namespace quillmoor.Abstract;

public abstract class BaseSurveyWrapper
{
    public abstract void SetDelegate(QMSurvey.IDelegate d);

    public abstract void ShowSurvey(string collectorHash, string paramsJson);
}
