/*
 * Declares the analytics and Crashlytics calls a platform supplies to QMGoogleAnalytics and
 * QMFirebaseInstance.
 */
namespace quillmoor.Abstract;

public abstract class BaseGoogleAnalyticsWrapper
{
    public abstract void TrackEvent(string eventName, string paramsJson);

    public abstract void SetUserProperties(string userPropertiesJson);

    public abstract void InitCrashlytics();
}
