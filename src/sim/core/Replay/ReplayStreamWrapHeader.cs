namespace Corvid.Replay;

/// <summary>What describes a wrapped, compressed stream; it lives in memory only and has no byte form.</summary>
public class ReplayStreamWrapHeader
{
    public int BattleId { get; set; }

    public long Timestamp { get; set; }

    public int MessageCount { get; set; }

    public double PlayTimeMs { get; set; }

    public int UncompressedSize { get; set; }

    public int CompressedSize { get; set; }
}
