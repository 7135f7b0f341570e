using System.Reflection;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>Facts about the running application, and quitting.</summary>
public static class Application
{
    public const string EngineVersionText = "1.0.0";

    /// <summary>The writable root: every file the app writes lives below it.</summary>
    public static string PersistentDataPath { get; private set; } = DefaultDataPath();

    /// <summary>The read-only folder of shipped content beside the executable.</summary>
    public static string PackageRoot { get; private set; } = DefaultPackageRoot();

    /// <summary>Packaged files read by path; on the desktop the package root itself.</summary>
    public static string StreamingAssetsPath => PackageRoot;

    public static string Version { get; private set; } = DefaultVersion();

    public static string EngineVersion => EngineVersionText;

    public static string CompanyName { get; private set; } = "Quillmoor";

    public static string ProductName { get; private set; } = "Quillmoor";

    public static string Identifier { get; private set; } = "com.quillmoor.desktop";

    /// <summary>"Linux", "Windows" or "OSX".</summary>
    public static string PlatformName =>
        OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "OSX" : "Linux";

    public static bool IsDesktop => true;

    public static bool IsDevelopmentBuild { get; private set; }

    public static bool IsPlaying { get; internal set; }

    public static bool IsQuitting { get; internal set; }

    public static bool IsFocused { get; internal set; } = true;

    public static bool IsPaused { get; internal set; }

    public static bool RunInBackground { get; set; } = true;

    /// <summary>Frames per second the loop paces to when the display doesn't (0: as fast as possible).</summary>
    public static int TargetFrameRate { get; set; } = 60;

    public static IReadOnlyList<string> CommandLineArgs { get; private set; } = Array.Empty<string>();

    public static string ProcessArchitecture => RuntimeInformation.ProcessArchitecture.ToString();

    /// <summary>Raised once when quitting begins, before the quit callbacks.</summary>
    public static event Action? Quitting;

    /// <summary>Asks the loop to quit at the end of this frame.</summary>
    public static void Quit() => EngineLoop.Current?.RequestQuit();

    internal static void Configure(EngineOptions options)
    {
        PersistentDataPath = Path.GetFullPath(options.DataPath ?? DefaultDataPath());
        PackageRoot = Path.GetFullPath(options.PackageRoot ?? DefaultPackageRoot());
        Version = options.AppVersion ?? DefaultVersion();
        IsDevelopmentBuild = options.DevelopmentBuild;
        CommandLineArgs = options.Args;
        CompanyName = options.CompanyName;
        ProductName = options.ProductName;
        IsQuitting = false;
        IsPlaying = false;
        IsFocused = true;
        IsPaused = false;
        TargetFrameRate = options.TargetFrameRate;
        Quitting = null;
        Directory.CreateDirectory(PersistentDataPath);
    }

    internal static void RaiseQuitting()
    {
        try
        {
            Quitting?.Invoke();
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }

    private static string DefaultDataPath() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Quillmoor", "Quillmoor");

    private static string DefaultPackageRoot() => Path.Combine(AppContext.BaseDirectory, "package");

    private static string DefaultVersion()
    {
        var entry = Assembly.GetEntryAssembly();
        var info = entry?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            var plus = info.IndexOf('+');
            return plus > 0 ? info[..plus] : info;
        }
        return entry?.GetName().Version?.ToString(3) ?? "1.0.0";
    }

    /// <summary>Opens a web address in the system browser; only http and https addresses are opened.</summary>
    public static bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            EngineLog.LogWarning($"Not opening '{url}': only http and https addresses are opened.");
            return false;
        }
        try
        {
            var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            var psi = new System.Diagnostics.ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            System.Diagnostics.Process.Start(psi)?.Dispose();
            return true;
        }
        catch (Exception e)
        {
            EngineLog.LogWarning($"Could not open '{uri.AbsoluteUri}': {e.Message}");
            return false;
        }
    }
}
