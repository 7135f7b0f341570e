namespace Quillmoor.AppUpdaterLib.Runtime;

/// <summary>How a diff decides which remote entries to fetch.</summary>
#pragma warning disable CA1707
public enum ResSyncMode
{
    FULL = 0,
    LOCAL = 1,
    SUB_GROUP = 2,
}
#pragma warning restore CA1707
