using Quillmoor.AppUpdaterLib.Runtime.Configs;

namespace Quillmoor.AppUpdaterLib.Runtime.Download;

/// <summary>
/// When a file transfer counts as dead: no new byte for <see cref="StallSeconds"/>, or fewer than
/// <see cref="MinBytesPerSecond"/> on average over the last <see cref="SpeedWindowSeconds"/>. Either fails the
/// attempt only; the next one on the same server starts <see cref="RetrySeconds"/> later.
/// </summary>
public sealed record TransferLimits(double StallSeconds, long MinBytesPerSecond, double SpeedWindowSeconds, double RetrySeconds = 3)
{
    public static TransferLimits Default { get; } = new(10, 4096, 20, 3);

    /// <summary>The settings' values; a stall limit or a window that is not positive, or a negative wait, keeps its default.</summary>
    public static TransferLimits From(AppUpdaterConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        return new TransferLimits(
            config.downloadStallSeconds > 0 ? config.downloadStallSeconds : Default.StallSeconds,
            Math.Max(0, config.downloadMinBytesPerSecond),
            config.downloadSpeedWindowSeconds > 0 ? config.downloadSpeedWindowSeconds : Default.SpeedWindowSeconds,
            config.downloadRetrySeconds >= 0 ? config.downloadRetrySeconds : Default.RetrySeconds);
    }
}
