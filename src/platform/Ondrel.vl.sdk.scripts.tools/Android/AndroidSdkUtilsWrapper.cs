/*
 * Carries device-utility requests to a Java class and turns its named JSON answers into calls on
 * the utilities delegate. SetDelegate registers a callback proxy; the proxy queues each answer,
 * and Dispatch then picks the delegate method by name during the main-thread drain.
 */
using System.Text.Json.Nodes;
using NativeSdk;
using quillmoor.Abstract;

namespace quillmoor.Android;

public sealed class AndroidSdkUtilsWrapper : BaseSdkUtilsWrapper
{
    private readonly JavaClass _class = new(AndroidClasses.SdkUtilsWrapper);

    /// <summary>
    /// The argument is not passed on: Dispatch looks up UtilDelegate for each answer, and
    /// SetUtilDelegate stores that before calling here.
    /// </summary>
    public override void SetDelegate(QMSdkUtils.IUtilDelegate d) =>
        _class.CallStatic("setDelegate", new QMSdkCallbackProxy("QMSdkUtilsAndroid", Dispatch));

    public override void RequestIDFATrackingAuthorization()
    {
    }

    public override void QueryDeviceLevel() => _class.CallStatic("queryDeviceLevel");

    private static void Dispatch(string name, JsonObject o)
    {
        var d = QMSdkUtils.Instance.UtilDelegate;
        if (d is null)
            return;
        // Null when the answer has no "error". Callbacks with a nullable error pass that null on,
        // while clipPhotoPathFailed replaces it with code -1.
        var error = QMError.FromNode(o["error"]);
        // Names are matched exactly, including case, and an unknown name is ignored without a log
        // line.
        switch (name)
        {
            case "OnRequestPermissionResult":
                // "permissions" may be an object or a JSON text; if it is missing or unreadable
                // the delegate gets an empty dictionary, not null.
                d.OnRequestPermissionResult(SdkJson.GetObject(o, "permissions") is { } p ? SdkJson.ToDictionary(p) : new Dictionary<string, object?>());
                break;
            case "clipPhotoPathSuccess":
                d.clipPhotoPathSuccess(SdkJson.GetString(o, "path"));
                break;
            case "clipPhotoPathFailed":
                d.clipPhotoPathFailed(error ?? new QMError(-1, string.Empty));
                break;
            case "compressedPictureResult":
                // GetString also accepts a bare number, so a size of 2048 arrives as "2048".
                d.compressedPictureResult(error, SdkJson.GetString(o, "path"), SdkJson.GetString(o, "size"));
                break;
            case "showPictureCallback":
                d.showPictureCallback(error);
                break;
            case "openGalleryCallback":
                d.openGalleryCallback(error, SdkJson.GetString(o, "path"));
                break;
            case "OnQueryDeviceLevelSuccess":
                d.OnQueryDeviceLevelSuccess(SdkJson.GetString(o, "query_result"));
                break;
            case "OnQueryDeviceLevelFail":
                d.OnQueryDeviceLevelFail();
                break;
            case "onFetchCountryCodeResult":
                d.OnFetchCountryCodeResult(SdkJson.GetString(o, "countryCode"));
                break;
        }
    }
}
