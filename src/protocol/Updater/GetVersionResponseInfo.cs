using Quillmoor.AppUpdaterLib.Runtime.Configs;

namespace Quillmoor.AppUpdaterLib.Runtime.Protocols;

/// <summary>A version requester's answer.</summary>
public class GetVersionResponseInfo
{
    /// <summary>The address that answered.</summary>
    public string? url;

    public string waymarkId = string.Empty;

    public bool maintenance;

    public bool forceUpdate;

    /// <summary>None for maintenance and force-update answers.</summary>
    public ResUpdateDetail? update_detail;

    public WaymarkConfig.MaintenanceInfo? maintenanceInfo;

    public WaymarkConfig.UpdateDataInfo? update_info;

    /// <summary>The answer came from the version-management service (or its gate) rather than the entry point.</summary>
    public bool responseFromVMS;
}
