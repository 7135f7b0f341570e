namespace Quillmoor.AppUpdaterLib.Runtime;

/// <summary>Live download progress of an update run, read by the game each frame.</summary>
public sealed class AppUpdaterProgressData
{
    public UpdateResourceType CurrentUpdateResourceType { get; set; }

    /// <summary>Downloaded bytes over the total of the current download set; 1 when done.</summary>
    public float Progress { get; set; }

    public ulong TotalDownloadFileCount { get; set; }

    public ulong TotalDownloadSize { get; set; }

    /// <summary>Size of the file (single-thread) or of the files (multi-thread) in flight; 0 between files.</summary>
    public ulong CurrentDownloadingFileSize { get; set; }

    public ulong CurrentDownloadFileCount { get; set; }

    public ulong CurrentDownloadSize { get; set; }

    /// <summary>Seconds spent downloading, summed from unscaled frame times; kept across <see cref="Clear"/>.</summary>
    public float CurrentDownloadFileTotalTime { get; set; }

    public void Clear()
    {
        CurrentUpdateResourceType = UpdateResourceType.UnKnow;
        Progress = 0;
        TotalDownloadFileCount = 0;
        TotalDownloadSize = 0;
        CurrentDownloadingFileSize = 0;
        CurrentDownloadFileCount = 0;
        CurrentDownloadSize = 0;
    }

    /// <summary>Recomputes <see cref="Progress"/>; an empty set counts as done rather than dividing by zero.</summary>
    internal void UpdateProgress() =>
        Progress = TotalDownloadSize == 0 ? 1f : (float)CurrentDownloadSize / TotalDownloadSize;
}
