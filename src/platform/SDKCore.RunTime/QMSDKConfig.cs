/*
 * Holds the bridge's settings in one lazily loaded asset and exposes them as static properties.
 * The first access to Instance loads the resource, and the static properties except the OpenLog
 * getter then read and write the fields of that shared object. QMSDKManager asks UseTGA and
 * UseAdjust before each analytics call, so a changed switch takes effect with the next call.
 */
using Engine;

namespace com.quillmoor.clientsdk;

/// <summary>
/// The SDK bridge's settings asset (built-in resource "QMSDKConfig"): which analytics services may be called, and
/// iOS signing data for build tooling. Without the resource both analytics switches are off.
/// </summary>
public sealed class QMSDKConfig : DataAsset
{
    public const string ASSET_NAME = "QMSDKConfig";
    public const string ASSET_PATH = "SDK/Resources";
    public const string ASSET_EXT = ".asset";

    private static QMSDKConfig? instance;

    public bool openLog;
    public bool useSDKInEditor;
    public bool useTGA;
    public bool useAdjust;
    public CodeSignType signType = CodeSignType.Dev;
    public string? teamId;
    public string? devIosProvision;
    public string? devPushIosProvision;
    public string? adhocIosProvision;
    public string? adHocPushIosProvision;
    public string? appstoreIosProvision;
    public string? appstorePushIosProvision;
    /// <summary>
    /// Starts as the bridge's own version constant; a loaded asset may carry another value.
    /// </summary>
    public string? sdkVersion = QMSDKManager.SDK_VERSION;

    public static QMSDKConfig Instance
    {
        get
        {
            // A missing resource yields an object with the field defaults, and that object is
            // cached too, so the lookup is not repeated on later reads.
            if (instance is null)
                instance = Resources.Load<QMSDKConfig>(ASSET_NAME) ?? new QMSDKConfig();
            return instance;
        }
    }

    /// <summary>Reads false whatever is stored.</summary>
    public static bool OpenLog
    {
        get => false;
        set
        {
            if (Instance.openLog != value)
                Instance.openLog = value;
        }
    }

    public static bool UseSDKInEditor { get => Instance.useSDKInEditor; set => Instance.useSDKInEditor = value; }

    public static bool UseTGA { get => Instance.useTGA; set => Instance.useTGA = value; }

    public static bool UseAdjust { get => Instance.useAdjust; set => Instance.useAdjust = value; }

    public static CodeSignType SignType { get => Instance.signType; set => Instance.signType = value; }

    public static string? TeamId { get => Instance.teamId; set => Set(ref Instance.teamId, value); }

    public static string? DevIosProvision { get => Instance.devIosProvision; set => Set(ref Instance.devIosProvision, value); }

    public static string? DevPushIosProvision { get => Instance.devPushIosProvision; set => Set(ref Instance.devPushIosProvision, value); }

    public static string? AdhocIosProvision { get => Instance.adhocIosProvision; set => Set(ref Instance.adhocIosProvision, value); }

    public static string? AdhocPushIosProvision { get => Instance.adHocPushIosProvision; set => Set(ref Instance.adHocPushIosProvision, value); }

    public static string? AppstoreIosProvision { get => Instance.appstoreIosProvision; set => Set(ref Instance.appstoreIosProvision, value); }

    public static string? AppstorePushIosProvision { get => Instance.appstorePushIosProvision; set => Set(ref Instance.appstorePushIosProvision, value); }

    /// <summary>The bridge version without any blank.</summary>
    public static string SdkVersion
    {
        // Whitespace is removed everywhere, not just at the ends: " 1.0. 1" reads as "1.0.1". A
        // null version reads as an empty text. The stored field keeps its blanks.
        get => string.Concat((Instance.sdkVersion ?? string.Empty).Where(c => !char.IsWhiteSpace(c)));
        set => Set(ref Instance.sdkVersion, value);
    }

    public static void DirtyEditor()
    {
    }

    public static void SettingsChanged()
    {
    }

    /// <summary>
    /// Takes the field by reference, so the assignment lands in the shared settings object. The
    /// comparison is ordinal, so a change of case alone counts as a change, and null differs from
    /// an empty text.
    /// </summary>
    private static void Set(ref string? field, string? value)
    {
        if (!string.Equals(field, value, StringComparison.Ordinal))
            field = value;
    }

    /// <summary>
    /// The next access to Instance loads the resource again.
    /// </summary>
    internal static void ResetForTests() => instance = null;
}
