using System.Diagnostics;
using Engine;

namespace Client;

/// <summary>Relaunching the application after a module changed under it.</summary>
public static class GameMainUtils
{
    /// <summary>Replaces the relaunch (tests); answers whether the new process started.</summary>
    internal static Func<bool>? RelaunchOverride;

    /// <summary>
    /// Starts the application again and quits this process. On the desktop the new process is this executable (or
    /// the host with this program) with the same arguments; when it cannot be started the application still quits.
    /// </summary>
    public static void RestartApp()
    {
        try
        {
            var started = RelaunchOverride is { } relaunch ? relaunch() : StartSelf();
            if (!started)
                EngineLog.LogError("The application could not start itself again; it quits.");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            EngineLog.LogError("The application could not start itself again (" + e.Message + "); it quits.");
        }
        Application.Quit();
    }

    private static bool StartSelf()
    {
        var process = Environment.ProcessPath;
        if (string.IsNullOrEmpty(process))
            return false;
        var start = new ProcessStartInfo(process) { UseShellExecute = false };
        // Run through the host ("dotnet app.dll"), the program's own path comes first.
        var all = Environment.GetCommandLineArgs();
        if (Path.GetFileNameWithoutExtension(process).Equals("dotnet", StringComparison.OrdinalIgnoreCase) && all.Length > 0)
            start.ArgumentList.Add(all[0]);
        foreach (var arg in all.Skip(1))
            start.ArgumentList.Add(arg);
        using var child = Process.Start(start);
        return child is not null;
    }
}
