namespace AudioMiddleware;

/// <summary>How a bank stores the samples of one media.</summary>
public enum MediaEncoding : byte
{
    /// <summary>Signed 16-bit little-endian samples, channels interleaved.</summary>
    Pcm16 = 1,

    /// <summary>An Ogg Vorbis file, kept as it is and decoded when the bank loads.</summary>
    Vorbis = 2,
}
