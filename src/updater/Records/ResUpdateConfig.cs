/*
 * Carries the sync mode of a diff together with its filters.
 */
namespace Quillmoor.AppUpdaterLib.Runtime;

public sealed class ResUpdateConfig
{
    public ResSyncMode Mode { get; set; }

    /// <summary>
    /// A filter returning true skips the entry; VersionManifest.CalculateDifference throws in
    /// SUB_GROUP mode when given none.
    /// </summary>
    public AppUpdaterFileUpdateRuleFilter? Filter { get; set; }

    public AppUpdaterFileUpdateRuleFilter? LocalModeFilter { get; set; }
}
