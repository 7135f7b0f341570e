namespace quillmoor;

/// <summary>The crash reporter's start, found by name by the SDK core when Firebase is enabled.</summary>
public sealed class QMFirebaseInstance
{
    private static readonly Lazy<QMFirebaseInstance> s_instance = new(() => new QMFirebaseInstance());

    private QMFirebaseInstance()
    {
    }

    public static QMFirebaseInstance Instance => s_instance.Value;

    public bool CrashlyticsStarted { get; private set; }

    public void InitFireBaseCrashlytics()
    {
        QMGoogleAnalytics.Wrapper.InitCrashlytics();
        CrashlyticsStarted = true;
    }
}
