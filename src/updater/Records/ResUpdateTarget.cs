/*
 * Holds the manifests to bring up to date and the position reached among them.
 */
namespace Quillmoor.AppUpdaterLib.Runtime;

public sealed class ResUpdateTarget
{
    private static readonly VersionDesc[] s_empty = [];

    public VersionDesc[] VersionDescs { get; set; } = s_empty;

    /// <summary>-1 before the first manifest.</summary>
    public int CurrentResVersionIdx { get; set; } = -1;

    public string TargetResVersionNum { get; set; } = string.Empty;

    /// <summary>The target number stays.</summary>
    public void Clear()
    {
        // The shared empty array keeps the list non-null, so its length can be read after a clear.
        VersionDescs = s_empty;
        // One step on from here is index 0, the first manifest.
        CurrentResVersionIdx = -1;
    }
}
