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
    /// <summary>The gate-login address; it wins over the built-in address and the one saved after a CDN refresh.</summary>
    public static string? LoginUrl { get; private set; }

    public static string? CdnUrl { get; private set; }

    public static string? OssUrl { get; private set; }

    /// <summary>Takes effect for the updater only before its settings are first read, so call it before the first scene.</summary>
    public static void Use(string? loginUrl, string? cdnUrl, string? ossUrl)
    {
        LoginUrl = Blank(loginUrl);
        CdnUrl = Blank(cdnUrl);
        OssUrl = Blank(ossUrl);
        AppUpdaterConfigManager.SetCustomLoader(CdnUrl is null && OssUrl is null ? null : new Loader());
    }

    private static string? Blank(string? text) => string.IsNullOrWhiteSpace(text) ? null : text.Trim().TrimEnd('/');

    private sealed class Loader : IAppUpdaterConfigLoader
    {
        private readonly AppUpdaterConfigLoader m_builtIn = new();

        public AppUpdaterConfig Load()
        {
            var config = m_builtIn.Load();
            config.cdnUrl = CdnUrl ?? config.cdnUrl;
            config.ossUrl = OssUrl ?? config.ossUrl;
            return config;
        }
    }
}
