using Quillmoor.AppUpdaterLib.Runtime.Configs;

namespace Quillmoor.AppUpdaterLib.Runtime;

/// <summary>The version check reported maintenance.</summary>
public delegate void AppUpdaterServerMaintenanceCallback(WaymarkConfig.MaintenanceInfo? maintenanceInfo);
