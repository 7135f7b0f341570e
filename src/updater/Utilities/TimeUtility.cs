namespace Quillmoor.AppUpdaterLib.Runtime.Utilities;

public static class TimeUtility
{
    public static readonly DateTime EpochTime = new(1970, 1, 1, 0, 0, 0);

    /// <summary>Whole seconds from the epoch to the local wall-clock time (local, not UTC).</summary>
    public static long GetCurrentTimeSeconds() => (long)(DateTime.Now - EpochTime).TotalSeconds;
}
