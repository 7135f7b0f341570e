/*
 * Keeps one persistent component that gates crash-reporter setup on a dependency check and writes
 * reports to disk. The first read of Instance creates the component. Its Start then runs the
 * check, whose result comes back through the main-thread dispatcher and either fills the device
 * keys or only logs a warning. Reporting does not depend on that path: LogException and LogMessage
 * write whatever the status is, and the keys are not added to the report lines.
 */
using System.Globalization;
using Engine;

namespace Client;

/// <summary>
/// Sets up the crash reporter with device keys. On the desktop the crash reporter is a local one: its keys are
/// kept here and non-fatal exceptions go to the log and to "GameLogs/crash-report.log" in the writable root.
/// </summary>
public class FirebaseManager : Behaviour
{
    /// <summary>
    /// Available is the zero value, so a default-initialised status would read as ready;
    /// dependencyStatus therefore starts explicitly at UnavailableOther.
    /// </summary>
    public enum DependencyStatus
    {
        Available,
        UnavailableDisabled,
        UnavailableInvalid,
        UnavilableMissing,
        UnavailablePermission,
        UnavailableUpdaterequired,
        UnavailableUpdating,
        UnavailableOther,
    }

    private static FirebaseManager? instance;

    /// <summary>The crash reporter's dependency check (tests replace it).</summary>
    internal static Func<Task<DependencyStatus>> CheckDependencies = () => Task.FromResult(DependencyStatus.Available);

    public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;

    public bool firebaseInitialized;

    private readonly Dictionary<string, string> m_CustomKeys = new();

    public static FirebaseManager Instance
    {
        get
        {
            // Covers both a first use and a component that has since been destroyed. The
            // replacement starts with no keys and runs the dependency check again.
            if (!instance.IsAlive())
            {
                var go = new SceneObject("Firebase");
                go.MarkPersistent();
                instance = go.AddComponent<FirebaseManager>();
            }
            return instance!;
        }
    }

    public IReadOnlyDictionary<string, string> CustomKeys => m_CustomKeys;

    public static void Init() => _ = Instance;

    protected override void Start()
    {
        Task<DependencyStatus> check;
        // Catches only a check that throws before it returns its task; a task that fails later is
        // handled in the continuation. After this return the status stays UnavailableOther and no
        // keys are set.
        try
        {
            check = CheckDependencies();
        }
        catch (Exception e)
        {
            EngineLog.LogWarning("FirebaseManager: the dependency check failed: " + e.Message);
            return;
        }
        // The default scheduler runs this off the main thread, so it only works out the status and
        // leaves all changes to the component to the dispatched action.
        check.ContinueWith(t =>
        {
            // Reading Result of a faulted or cancelled task would throw, so both cases become
            // UnavailableOther and still reach the warning below.
            var status = t.IsCompletedSuccessfully ? t.Result : DependencyStatus.UnavailableOther;
            MainThreadDispatcher.Run(() =>
            {
                // The component may have been destroyed while the check was pending.
                if (!this.IsAlive())
                    return;
                dependencyStatus = status;
                if (status == DependencyStatus.Available)
                    InitializeFirebase();
                else
                    EngineLog.LogWarning("FirebaseManager: crash reporter dependencies unavailable: " + status);
            });
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// Does not look at dependencyStatus itself; Start calls it only for Available. A second call
    /// overwrites the same keys with current values. Numbers use the invariant culture, so their
    /// text does not vary with the player's locale: 16384 gives "16384MB", and a 1920 by 1080
    /// screen gives "1920*1080".
    /// </summary>
    public void InitializeFirebase()
    {
        firebaseInitialized = true;
        var c = CultureInfo.InvariantCulture;
        SetCustomKey("systemBrand", DeviceInfo.DeviceModel);
        SetCustomKey("systemTotalRam", DeviceInfo.SystemMemorySize.ToString(c) + "MB");
        SetCustomKey("systemMaxCpuFreq", DeviceInfo.ProcessorFrequency.ToString(c) + "MHZ");
        SetCustomKey("operatingSystem", DeviceInfo.OperatingSystem);
        SetCustomKey("graphicsDeviceID", DeviceInfo.GraphicsDeviceId.ToString(c));
        SetCustomKey("graphicsDeviceName", DeviceInfo.GraphicsDeviceName);
        SetCustomKey("graphicsDeviceType", DeviceInfo.GraphicsDeviceType.ToString());
        SetCustomKey("graphicsDeviceVendor", DeviceInfo.GraphicsDeviceVendor);
        SetCustomKey("graphicsDeviceVendorID", DeviceInfo.GraphicsDeviceVendorId.ToString(c));
        SetCustomKey("graphicsDeviceVersion", DeviceInfo.GraphicsDeviceVersion);
        SetCustomKey("graphicsMemorySize", DeviceInfo.GraphicsMemorySize.ToString(c));
        SetCustomKey("graphicsMultiThreaded", DeviceInfo.GraphicsMultiThreaded ? "TRUE" : "FALSE");
        SetCustomKey("graphicsShaderLevel", DeviceInfo.GraphicsShaderLevel.ToString(c));
        SetCustomKey("maxTextureSize", DeviceInfo.MaxTextureSize.ToString(c));
        SetCustomKey("npotSupport", DeviceInfo.NpotSupport);
        SetCustomKey("cpuCores", DeviceInfo.ProcessorCount.ToString(c));
        SetCustomKey("resolution", Screen.Width.ToString(c) + "*" + Screen.Height.ToString(c));
        SetCustomKey("processorType", DeviceInfo.ProcessorType);
    }

    /// <summary>
    /// The report holds the exception's full text, including inner exceptions and stack trace, so
    /// one entry can span several lines of the file. The engine log receives the error twice, once
    /// as an exception and once as the report line.
    /// </summary>
    public void LogException(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        EngineLog.LogException(error);
        AppendReport("non-fatal: " + error);
    }

    public void LogMessage(string text) => AppendReport("firebase custom logerror msg: '" + text + "'");

    /// <summary>
    /// A null value is stored as empty text, so the key is present even when the device gives
    /// nothing.
    /// </summary>
    private void SetCustomKey(string key, string? value) => m_CustomKeys[key] = value ?? string.Empty;

    private static void AppendReport(string line)
    {
        // Logged before the file is touched, so the line reaches the engine log even if the write
        // fails. The two catches below turn I/O and access errors into warnings, so a full disk or
        // read-only folder does not throw into the code that was reporting.
        EngineLog.Log(line);
        try
        {
            var folder = Path.Combine(Application.PersistentDataPath, "GameLogs");
            // Does nothing when the folder already exists, so it can run before each append.
            Directory.CreateDirectory(folder);
            File.AppendAllText(Path.Combine(folder, "crash-report.log"), DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture) + " " + line + Environment.NewLine);
        }
        catch (IOException e)
        {
            EngineLog.LogWarning("FirebaseManager: the crash report could not be written: " + e.Message);
        }
        catch (UnauthorizedAccessException e)
        {
            EngineLog.LogWarning("FirebaseManager: the crash report could not be written: " + e.Message);
        }
    }
}
