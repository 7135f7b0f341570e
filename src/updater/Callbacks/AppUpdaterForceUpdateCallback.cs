using Quillmoor.AppUpdaterLib.Runtime.Configs;

namespace Quillmoor.AppUpdaterLib.Runtime;

/// <summary>An app update is required.</summary>
public delegate void AppUpdaterForceUpdateCallback(WaymarkConfig.UpdateDataInfo? info);
