using Quillmoor.AppUpdaterLib.Runtime.Configs;
using Quillmoor.AppUpdaterLib.Runtime.Configs.Loader;

namespace Quillmoor.AppUpdaterLib.Runtime.Managers;

/// <summary>The updater settings, loaded once per process through the custom loader when one is set.</summary>
public static class AppUpdaterConfigManager
{
    private static readonly AppUpdaterConfigLoader s_defaultLoader = new();
    private static IAppUpdaterConfigLoader? s_customLoader;
    private static AppUpdaterConfig? s_config;

    public static AppUpdaterConfig AppUpdaterConfig => s_config ??= (s_customLoader ?? s_defaultLoader).Load();

    /// <summary>Takes effect only before the first read.</summary>
    public static void SetCustomLoader(IAppUpdaterConfigLoader? loader) => s_customLoader = loader;

    internal static void ResetForTests()
    {
        s_customLoader = null;
        s_config = null;
    }
}
