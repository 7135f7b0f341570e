using Quillmoor.AppUpdaterLib.Runtime.Configs;
using Quillmoor.AppUpdaterLib.Runtime.Configs.Loader;
using Quillmoor.AppUpdaterLib.Runtime.Managers;

namespace Client;

/// <summary>
/// Where the launcher's servers are when the program chose them (an embedded backend, or one named on the command
/// line or in a settings file): the gate-login address and the updater's CDN and OSS roots. Unset, the built-in
/// resources decide. Process-wide, so it survives a reload.
/// </summary>
public static class BackendEndpoints
{
    private static string? s_loginUrl;
    private static string? s_cdnUrl;
    private static string? s_ossUrl;
    private static string? s_gameServer;
    private static Task? s_starting;

    /// <summary>The gate-login address; it wins over the built-in address and the one saved after a CDN refresh.</summary>
    public static string? LoginUrl
    {
        get
        {
            WaitForStart();
            return s_loginUrl;
        }
    }

    public static string? CdnUrl
    {
        get
        {
            WaitForStart();
            return s_cdnUrl;
        }
    }

    public static string? OssUrl
    {
        get
        {
            WaitForStart();
            return s_ossUrl;
        }
    }

    /// <summary>The game server ("HOST:PORT") of the chosen backend; unset, the module's built-in address.</summary>
    public static string? GameServer
    {
        get
        {
            WaitForStart();
            return s_gameServer;
        }
        set => s_gameServer = Blank(value);
    }

    /// <summary>
    /// A backend that is still starting on another thread and calls <see cref="Use"/> when it is up. The first read
    /// of an address, or of the updater's settings, waits for it, so the engine loads its first scenes meanwhile.
    /// </summary>
    public static void UseWhenStarted(Task starting)
    {
        ArgumentNullException.ThrowIfNull(starting);
        s_starting = starting;
        AppUpdaterConfigManager.SetCustomLoader(new Loader());
    }

    /// <summary>Takes effect for the updater only before its settings are first read, so call it before the first scene.</summary>
    public static void Use(string? loginUrl, string? cdnUrl, string? ossUrl)
    {
        s_loginUrl = Blank(loginUrl);
        s_cdnUrl = Blank(cdnUrl);
        s_ossUrl = Blank(ossUrl);
        AppUpdaterConfigManager.SetCustomLoader(s_cdnUrl is null && s_ossUrl is null ? null : new Loader());
    }

    /// <summary>The start's own failures are reported by whoever started it; here it only has to have ended.</summary>
    public static void WaitForStart()
    {
        var starting = s_starting;
        if (starting is null)
            return;
        ((IAsyncResult)starting).AsyncWaitHandle.WaitOne();
        s_starting = null;
    }

    private static string? Blank(string? text) => string.IsNullOrWhiteSpace(text) ? null : text.Trim().TrimEnd('/');

    private sealed class Loader : IAppUpdaterConfigLoader
    {
        private readonly AppUpdaterConfigLoader m_builtIn = new();

        public AppUpdaterConfig Load()
        {
            WaitForStart();
            var config = m_builtIn.Load();
            config.cdnUrl = CdnUrl ?? config.cdnUrl;
            config.ossUrl = OssUrl ?? config.ossUrl;
            return config;
        }
    }
}
