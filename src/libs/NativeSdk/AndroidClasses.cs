/*
 * Gives each Java class name one constant, so code that creates a Java object, sends a callback or
 * reports an unknown method uses the same string. DesktopBinding passes these names to Send and
 * Unknown as the identity of the wrapper that is answering. They are compile-time constants, so an
 * assembly that uses them must be rebuilt after a change.
 */
namespace NativeSdk;

/// <summary>Full names of the native SDK's Android classes and interfaces, shared by the facades and the stand-in.</summary>
public static class AndroidClasses
{
    public const string SdkWrapper = "com.quillmoor.sdk.ondrel3d.core.QMSdkWrapper";
    public const string AccountWrapper = "com.quillmoor.sdk.ondrel3d.QMAccountWrapper";
    public const string RemoveAccountWrapper = "com.quillmoor.sdk.ondrel3d.QMRemoveAccountWrapper";
    /// <summary>
    /// The class name does not echo the constant's name here, so a search for one will not find the
    /// other.
    /// </summary>
    public const string PushWrapper = "com.quillmoor.sdk.ondrel3d.QMFennelbrewWrapper";
    public const string HelpshiftWrapper = "com.quillmoor.sdk.ondrel3d.QMHelpshiftWrapper";
    public const string AdvertisingWrapper = "com.quillmoor.sdk.ondrel3d.advertising.QMAdvertisingOndrelWrapper";
    public const string AdjustWrapper = "com.quillmoor.sdk.ondrel3d.QMAdjustWrapper";
    public const string FacebookWrapper = "com.quillmoor.sdk.ondrel3d.QMFacebookWrapper";
    public const string GoogleAnalyticsWrapper = "com.quillmoor.sdk.ondrel3d.QMGoogleAnalyticsWrapper";
    public const string ThinkingGameWrapper = "com.quillmoor.sdk.ondrel3d.QMThinkinggameWrapper";
    public const string SurveyWrapper = "com.quillmoor.sdk.ondrel3d.QMSurveyWrapper";
    public const string AppRateWrapper = "com.quillmoor.sdk.ondrel3d.QMAppRateWrapper";
    public const string SdkUtilsWrapper = "com.quillmoor.sdk.ondrel3d.QMSdkUtilsWrapper";

    public const string CommonCallback = "com.quillmoor.sdk.ondrel3d.core.QMSDKOndrelCallBack";
    public const string AdvertisingCallback = "com.quillmoor.sdk.ondrel3d.advertising.QMAdvertisingOndrelCallBack";

    /// <summary>
    /// Java finds classes by exact name, so the package spelling counts as part of the value.
    /// </summary>
    public const string FacebookShareWrapper = "com.qmapps.fbwraper.FacebookShareWrapper";
    public const string ActivityCompat = "androidx.core.app.ActivityCompat";

    public const string ReferrerLinkingUtil = "com.qmapps.tracker.ReferrerLinkingUtil";
    public const string ReferrerCallback = "com.qmapps.tracker.OnReferrerCallBack";
    /// <summary>
    /// The dollar sign is Java's binary-name separator between an outer class and the type nested
    /// in it; a dot there would name a different class.
    /// </summary>
    public const string InstallReferrerResponse = "com.android.installreferrer.api.InstallReferrerClient$InstallReferrerResponse";

    public const string SurveyUtil = "com.qmapps.survey.SurveyUtil";
    public const string SurveyCallback = "com.qmapps.survey.OnSurveyCallBack";
}
