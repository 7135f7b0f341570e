using Quillmoor.AppUpdaterLib.Runtime;

namespace Client;

/// <summary>
/// The launcher's static event hub. Subscribing is safe from any thread (the event accessors swap the callback
/// list as a whole); raising happens on the main thread, and a subscriber's exception reaches the raiser.
/// </summary>
public static class MainNotificationCenter
{
    public static event Action? PreLoginInitiailizeComplete;

    /// <summary>Progress in percent (0 to 100) and the text key of the progress line.</summary>
    public static event Action<float, string>? InitProgress;

    public static event Action<AppUpdaterProgressData>? DownloadProgress;

    public static event Action? GoogleLoginSuccess;

    public static event Action? GoogleLoginFailure;

    public static event Action? SDKLoginSuccessed;

    /// <summary>The whole JSON text of an SDK account event.</summary>
    public static event Action<string>? SDKessageNotify;

    /// <summary>The resource version extension of a newly announced version.</summary>
    public static event Action<string>? VmsMetaVersionReboot;

    public static event Action? OnRaiseLocComplete;

    public static void RaisePreLoginInitiailizeComplete() => PreLoginInitiailizeComplete?.Invoke();

    public static void RaiseInitProgress(float percent, string tips) => InitProgress?.Invoke(percent, tips);

    public static void RaiseDownloadProgress(AppUpdaterProgressData data) => DownloadProgress?.Invoke(data);

    public static void RaiseGoogleLoginSuccess() => GoogleLoginSuccess?.Invoke();

    public static void RaiseGoogleLoginFailure() => GoogleLoginFailure?.Invoke();

    public static void RaiseSDKLoginSuccessed() => SDKLoginSuccessed?.Invoke();

    public static void RaiseSDKessageNotify(string msg) => SDKessageNotify?.Invoke(msg);

    public static void RaiseVmsMetaVersionReboot(string resExt) => VmsMetaVersionReboot?.Invoke(resExt);

    public static void RaiseLocComplete() => OnRaiseLocComplete?.Invoke();

    /// <summary>Drops every subscriber (tests only).</summary>
    internal static void ClearForTests()
    {
        PreLoginInitiailizeComplete = null;
        InitProgress = null;
        DownloadProgress = null;
        GoogleLoginSuccess = null;
        GoogleLoginFailure = null;
        SDKLoginSuccessed = null;
        SDKessageNotify = null;
        VmsMetaVersionReboot = null;
        OnRaiseLocComplete = null;
    }
}
