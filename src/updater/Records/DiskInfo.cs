namespace Quillmoor.AppUpdaterLib.Runtime;

/// <summary>Disk space as the storage provider reported it, in its unit (megabytes for the game's provider).</summary>
public sealed class DiskInfo
{
    public bool IsGetReady { get; set; }

    public int AvailableSpace { get; set; }

    public int BusySpace { get; set; }

    public int TotalSpace { get; set; }

    public DateTime time { get; set; } = Utilities.TimeUtility.EpochTime;

    public void Clear()
    {
        IsGetReady = false;
        AvailableSpace = 0;
        BusySpace = 0;
        TotalSpace = 0;
        time = Utilities.TimeUtility.EpochTime;
    }
}
