using System.Globalization;
using Engine;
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

    /// <summary>Asks the SDK to rate the device (1 low, 2 middle, 3 high); the answer is stored as the device level.</summary>
    public void QueryDeviceLevel() => QMSdkUtils.Instance.QueryDeviceLevel();

    public void OnQueryDeviceLevelSuccess(string message)
    {
        if (!int.TryParse(message, NumberStyles.None, CultureInfo.InvariantCulture, out var level) || level is < 1 or > 3)
        {
            EngineLog.LogError("AppAuthorizationHelper: the device level query answered '" + message + "', not 1, 2 or 3; the device level stays unrated.");
            return;
        }
        LocalData.SaveData(LocalDataType.DeviceLevel, level);
        LocalData.SaveToDisk();
        EngineLog.Log("AppAuthorizationHelper: device level " + level + " stored.");
        GameMainManager.ApplyDeviceLevel(level);
    }

    // Unrated, the device keeps the middle level and is asked again at the next start.
    public void OnQueryDeviceLevelFail() => EngineLog.LogWarning("AppAuthorizationHelper: the device level query failed; the device level stays unrated.");

    public void OnFetchCountryCodeResult(string countryCode) { }
}
