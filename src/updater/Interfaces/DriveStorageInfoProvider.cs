namespace Quillmoor.AppUpdaterLib.Runtime.Interfaces;

/// <summary>The desktop's storage provider: the drive that holds the writable root, in megabytes.</summary>
public sealed class DriveStorageInfoProvider : IStorageInfoProvider
{
    private const long Megabyte = 1024 * 1024;

    private readonly string _path;

    public DriveStorageInfoProvider(string? path = null) => _path = path ?? Engine.Application.PersistentDataPath;

    public int GetAvailableDiskSpace() => Read(d => d.AvailableFreeSpace);

    public int GetTotalDiskSpace() => Read(d => d.TotalSize);

    public int GetBusyDiskSpace() => Read(d => d.TotalSize - d.AvailableFreeSpace);

    private int Read(Func<DriveInfo, long> bytes)
    {
        var root = Path.GetPathRoot(Path.GetFullPath(_path)) ?? "/";
        // Mount points below the root (a separate home volume) are found by the longest matching drive name.
        var drive = DriveInfo.GetDrives()
            .Where(d => d.IsReady && Path.GetFullPath(_path).StartsWith(d.Name, StringComparison.Ordinal))
            .OrderByDescending(d => d.Name.Length)
            .FirstOrDefault() ?? new DriveInfo(root);
        return (int)Math.Min(int.MaxValue, bytes(drive) / Megabyte);
    }
}
