/*
 * Sends analytics and Crashlytics calls to static methods of one Java class. The method names are
 * strings, so the compiler cannot notice a mismatch with the Java side.
 */
using NativeSdk;
using quillmoor.Abstract;

namespace quillmoor.Android;

public sealed class AndroidGoogleAnalyticsWrapper : BaseGoogleAnalyticsWrapper
{
    private readonly JavaClass _class = new(AndroidClasses.GoogleAnalyticsWrapper);

    /// <summary>
    /// The Java method is addressed as traceEvent, unlike the C# name.
    /// </summary>
    public override void TrackEvent(string eventName, string paramsJson) => _class.CallStatic("traceEvent", eventName, paramsJson);

    public override void SetUserProperties(string userPropertiesJson) => _class.CallStatic("setUserProperties", userPropertiesJson);

    public override void InitCrashlytics() => _class.CallStatic("initCrashlytics");
}
