using Engine;

namespace quillmoor;

/// <summary>
/// Settings of the native SDK bridge (built-in resource "QMSdkSettings"); without the resource everything is off.
/// </summary>
public sealed class QMSdkSettings : DataAsset
{
    public const string ASSET_NAME = "QMSdkSettings";

    private static readonly QMSdkSettings s_defaults = new();
    private static QMSdkSettings? s_instance;

    /// <summary>True in the production environment; the SDK's own log lines are then kept quiet unless
    /// <see cref="debug"/> is set.</summary>
    public bool environment;

    public bool debug;

    public bool useFirebase;

    /// <summary>Builds for mainland China report crashes to Bugly instead of Crashlytics.</summary>
    public bool chinaMode;

    public string buglyId = string.Empty;

    /// <summary>The loaded settings. Off the main thread, before they were loaded, the defaults answer instead,
    /// because resources load on the main thread only.</summary>
    public static QMSdkSettings Instance
    {
        get
        {
            var current = Volatile.Read(ref s_instance);
            if (current is not null)
                return current;
            if (!MainThreadDispatcher.IsMainThread)
                return s_defaults;
            current = Resources.Load<QMSdkSettings>(ASSET_NAME) ?? new QMSdkSettings();
            Volatile.Write(ref s_instance, current);
            return current;
        }
    }

    internal static void ResetForTests() => s_instance = null;
}
