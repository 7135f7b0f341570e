namespace Quillmoor.AppUpdaterLib.Runtime.Configs;

/// <summary>Choosing the version server for the running app version.</summary>
public static class WaymarkConfigExtensions
{
    /// <summary>The first server, in list order, that serves the current app version; none when there is none.</summary>
    public static WaymarkConfig.Server? GetCurrentServerData(this WaymarkConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        var version = Managers.AppVersionManager.AppInfo?.version;
        return config.ServersData.Servers.FirstOrDefault(s => s.CanBeUseForVersion(version));
    }

    /// <summary>The maintenance record of that same server; none when there is none.</summary>
    public static WaymarkConfig.MaintenanceInfo? GetMaintenanceInfo(this WaymarkConfig config) => config.GetCurrentServerData()?.MaintenanceInfo;

    /// <summary><c>VersionMin</c> ≤ version &lt; <c>VersionMax</c>, each bound optional; an invalid text fails.</summary>
    public static bool CanBeUseForVersion(this WaymarkConfig.Server server, string? version)
    {
        ArgumentNullException.ThrowIfNull(server);
        var app = new Version(version);
        if (string.IsNullOrEmpty(server.VersionMin))
            return true;
        if ((int)new Version(server.VersionMin).CompareTo(app) > (int)Version.VersionCompareResult.Equal)
            return false;
        if (string.IsNullOrEmpty(server.VersionMax))
            return true;
        return (int)new Version(server.VersionMax).CompareTo(app) > (int)Version.VersionCompareResult.Equal;
    }
}
