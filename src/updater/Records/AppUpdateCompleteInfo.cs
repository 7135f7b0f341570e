namespace Quillmoor.AppUpdaterLib.Runtime;

public sealed class AppUpdateCompleteInfo
{
    /// <summary>The resource version number reached differs from the one at the start of the run.</summary>
    public bool VersionUpdated { get; set; }

    /// <summary>The extra text of the version answer.</summary>
    public string ResUpdateExt { get; set; } = string.Empty;
}
