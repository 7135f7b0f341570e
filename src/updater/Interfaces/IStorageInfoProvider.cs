namespace Quillmoor.AppUpdaterLib.Runtime.Interfaces;

/// <summary>Disk space of the device, in megabytes.</summary>
public interface IStorageInfoProvider
{
    int GetAvailableDiskSpace();

    int GetTotalDiskSpace();

    int GetBusyDiskSpace();
}
