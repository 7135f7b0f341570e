using quillmoor;

namespace Client;

/// <summary>The SDK utilities receiver; asks for the iOS notification and tracking authorizations.</summary>
public sealed class AppAuthorizationHelper : QMSdkUtils.IUtilDelegate
{
    private static AppAuthorizationHelper? instance;

    /// <summary>Whether the app runs on iOS (tests may set it).</summary>
    internal static Func<bool> IsIOS = OperatingSystem.IsIOS;

    private AppAuthorizationHelper()
    {
    }

    public static AppAuthorizationHelper Instance
    {
        get
        {
            if (instance is null)
            {
                instance = new AppAuthorizationHelper();
                QMSdkUtils.Instance.SetUtilDelegate(instance);
            }
            return instance;
        }
    }

    public void RequestIDFATrackingAuthorization()
    {
        if (IsIOS())
            QMSdkUtils.Instance.RequestIDFATrackingAuthorization();
    }

    public void RequestInAppNotificationAuthorization()
    {
        if (IsIOS())
            QMPush.Instance.RequestInAppNotificationAuthorization();
    }

    /// <summary>Forgets the instance; the SDK keeps its receiver.</summary>
    public static void Destroy() => instance = null;

    public void Close() { }

    public void OnRequestIDFATrackingAuthorization(QMIDFAAuthorizationStatus status) { }

    public void OnRequestPermissionResult(Dictionary<string, object?> result) { }

    public void clipPhotoPathSuccess(string path) { }

    public void clipPhotoPathFailed(QMError error) { }

    public void compressedPictureResult(QMError? error, string path, string size) { }

    public void showPictureCallback(QMError? error) { }

    public void openGalleryCallback(QMError? error, string path) { }

    public void OnQueryDeviceLevelSuccess(string message) { }

    public void OnQueryDeviceLevelFail() { }

    public void OnFetchCountryCodeResult(string countryCode) { }
}
