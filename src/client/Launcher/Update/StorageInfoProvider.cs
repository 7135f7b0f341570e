using Quillmoor.AppUpdaterLib.Runtime.Interfaces;

namespace Client;

/// <summary>Answers the updater's disk-space questions in whole megabytes, for the storage that holds the writable root.</summary>
public sealed class StorageInfoProvider : IStorageInfoProvider
{
    private readonly DriveStorageInfoProvider m_drive;

    public StorageInfoProvider()
        : this(null)
    {
    }

    /// <summary>For the drive that holds <paramref name="path"/> (the writable root when none).</summary>
    public StorageInfoProvider(string? path) => m_drive = new DriveStorageInfoProvider(path);

    public int GetAvailableDiskSpace() => m_drive.GetAvailableDiskSpace();

    public int GetTotalDiskSpace() => m_drive.GetTotalDiskSpace();

    public int GetBusyDiskSpace() => m_drive.GetBusyDiskSpace();
}
